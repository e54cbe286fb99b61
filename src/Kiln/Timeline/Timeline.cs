namespace Kiln;

/// <summary>
/// A timeline asset: tracks of clips over a length of time. It holds no scene objects; a
/// <see cref="TimelineDirector"/> plays it with its own bindings and references.
/// </summary>
public sealed class Timeline : EngineObject
{
    double? duration;

    public Timeline(string name = "") : base(name) { }

    public List<TimelineTrack> Tracks { get; } = [];

    /// <summary>The length: as the file gives it, else the end of the last clip.</summary>
    public double Duration
    {
        get
        {
            if (duration is double d) return d;
            double end = 0;
            foreach (TimelineTrack t in Tracks)
                foreach (TrackClip c in t.Clips)
                    end = Math.Max(end, c.End);
            return end;
        }
        set => duration = value < 0 || !double.IsFinite(value) ? null : value;
    }

    /// <summary>The outputs a director binds objects to: one per track, in track order, named after the track.</summary>
    public IReadOnlyList<TimelineTrack> Outputs => Tracks;
}
