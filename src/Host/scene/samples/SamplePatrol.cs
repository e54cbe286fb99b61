using System.Numerics;
using Kiln;

namespace Kel;

/// <summary>
/// Moves its object to and fro from where it woke, by <see cref="reach"/>, once per
/// <see cref="period"/> seconds of game time, resting between the moves for the share
/// <see cref="rest"/> of each half: a walker for sample scenes, deterministic under a stepped clock.
/// </summary>
public sealed class SamplePatrol : Behaviour
{
    public Vector3 reach = new(2, 0, 0);
    public float period = 4;
    /// <summary>The share (0..1) of each half of the period spent standing still.</summary>
    public float rest = 0.25f;

    Vector3 start;
    bool started;

    protected override void Update()
    {
        if (!started)
        {
            start = Transform.LocalPosition;
            started = true;
        }
        Transform.LocalPosition = start + reach * Offset(Time.TimeSinceStartup, Math.Max(period, 0.01f), Math.Clamp(rest, 0, 0.99f));
    }

    /// <summary>0 at rest on the way out, 1 at rest at the far end, eased between.</summary>
    public static float Offset(float time, float period, float rest)
    {
        float half = period / 2, phase = time % period, local = phase % half / half;
        float moving = Math.Clamp((local - rest) / (1 - rest), 0, 1);
        float eased = moving * moving * (3 - 2 * moving);
        return phase < half ? eased : 1 - eased;
    }
}
