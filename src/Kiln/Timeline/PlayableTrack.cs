namespace Kiln;

/// <summary>A track without binding that takes clips of any kind and mixes nothing.</summary>
public sealed class PlayableTrack : TimelineTrack;
