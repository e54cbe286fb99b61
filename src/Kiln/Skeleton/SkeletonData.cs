namespace Kiln;

/// <summary>One bone of a skeleton's set-up pose: its parent (by index, -1 for the root) and its place relative to it.</summary>
public sealed record BoneSetup(string Name, int Parent, float X = 0, float Y = 0, float Rotation = 0, float ScaleX = 1, float ScaleY = 1);

/// <summary>
/// The data a 2D skeleton is built from: bones in parent-first order with their set-up pose, and
/// named animations. An animation is a clip whose tracks address bones by name: `Position` moves a
/// bone by (x, y) from its set-up place, `Scale` multiplies its set-up scale, and the property
/// "rotation" turns it by that many degrees.
/// </summary>
public sealed class SkeletonData : EngineObject
{
    readonly List<BoneSetup> bones = [];
    readonly Dictionary<string, AnimationClip> animations = new(StringComparer.Ordinal);

    public SkeletonData(string name = "") : base(name) { }

    public IReadOnlyList<BoneSetup> Bones => bones;

    public IReadOnlyCollection<AnimationClip> Animations => animations.Values;

    /// <summary>Adds a bone; its parent must come before it. Answers the bone's index.</summary>
    public int AddBone(BoneSetup bone)
    {
        ArgumentNullException.ThrowIfNull(bone);
        if (bone.Parent >= bones.Count || bone.Parent < -1 || (bone.Parent == -1 && bones.Count > 0))
            throw new ArgumentException($"Bone '{bone.Name}': the parent comes first and only the first bone is the root.");
        bones.Add(bone);
        return bones.Count - 1;
    }

    public void AddAnimation(AnimationClip animation)
    {
        ArgumentNullException.ThrowIfNull(animation);
        animations[animation.Name] = animation;
    }

    public AnimationClip? FindAnimation(string name) => animations.GetValueOrDefault(name);

    public int FindBone(string name)
    {
        for (int i = 0; i < bones.Count; i++)
            if (bones[i].Name == name) return i;
        return -1;
    }
}
