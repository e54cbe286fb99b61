using System.Globalization;
using System.Runtime.CompilerServices;
using Kiln;

namespace DeviceSide;

/// <summary>
/// The desktop stand-in of Reyun's tracking SDK as the host calls it: nothing leaves the machine. Every
/// call is written to the journal of the current engine, and each app-duration report is kept.
/// </summary>
public sealed class ReyunTracking
{
    static readonly ConditionalWeakTable<Engine, ReyunTracking> trackers = [];

    readonly List<string> journal = [];
    readonly List<float> durations = [];

    /// <summary>The tracker of the current engine.</summary>
    public static ReyunTracking Current => trackers.GetValue(Engine.Current, static _ => new ReyunTracking());

    /// <summary>Every call in order, as "Name(arguments)".</summary>
    public IReadOnlyList<string> Journal => journal;

    /// <summary>The play times reported, in seconds, in order.</summary>
    public IReadOnlyList<float> AppDurations => durations;

    /// <summary>Reports how long the player played since the application last gained focus, in seconds.</summary>
    public void SetAppDuration(float seconds)
    {
        durations.Add(seconds);
        journal.Add("SetAppDuration(" + seconds.ToString(CultureInfo.InvariantCulture) + ")");
    }
}
