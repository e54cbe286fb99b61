using System.Numerics;

namespace Kiln;

/// <summary>A bone's pose in a built skeleton: local values (relative to its parent) and the world values derived from them.</summary>
public sealed class Bone(BoneSetup setup, Bone? parent)
{
    public BoneSetup Setup { get; } = setup;

    public Bone? Parent { get; } = parent;

    public string Name => Setup.Name;

    public float X { get; set; } = setup.X;

    public float Y { get; set; } = setup.Y;

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; set; } = setup.Rotation;

    public float ScaleX { get; set; } = setup.ScaleX;

    public float ScaleY { get; set; } = setup.ScaleY;

    /// <summary>Where the bone is in the skeleton's space, after <see cref="Skeleton.UpdateWorld"/>.</summary>
    public Vector2 WorldPosition { get; internal set; }

    /// <summary>The bone's total turn in degrees in the skeleton's space, after <see cref="Skeleton.UpdateWorld"/>.</summary>
    public float WorldRotation { get; internal set; }

    internal Matrix3x2 World;

    public void SetToSetupPose()
    {
        X = Setup.X;
        Y = Setup.Y;
        Rotation = Setup.Rotation;
        ScaleX = Setup.ScaleX;
        ScaleY = Setup.ScaleY;
    }
}

/// <summary>A skeleton built from its data: the bones' current pose, which animations change and <see cref="UpdateWorld"/> resolves.</summary>
public sealed class Skeleton
{
    readonly Bone[] bones;

    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        bones = new Bone[data.Bones.Count];
        for (int i = 0; i < bones.Length; i++)
        {
            BoneSetup b = data.Bones[i];
            bones[i] = new Bone(b, b.Parent >= 0 ? bones[b.Parent] : null);
        }
        UpdateWorld();
    }

    public SkeletonData Data { get; }

    public IReadOnlyList<Bone> Bones => bones;

    public Bone? FindBone(string name)
    {
        int i = Data.FindBone(name);
        return i >= 0 ? bones[i] : null;
    }

    public void SetToSetupPose()
    {
        foreach (Bone b in bones) b.SetToSetupPose();
        UpdateWorld();
    }

    /// <summary>Puts the set-up pose back, then poses the bones as <paramref name="animation"/> has them at <paramref name="time"/>.</summary>
    public void Apply(AnimationClip animation, float time)
    {
        foreach (Bone b in bones) b.SetToSetupPose();
        IReadOnlyList<ClipTrack> tracks = animation.Tracks;
        for (int t = 0; t < tracks.Count; t++)
        {
            ClipTrack track = tracks[t];
            int i = Data.FindBone(track.Path);
            if (i < 0) continue;
            Bone bone = bones[i];
            Vector4 v = track.Sample(time);
            switch (track.Target)
            {
                case TrackTarget.Position:
                    bone.X = bone.Setup.X + v.X;
                    bone.Y = bone.Setup.Y + v.Y;
                    break;
                case TrackTarget.Scale:
                    bone.ScaleX = bone.Setup.ScaleX * v.X;
                    bone.ScaleY = bone.Setup.ScaleY * v.Y;
                    break;
                case TrackTarget.Property when track.Property == "rotation":
                    bone.Rotation = bone.Setup.Rotation + v.X;
                    break;
            }
        }
        UpdateWorld();
    }

    /// <summary>Derives every bone's world place and turn from the local poses, parents first.</summary>
    public void UpdateWorld()
    {
        foreach (Bone b in bones)
        {
            Matrix3x2 local = Matrix3x2.CreateScale(b.ScaleX, b.ScaleY)
                * Matrix3x2.CreateRotation(b.Rotation * MathF.PI / 180f)
                * Matrix3x2.CreateTranslation(b.X, b.Y);
            b.World = b.Parent is { } p ? local * p.World : local;
            b.WorldPosition = b.World.Translation;
            b.WorldRotation = b.Rotation + (b.Parent?.WorldRotation ?? 0);
        }
    }
}
