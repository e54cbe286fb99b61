namespace Kiln;

/// <summary>
/// One node of a playing timeline graph: a clip's behaviour, or a track's mixer with the clips of
/// the track as its weighted inputs. Made by clip assets and tracks when the graph is built.
/// </summary>
public sealed class Playable
{
    readonly Playable?[] inputs;
    readonly float[] weights;

    Playable(TimelineGraph graph, TimelineBehaviour? behaviour, int inputCount)
    {
        Graph = graph;
        Behaviour = behaviour;
        inputs = new Playable?[Math.Max(0, inputCount)];
        weights = new float[inputs.Length];
    }

    public TimelineGraph Graph { get; }

    /// <summary>The behaviour this node runs; null for a plain mixer.</summary>
    public TimelineBehaviour? Behaviour { get; }

    public int InputCount => inputs.Length;

    /// <summary>The track the node belongs to (its mixer or one of its clips).</summary>
    public TimelineTrack? Track { get; internal set; }

    /// <summary>The placed clip the node plays; null for a mixer.</summary>
    public TrackClip? Clip { get; internal set; }

    /// <summary>The local time of the last evaluation.</summary>
    public double Time { get; internal set; }

    /// <summary>Whether the clip is active (between its play and its pause).</summary>
    public bool IsPlaying { get; internal set; }

    /// <summary>False once the graph has been torn down.</summary>
    public bool IsValid { get; internal set; } = true;

    public Playable? GetInput(int index) => (uint)index < (uint)inputs.Length ? inputs[index] : null;

    /// <summary>The input's weight of the last evaluation: 0 when inactive, exactly 1 when fully in.</summary>
    public float GetInputWeight(int index) => (uint)index < (uint)weights.Length ? weights[index] : 0f;

    public T? GetBehaviour<T>() where T : TimelineBehaviour => Behaviour as T;

    internal void SetInput(int index, Playable input) => inputs[index] = input;

    internal void SetInputWeight(int index, float weight) => weights[index] = weight;

    /// <summary>A node without behaviour (the mixer of a track that blends nothing).</summary>
    public static Playable Create(TimelineGraph graph, int inputCount = 0) => new(graph, null, inputCount);

    /// <summary>A node running a fresh behaviour of type <typeparamref name="T"/>.</summary>
    public static Playable Create<T>(TimelineGraph graph, int inputCount = 0) where T : TimelineBehaviour, new() =>
        new(graph, new T(), inputCount);

    /// <summary>A node running a copy of <paramref name="template"/> (a fresh one when it is null).</summary>
    public static Playable Create<T>(TimelineGraph graph, T? template, int inputCount = 0) where T : TimelineBehaviour, new() =>
        new(graph, template is null ? new T() : template.Copy(), inputCount);

    /// <summary>A node running <paramref name="behaviour"/> itself.</summary>
    public static Playable CreateWith(TimelineGraph graph, TimelineBehaviour behaviour, int inputCount = 0) =>
        new(graph, behaviour, inputCount);
}
