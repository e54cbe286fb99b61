using System.Numerics;

namespace Kiln;

/// <summary>
/// Plays a clip (or a stream of samples) at a volume and pitch, once or in a loop, heard flat or
/// from its place in the world. Its time moves with the engine's mixer: by the device's pace when
/// there is a sound device, by the frame clock when the engine runs silent.
/// </summary>
public sealed class AudioSource : Behaviour
{
    float volume = 1f, pitch = 1f, spatialBlend, minDistance = 1f, maxDistance = 500f;
    internal double Position;
    internal readonly List<OneShot> OneShots = [];
    bool playing, paused;

    /// <summary>The clip <see cref="Play"/> starts.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>When set, the source plays these samples as they arrive instead of <see cref="Clip"/>.</summary>
    public AudioFeed? Feed { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume { get => volume; set => volume = Math.Clamp(Finite(value, 1f), 0f, 1f); }

    /// <summary>The playing speed (and so the pitch), 0 to 3; 1 plays the clip as it is.</summary>
    public float Pitch { get => pitch; set => pitch = Math.Clamp(Finite(value, 1f), 0f, 3f); }

    /// <summary>Starts over at the end instead of stopping.</summary>
    public bool Loop { get; set; }

    /// <summary>Goes on playing, unheard.</summary>
    public bool Mute { get; set; }

    /// <summary>Starts playing when the component is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>0 heard flat (the same in both ears, at full volume), 1 heard from its place relative to the listener.</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = Math.Clamp(Finite(value, 0f), 0f, 1f); }

    /// <summary>Within this distance of the listener a placed source is heard at full volume.</summary>
    public float MinDistance { get => minDistance; set => minDistance = Math.Max(0f, Finite(value, 1f)); }

    /// <summary>From this distance on a placed source is not heard; between the two its volume falls linearly.</summary>
    public float MaxDistance { get => maxDistance; set => maxDistance = Math.Max(0f, Finite(value, 500f)); }

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying => playing && !paused;

    /// <summary>Started and paused.</summary>
    public bool IsPaused => playing && paused;

    /// <summary>How many times a looping clip came round to its start since it was played.</summary>
    public int CompletedLoops { get; internal set; }

    /// <summary>The place in the clip, in seconds.</summary>
    public float Time
    {
        get => Clip is { } c ? (float)(Position / c.Frequency) : 0f;
        set => Position = Clip is { } c ? Math.Clamp(Finite(value, 0f), 0f, c.Length) * (double)c.Frequency : 0;
    }

    /// <summary>Plays the clip (or the feed) from the start; a playing source starts over.</summary>
    public void Play()
    {
        Position = 0;
        CompletedLoops = 0;
        paused = false;
        playing = Clip is not null || Feed is not null;
        if (playing) Register();
    }

    /// <summary>Stops and goes back to the start; one-shots stop too.</summary>
    public void Stop()
    {
        playing = paused = false;
        Position = 0;
        OneShots.Clear();
    }

    public void Pause()
    {
        if (playing) paused = true;
    }

    public void UnPause()
    {
        if (!playing) return;
        paused = false;
        Register();
    }

    /// <summary>Plays a clip once over whatever the source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        OneShots.Add(new OneShot(clip, Math.Clamp(Finite(volumeScale, 1f), 0f, 1f)));
        Register();
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    void Register()
    {
        if (IsActiveAndEnabled) AudioSystem.For(Engine.Current).Add(this);
    }

    /// <summary>Whether the mixer still has anything of this source to play.</summary>
    internal bool Audible => IsActiveAndEnabled && (IsPlaying || OneShots.Count > 0);

    internal bool Sounding => playing && !paused;

    /// <summary>The played clip ran out (not looping): the source stops where a caller would expect it, at the start.</summary>
    internal void Finish()
    {
        playing = false;
        Position = 0;
    }

    internal Vector3 WorldPosition => Transform.Position;

    static float Finite(float value, float fallback) => float.IsFinite(value) ? value : fallback;

    internal sealed class OneShot(AudioClip clip, float scale)
    {
        public readonly AudioClip Clip = clip;
        public readonly float Scale = scale;
        public double Position;
    }
}
