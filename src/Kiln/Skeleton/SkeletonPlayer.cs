using System.Numerics;

namespace Kiln;

/// <summary>
/// Builds a 2D skeleton from its data and plays one of its animations on it, on game time. Its
/// settings (data, animation, looping, speed) survive a rebuild; <see cref="RePlay"/> rebuilds the
/// skeleton from its data and starts the animation over.
/// </summary>
public sealed class SkeletonPlayer : Behaviour
{
    SkeletonData? data;

    /// <summary>The data the skeleton is built from; a different one is built at the next advance.</summary>
    public SkeletonData? Data
    {
        get => data;
        set
        {
            if (ReferenceEquals(data, value)) return;
            data = value;
            IsInitialized = false;
        }
    }

    /// <summary>The animation played from the start; none when empty.</summary>
    public string AnimationName { get; set; } = "";

    public bool Loop { get; set; } = true;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Whether the skeleton has been built from the data since the last reset.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The built skeleton; null until built, or without data.</summary>
    public Skeleton? Skeleton { get; private set; }

    /// <summary>Seconds into the animation.</summary>
    public float Time { get; private set; }

    /// <summary>
    /// Builds the skeleton from the data in its set-up pose and starts the animation at 0; does
    /// nothing when already built, unless <paramref name="overwrite"/>. Settings are left as they are.
    /// </summary>
    public void Initialize(bool overwrite)
    {
        if (IsInitialized && !overwrite) return;
        Time = 0;
        Skeleton = Data is null ? null : new Skeleton(Data);
        IsInitialized = true;
        FindFollowers();
        Follow();
    }

    // Objects below this one named after the bones and nested as the bones are (the root bone's
    // object a child of this one) take the bones' poses, so pictures hung on them move with the skeleton.
    Transform?[] followers = [];

    void FindFollowers()
    {
        if (Skeleton is null) { followers = []; return; }
        IReadOnlyList<Bone> bones = Skeleton.Bones;
        followers = new Transform?[bones.Count];
        for (int i = 0; i < bones.Count; i++)
        {
            int parent = bones[i].Setup.Parent;
            Transform? under = parent < 0 ? Transform : followers[parent];
            followers[i] = under?.Find(bones[i].Name);
        }
    }

    void Follow()
    {
        if (Skeleton is null) return;
        IReadOnlyList<Bone> bones = Skeleton.Bones;
        for (int i = 0; i < followers.Length && i < bones.Count; i++)
        {
            if (EngineObject.IsNull(followers[i])) continue;
            Transform t = followers[i]!;
            Bone b = bones[i];
            t.LocalPosition = new Vector3(b.X, b.Y, t.LocalPosition.Z);
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, b.Rotation * MathF.PI / 180f);
            t.LocalScale = new Vector3(b.ScaleX, b.ScaleY, t.LocalScale.Z);
        }
    }

    /// <summary>Marks the component as not built and builds it again: the set-up pose at once, the animation from its start.</summary>
    public void RePlay()
    {
        IsInitialized = false;
        Initialize(false);
    }

    /// <summary>Advances the animation by <paramref name="seconds"/> (times <see cref="TimeScale"/>) and poses the skeleton.</summary>
    public void Advance(float seconds)
    {
        if (!IsInitialized) Initialize(false);
        if (Skeleton is null || !float.IsFinite(seconds)) return;
        AnimationClip? animation = AnimationName.Length > 0 ? Skeleton.Data.FindAnimation(AnimationName) : null;
        if (animation is null) return;
        Time += seconds * TimeScale;
        float length = animation.Length;
        float at = length <= 0 ? 0 : Loop ? (Time % length + length) % length : Math.Clamp(Time, 0, length);
        Skeleton.Apply(animation, at);
        Follow();
    }

    protected override void Awake() => Initialize(false);

    // A copy builds a skeleton of its own.
    protected override void OnCloned()
    {
        IsInitialized = false;
        Skeleton = null;
        followers = [];
        Time = 0;
    }

    protected override void Update() => Advance(Engine.Current.Time.DeltaTime);
}
