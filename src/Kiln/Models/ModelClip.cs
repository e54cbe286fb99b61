using System.Numerics;

namespace Kiln;

/// <summary>What an animation channel drives on its node.</summary>
public enum ModelChannelPath
{
    Translation,
    Rotation,
    Scale,
}

/// <summary>Keyframes of one node property: times in seconds and values (xyz, or a rotation as xyzw).</summary>
public sealed class ModelChannel
{
    public required int Node { get; init; }

    public required ModelChannelPath Path { get; init; }

    public required float[] Times { get; init; }

    public required Vector4[] Values { get; init; }

    /// <summary>Holds each key until the next instead of blending.</summary>
    public bool Step { get; init; }

    /// <summary>The value at <paramref name="time"/>: the first or last key outside the keys, blended between them.</summary>
    public Vector4 Sample(float time)
    {
        int cursor = 0;
        return KeyCurve.Sample(Times, Values, Step, Path == ModelChannelPath.Rotation, time, ref cursor);
    }
}

/// <summary>An animation of a model: channels over its nodes, <see cref="Length"/> seconds long.</summary>
public sealed class ModelClip
{
    public required string Name { get; init; }

    public required IReadOnlyList<ModelChannel> Channels { get; init; }

    public float Length => Channels.Count == 0 ? 0 : Channels.Max(c => c.Times.Length == 0 ? 0 : c.Times[^1]);

    /// <summary>Poses <paramref name="nodes"/> (the model's nodes by index) as the clip has them at <paramref name="time"/>.</summary>
    public void Sample(float time, IReadOnlyList<Transform> nodes)
    {
        foreach (ModelChannel c in Channels)
        {
            if ((uint)c.Node >= (uint)nodes.Count) continue;
            Transform node = nodes[c.Node];
            Vector4 v = c.Sample(time);
            switch (c.Path)
            {
                case ModelChannelPath.Translation: node.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case ModelChannelPath.Rotation: node.LocalRotation = Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W)); break;
                default: node.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            }
        }
    }
}
