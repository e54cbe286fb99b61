using System.Numerics;

namespace Kiln;

/// <summary>One shake under way, fixed at the moment it was generated.</summary>
internal readonly record struct Impulse(
    double Start, float Duration, float Amplitude, float Frequency, Vector3 Direction,
    Vector3 Origin, float Radius, int Channel)
{
    public bool EndedBy(double now) => now - Start >= Duration;

    /// <summary>The displacement felt at <paramref name="at"/> at game time <paramref name="now"/>.</summary>
    public Vector3 SignalAt(Vector3 at, double now)
    {
        float t = (float)(now - Start);
        if (t < 0 || t >= Duration) return Vector3.Zero;
        float falloff = 1;
        if (Radius > 0)
        {
            float distance = Vector3.Distance(at, Origin);
            if (distance >= Radius) return Vector3.Zero;
            falloff = 1 - distance / Radius;
        }
        float fade = 1 - t / Duration;
        return Direction * (Amplitude * falloff * fade * MathF.Sin(2 * MathF.PI * Frequency * t));
    }
}
