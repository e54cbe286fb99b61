using System.Numerics;

namespace Kiln;

/// <summary>
/// Emits and moves particles on the CPU: a steady rate per second plus bursts, each particle
/// living <see cref="StartLifetime"/> seconds, leaving along the object's up axis within
/// <see cref="SpreadAngle"/> at <see cref="StartSpeed"/>, pulled by <see cref="Gravity"/>, its
/// size and colour going from the start values to the "end" multipliers over its life. A cycle
/// lasts <see cref="Duration"/> seconds and repeats while <see cref="Looping"/>. Particles live
/// in world space; a <see cref="ParticleSystemRenderer"/> on the same object draws them.
/// Draws from its own generator, seeded with <see cref="RandomSeed"/>, so a run repeats exactly.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    readonly List<Particle> particles = [];
    Random random = new(0);
    float cycleTime;
    float emitDebt;
    float delayLeft;
    int nextBurst;
    bool started;

    public float Duration { get; set; } = 5f;

    public bool Looping { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    public float StartLifetime { get; set; } = 5f;

    public float StartSpeed { get; set; } = 5f;

    public float StartSize { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Whether the system emits at all (its rate and its bursts); live particles age either way.</summary>
    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Seconds between a play and the start of the first cycle.</summary>
    public float StartDelay { get; set; }

    public List<ParticleBurst> Bursts { get; } = [];

    /// <summary>Half-angle in degrees of the cone around the object's up axis particles leave in.</summary>
    public float SpreadAngle { get; set; } = 25f;

    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Size at the end of a particle's life, as a multiple of its start size.</summary>
    public float EndSizeMultiplier { get; set; } = 1f;

    /// <summary>Colour at the end of a particle's life, multiplying the start colour.</summary>
    public Color EndColorMultiplier { get; set; } = Color.White;

    public int MaxParticles { get; set; } = 1000;

    public int RandomSeed { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => cycleTime;

    public int ParticleCount => particles.Count;

    /// <summary>The live particles, oldest first.</summary>
    public IReadOnlyList<Particle> Particles => particles;

    public void Play()
    {
        if (!started) Restart();
        IsPlaying = true;
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => particles.Clear();

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && particles.Count < MaxParticles; i++) particles.Add(NewParticle());
    }

    /// <summary>Advances the simulation by <paramref name="seconds"/> in steps of at most 1/30 s.</summary>
    public void Simulate(float seconds)
    {
        if (!started) Restart();
        while (seconds > 0)
        {
            float step = MathF.Min(seconds, 1f / 30);
            Step(step);
            seconds -= step;
        }
    }

    protected override void Start()
    {
        if (PlayOnAwake) Play();
    }

    protected override void Update()
    {
        if (IsPlaying || particles.Count > 0) Step(Time.DeltaTime);
    }

    void Restart()
    {
        started = true;
        random = new Random(RandomSeed);
        cycleTime = 0;
        emitDebt = 0;
        delayLeft = StartDelay;
        nextBurst = 0;
    }

    void Step(float dt)
    {
        if (dt <= 0) return;
        Age(dt);
        if (!IsPlaying) return;
        if (delayLeft > 0)
        {
            float waited = MathF.Min(delayLeft, dt);
            delayLeft -= waited;
            dt -= waited;
            if (dt <= 0) return;
        }
        float end = cycleTime + dt;
        if (EmissionEnabled)
        {
            EmitBurstsUntil(MathF.Min(end, Duration));
            emitDebt += EmissionRate * (MathF.Min(end, Duration) - cycleTime);
            // Sums of frame-sized steps fall a hair short of whole numbers (60 x 1/60 s x 10 per second).
            int whole = (int)(emitDebt + 1e-4f);
            emitDebt -= whole;
            Emit(whole);
        }
        cycleTime = end;
        if (cycleTime < Duration) return;
        if (!Looping)
        {
            IsPlaying = false;
            return;
        }
        cycleTime -= Duration;
        nextBurst = 0;
        if (EmissionEnabled) EmitBurstsUntil(cycleTime);
    }

    void EmitBurstsUntil(float time)
    {
        while (nextBurst < Bursts.Count && Bursts[nextBurst].Time <= time)
            Emit(Bursts[nextBurst++].Count);
    }

    void Age(float dt)
    {
        int kept = 0;
        for (int i = 0; i < particles.Count; i++)
        {
            Particle p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            particles[kept++] = p;
        }
        particles.RemoveRange(kept, particles.Count - kept);
    }

    Particle NewParticle()
    {
        float spread = SpreadAngle * MathUtil.Deg2Rad;
        float tilt = spread * MathF.Sqrt((float)random.NextDouble());
        float turn = (float)random.NextDouble() * MathF.Tau;
        var local = new Vector3(MathF.Sin(tilt) * MathF.Cos(turn), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(turn));
        return new Particle
        {
            Position = Transform.Position,
            Velocity = Transform.TransformDirection(local) * StartSpeed,
            Lifetime = StartLifetime,
            StartSize = StartSize,
            StartColor = StartColor,
        };
    }

    /// <summary>The size and colour of a particle now.</summary>
    public (float Size, Color Color) Appearance(in Particle p)
    {
        float t = p.NormalizedAge;
        float size = p.StartSize * (1 + (EndSizeMultiplier - 1) * t);
        Color c = Vector4.Lerp(p.StartColor, (Vector4)p.StartColor * (Vector4)EndColorMultiplier, t);
        return (size, c);
    }
}
