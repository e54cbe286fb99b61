namespace Kiln;

/// <summary>What one evaluation tells a behaviour: its local time, the step since the last one and its weight.</summary>
public readonly record struct FrameInfo(double Time, float DeltaTime, float Weight);

/// <summary>The behaviour callbacks of a timeline graph, as an observer is told of them.</summary>
public enum TimelineCallback
{
    GraphStart,
    Play,
    Pause,
    PrepareFrame,
    ProcessFrame,
    Destroy,
}
