using System.Globalization;

namespace DeviceSide;

/// <summary>How the desktop SDK answers one kind of call.</summary>
public enum SdkOutcome
{
    Success,
    Failure,
    Cancel,
    /// <summary>No answer at all.</summary>
    Silent,
}

/// <summary>An outcome and how many frames later than the next one it arrives (0: the next frame).</summary>
public readonly record struct SdkAnswer(SdkOutcome Outcome, int DelayFrames = 0)
{
    /// <summary>
    /// Reads "success", "failure", "cancel" or "silent", optionally followed by "@" and a frame delay
    /// ("success@3"); null for any other text.
    /// </summary>
    public static SdkAnswer? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        string[] parts = text.Trim().Split('@');
        if (parts.Length > 2) return null;
        SdkOutcome? outcome = parts[0].Trim().ToLowerInvariant() switch
        {
            "success" => SdkOutcome.Success,
            "failure" => SdkOutcome.Failure,
            "cancel" => SdkOutcome.Cancel,
            "silent" => SdkOutcome.Silent,
            _ => null,
        };
        if (outcome is null) return null;
        int delay = 0;
        if (parts.Length == 2 && (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out delay) || delay > 100_000))
            return null;
        return new SdkAnswer(outcome.Value, delay);
    }
}
