using System.Numerics;

namespace Kiln;

/// <summary>
/// Sends camera shakes from where its object stands. Each impulse is a sine wave along
/// <see cref="Direction"/> that fades out linearly over <see cref="Duration"/>.
/// </summary>
public sealed class ImpulseSource : Behaviour
{
    /// <summary>Largest displacement, in world units, at the start of an impulse.</summary>
    public float Amplitude { get; set; } = 0.2f;

    /// <summary>Oscillations per second.</summary>
    public float Frequency { get; set; } = 12f;

    /// <summary>Seconds of game time an impulse lasts.</summary>
    public float Duration { get; set; } = 0.4f;

    /// <summary>The world direction of the shake; it need not be unit length (its length scales it).</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>Listeners farther than this feel nothing; nearer ones feel it fading with distance. 0 reaches everywhere.</summary>
    public float Radius { get; set; }

    /// <summary>Bits of the channels this source sends on; a listener hears the channels its mask shares.</summary>
    public int Channel { get; set; } = 1;

    /// <summary>How many impulses this source has generated.</summary>
    public int ImpulseCount { get; private set; }

    /// <summary>Starts one impulse with this source's own settings, now.</summary>
    public void GenerateImpulse() => GenerateImpulse(1f);

    /// <summary>Starts one impulse scaled by <paramref name="strength"/>.</summary>
    public void GenerateImpulse(float strength)
    {
        ImpulseCount++;
        // A shake of zero length or non-finite size would only put NaN into the camera.
        if (!(Duration > 0) || !float.IsFinite(Duration) || !float.IsFinite(strength)
            || !float.IsFinite(Amplitude) || !float.IsFinite(Frequency)) return;
        Engine engine = Engine.Current;
        ImpulseChannel.For(engine).Add(new Impulse(
            engine.Time.Time, Duration, Amplitude * strength, Frequency, Direction,
            Transform.Position, Radius, Channel));
    }
}
