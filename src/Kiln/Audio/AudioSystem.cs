using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kiln;

/// <summary>
/// The engine's sound: the playing sources, the listener, and the mixer that turns them into
/// stereo frames for the sound device once per frame. Without a device the engine runs silent:
/// sources keep time by the frame clock, so playing, looping and finishing behave the same.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>The rate the engine keeps time at when it runs silent.</summary>
    public const int SilentRate = 48000;

    // A stall of the frame loop longer than this is not made up for by the mixer.
    const int MaxBlocksPerFrame = 8;

    static readonly ConditionalWeakTable<Engine, AudioSystem> perEngine = [];

    readonly Engine engine;
    readonly List<AudioSource> sources = [];
    float[] block = [];
    float[] feedScratch = [];
    IAudioOutput? output;
    bool silenceSaid;
    double silentCarry;

    AudioSystem(Engine engine)
    {
        this.engine = engine;
        engine.AddFrameHook(FramePhase.EndOfFrame, Mix);
    }

    public static AudioSystem For(Engine engine) => perEngine.GetValue(engine, static e => new AudioSystem(e));

    /// <summary>The sound of the current engine.</summary>
    public static AudioSystem Current => For(Engine.Current);

    /// <summary>The sound device; null runs the engine silent (said once in the log).</summary>
    public IAudioOutput? Output
    {
        get => output;
        set
        {
            output = value;
            silenceSaid = false;
        }
    }

    /// <summary>Frames per second of the mix: the device's rate, or <see cref="SilentRate"/>.</summary>
    public int SampleRate => output?.SampleRate ?? SilentRate;

    /// <summary>Whether a sound device plays the mix.</summary>
    public bool HasDevice => output is not null;

    /// <summary>The listener placed sources are heard from; none hears them from the world's origin, facing forward.</summary>
    public AudioListener? Listener { get; internal set; }

    /// <summary>Scales everything, 0 to 1.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Stops the clock of every source (the application is paused); the device plays silence.</summary>
    public bool Paused { get; set; }

    /// <summary>The sources with something to play, in the order they started.</summary>
    public IReadOnlyList<AudioSource> Playing => sources;

    internal void Add(AudioSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
    }

    void Mix()
    {
        sources.RemoveAll(s => s.IsDestroyed || !s.Audible);
        if (output is null)
        {
            if (!silenceSaid && sources.Count > 0)
            {
                silenceSaid = true;
                Log.Info("Audio: no sound device, sounds play silently.");
            }
            // Silent time follows the frame clock, in whole frames of the silent rate.
            silentCarry += engine.Time.UnscaledDeltaTime * (double)SilentRate;
            int frames = (int)silentCarry;
            silentCarry -= frames;
            if (frames > 0 && !Paused) Render([], frames, SilentRate);
            return;
        }
        for (int i = 0; i < MaxBlocksPerFrame; i++)
        {
            int wanted = output.FramesWanted;
            if (wanted <= 0) break;
            if (block.Length < wanted * 2) block = new float[wanted * 2];
            Span<float> dst = block.AsSpan(0, wanted * 2);
            dst.Clear();
            if (!Paused) Render(dst, wanted, output.SampleRate);
            output.Write(dst);
        }
    }

    /// <summary>
    /// Mixes <paramref name="frames"/> frames at <paramref name="rate"/> into <paramref name="stereo"/>
    /// (added to what is there) and moves every source on by as much; an empty span only moves them on.
    /// </summary>
    internal void Render(Span<float> stereo, int frames, int rate)
    {
        for (int i = 0; i < sources.Count; i++)
        {
            AudioSource s = sources[i];
            if (s.IsDestroyed || !s.IsActiveAndEnabled) continue;
            (float left, float right) = Gains(s);
            float scale = s.Mute ? 0f : s.Volume * MasterVolume;
            if (s.Sounding)
            {
                if (s.Feed is { } feed) RenderFeed(s, feed, stereo, frames, rate, left * scale, right * scale);
                else if (s.Clip is { } clip)
                {
                    double pos = s.Position;
                    bool ended = RenderClip(clip, ref pos, s.Loop, s.Pitch, stereo, frames, rate, left * scale, right * scale, out int loops);
                    s.Position = pos;
                    s.CompletedLoops += loops;
                    if (ended) s.Finish();
                }
            }
            for (int k = s.OneShots.Count - 1; k >= 0; k--)
            {
                AudioSource.OneShot shot = s.OneShots[k];
                float g = scale * shot.Scale;
                if (RenderClip(shot.Clip, ref shot.Position, false, s.Pitch, stereo, frames, rate, left * g, right * g, out _))
                    s.OneShots.RemoveAt(k);
            }
        }
    }

    /// <summary>Ear gains of a source: flat (1, 1), blended towards its place relative to the listener.</summary>
    (float Left, float Right) Gains(AudioSource s)
    {
        float blend = s.SpatialBlend;
        if (blend <= 0f) return (1f, 1f);
        Vector3 ear = Vector3.Zero;
        Quaternion facing = Quaternion.Identity;
        if (Listener is { IsDestroyed: false } l)
        {
            ear = l.Transform.Position;
            facing = l.Transform.Rotation;
        }
        Vector3 offset = s.WorldPosition - ear;
        float d = offset.Length();
        float fall;
        if (d <= s.MinDistance) fall = 1f;
        else if (d >= s.MaxDistance) fall = 0f;
        else fall = 1f - (d - s.MinDistance) / (s.MaxDistance - s.MinDistance);
        float pan = d > 1e-5f ? Vector3.Dot(offset / d, Vector3.Transform(Vector3.UnitX, facing)) : 0f;
        float left = fall * Math.Min(1f, 1f - pan), right = fall * Math.Min(1f, 1f + pan);
        return (1f + (left - 1f) * blend, 1f + (right - 1f) * blend);
    }

    /// <summary>Mixes a clip from <paramref name="pos"/> (in clip frames); true when a clip that does not loop ran out.</summary>
    static bool RenderClip(AudioClip clip, ref double pos, bool loop, float pitch, Span<float> stereo, int frames, int rate,
        float left, float right, out int loops)
    {
        loops = 0;
        int length = clip.Samples;
        if (length == 0) return !loop;
        double step = (double)clip.Frequency / rate * pitch;
        if (stereo.IsEmpty)
        {
            pos += step * frames;
            if (pos < length) return false;
            if (!loop) return true;
            loops = (int)(pos / length);
            pos -= loops * (double)length;
            return false;
        }
        ReadOnlySpan<float> data = clip.Data;
        int channels = clip.Channels;
        for (int i = 0; i < frames; i++)
        {
            int at = (int)pos;
            float t = (float)(pos - at);
            int next = at + 1 < length ? at + 1 : loop ? 0 : at;
            float l, r;
            if (channels == 1)
            {
                l = r = data[at] + (data[next] - data[at]) * t;
            }
            else
            {
                l = data[at * 2] + (data[next * 2] - data[at * 2]) * t;
                r = data[at * 2 + 1] + (data[next * 2 + 1] - data[at * 2 + 1]) * t;
            }
            stereo[i * 2] += l * left;
            stereo[i * 2 + 1] += r * right;
            pos += step;
            if (pos >= length)
            {
                if (!loop) return true;
                pos -= length;
                loops++;
            }
        }
        return false;
    }

    void RenderFeed(AudioSource s, AudioFeed feed, Span<float> stereo, int frames, int rate, float left, float right)
    {
        // A feed is written at the mix's own rate, so its frames are taken one for one.
        if (feed.Frequency != rate) Log.Warning($"Audio: a feed at {feed.Frequency} Hz plays in a {rate} Hz mix.");
        int need = frames * feed.Channels;
        if (feedScratch.Length < need) feedScratch = new float[need];
        int got = feed.Read(feedScratch, frames);
        if (!stereo.IsEmpty)
        {
            for (int i = 0; i < got; i++)
            {
                float l = feed.Channels == 1 ? feedScratch[i] : feedScratch[i * 2];
                float r = feed.Channels == 1 ? feedScratch[i] : feedScratch[i * 2 + 1];
                stereo[i * 2] += l * left;
                stereo[i * 2 + 1] += r * right;
            }
        }
        if (got < frames && feed.IsDrained) s.Finish();
    }
}
