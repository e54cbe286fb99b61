namespace Kiln;

/// <summary>What one evaluation tells a behaviour: its local time, the step since the last one and its weight.</summary>
public readonly record struct FrameInfo(double Time, float DeltaTime, float Weight);
