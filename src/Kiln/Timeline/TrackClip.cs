namespace Kiln;

/// <summary>A clip placed on a track: where it starts, how long it lasts and how it fades in and out.</summary>
public sealed class TrackClip
{
    public string DisplayName { get; set; } = "";

    public double Start { get; set; }

    public double Duration { get; set; }

    /// <summary>Seconds over which the weight rises linearly from 0 to 1 after the start.</summary>
    public double EaseIn { get; set; }

    /// <summary>Seconds over which the weight falls linearly from 1 to 0 before the end.</summary>
    public double EaseOut { get; set; }

    public TimelineClipAsset? Asset { get; set; }

    public double End => Start + Duration;

    /// <summary>
    /// Active from its start up to, not including, its end; a timeline held at its end keeps the
    /// clips that end there active.
    /// </summary>
    public bool IsActiveAt(double time, bool heldAtEnd) =>
        time >= Start && (time < End || (heldAtEnd && time == End));

    /// <summary>The weight at <paramref name="time"/>: exactly 1 outside the fades, so that "fully in" can be tested with ==.</summary>
    public float WeightAt(double time)
    {
        float weight = 1f;
        double sinceStart = time - Start, untilEnd = End - time;
        if (EaseIn > 0 && sinceStart < EaseIn) weight = (float)Math.Max(0, sinceStart / EaseIn);
        if (EaseOut > 0 && untilEnd < EaseOut) weight = Math.Min(weight, (float)Math.Max(0, untilEnd / EaseOut));
        return weight;
    }
}
