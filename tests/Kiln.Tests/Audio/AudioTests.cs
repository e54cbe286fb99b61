/*
 * Tests how sound files become AudioClips, how AudioSystem keeps time with and without a device,
 * and how sources, one-shots and an AudioFeed are mixed to stereo. Source builds and starts a
 * playing object, and t.Frame moves the engine on. With a RecordingOutput set as the Output, the
 * number of frames the test grants decides how much is mixed, and the samples are read back from
 * its list. Clips made here default to 1000 frames a second, so one frame is a millisecond.
 */
using System.Numerics;

namespace Kiln.Tests;

/// <summary>A sound device that takes what the test grants it and keeps every frame it was given.</summary>
sealed class RecordingOutput(int rate = 1000) : IAudioOutput
{
    /// <summary>
    /// Left and right samples alternate, so the list holds two floats for each frame.
    /// </summary>
    public readonly List<float> Frames = [];
    /// <summary>
    /// Counted in frames. The test sets it before a step and Write takes off what it receives, so
    /// it must be set again before the device wants more.
    /// </summary>
    public int Granted;

    public int SampleRate => rate;
    public int FramesWanted => Granted;

    public void Write(ReadOnlySpan<float> stereo)
    {
        // A span cannot be stored, so its samples are copied into the list.
        Frames.AddRange(stereo.ToArray());
        Granted -= stereo.Length / 2;
    }

    /// <summary>
    /// The newest left and right pair. It throws if nothing has been written yet.
    /// </summary>
    public (float Left, float Right) Last => (Frames[^2], Frames[^1]);

    public void Dispose() { }
}

public sealed class AudioTests : IDisposable
{
    readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// A level that never changes lets any mixed sample show the gain directly: 0.5 in and 0.25 out
    /// means half volume. The array is frames times channels long, as samples are interleaved.
    /// </summary>
    static AudioClip Constant(float value, int frames, int rate = 1000, int channels = 1) =>
        AudioClip.Create("c", Enumerable.Repeat(value, frames * channels).ToArray(), channels, rate);

    /// <summary>
    /// The set action runs before Play, so looping, pitch or placement already hold for the first
    /// frame played.
    /// </summary>
    static AudioSource Source(AudioClip clip, Action<AudioSource>? set = null, Vector3 at = default)
    {
        var o = new SceneObject("s");
        o.Transform.Position = at;
        AudioSource s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        set?.Invoke(s);
        s.Play();
        return s;
    }

    [Theory]
    [InlineData("tone.wav", 1, 22050)]
    [InlineData("tone.ogg", 1, 22050)]
    [InlineData("tone.mp3", 1, 22050)]
    [InlineData("stereo.wav", 2, 44100)]
    [InlineData("stereo.ogg", 2, 44100)]
    [InlineData("stereo.mp3", 2, 44100)]
    public void SoundFilesDecodeWithTheirChannelsRateAndLength(string name, int channels, int rate)
    {
        string path = SampleClips.Make(name, "--seconds", "0.5", "--hz", rate.ToString(), "--channels", channels.ToString());
        AudioClip? clip = AudioClip.Decode(path, File.ReadAllBytes(path));
        Assert.NotNull(clip);
        Assert.Equal((channels, rate), (clip.Channels, clip.Frequency));
        // Compressed kinds carry encoder padding of a few milliseconds.
        Assert.InRange(clip.Length, 0.49f, 0.62f);
        // The clip is named after the file without its folders and its four-character extension.
        Assert.Equal(name[..^4], clip.Name);
        // The test tone swings to 1/8 of full scale (less per ear when spread over two).
        float peak = 0;
        // Looks at the first tenth of a second only. The slice counts samples, not frames: 22050 /
        // 10 * 1 = 2205 for mono and 44100 / 10 * 2 = 8820 for stereo.
        foreach (float v in clip.Data[..(rate / 10 * channels)]) peak = Math.Max(peak, Math.Abs(v));
        Assert.InRange(peak, 0.08f, 0.14f);
    }

    [Theory]
    [InlineData("x.wav", new byte[] { 1, 2, 3, 4 })]
    [InlineData("x.ogg", new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0 })]
    [InlineData("x.mp3", new byte[0])]
    [InlineData("x.flac", new byte[] { 1 })]
    public void BytesThatAreNoSoundGiveNoClipAndALoggedError(string file, byte[] bytes)
    {
        using var log = new LogCapture();
        Assert.Null(AudioClip.Decode(file, bytes));
        // The message names the file by its stem, 'x', whatever the extension. Broken data must
        // not throw: the caller gets null and the log gets the reason.
        Assert.Contains(log.Errors, e => e.StartsWith("Audio clip 'x'"));
    }

    [Fact]
    public void PackagedSoundFilesLoadAsClips()
    {
        using var content = new ContentEngine();
        string file = Path.Combine(content.PackageRoot, "Resources", "Sound", "beep.ogg");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.Copy(SampleClips.Make("tone.ogg", "--seconds", "0.25"), file);
        // The path starts below the Resources folder and leaves out the extension.
        AudioClip? clip = Resources.Load<AudioClip>("Sound/beep");
        Assert.NotNull(clip);
        Assert.Equal(("beep", 22050), (clip.Name, clip.Frequency));
    }

    [Fact]
    public void WithoutADeviceSourcesKeepTimeByTheFrameClockAndSaySoOnce()
    {
        using var log = new LogCapture();
        AudioSystem audio = AudioSystem.For(t.Engine);
        AudioSource once = Source(Constant(0.5f, 500));                       // half a second
        AudioSource looped = Source(Constant(0.5f, 500), s => s.Loop = true);
        // At pitch 2 the clip runs at twice the frame clock, so a step of 0.25 s moves its Time by
        // 0.5 s.
        AudioSource fast = Source(Constant(0.5f, 1000), s => s.Pitch = 2);   // a second, played in half
        t.Frame(0.25);
        Assert.Equal((0.25f, 0.25f, 0.5f), (once.Time, looped.Time, fast.Time), Tolerance);
        t.Frame(0.25);
        Assert.Equal((false, true, false), (once.IsPlaying, looped.IsPlaying, fast.IsPlaying));
        // A source that reaches its end goes back to time 0, as does a looped one that wraps
        // exactly there. IsPlaying tells the two apart.
        Assert.Equal((0f, 0f), (once.Time, looped.Time), Tolerance2);
        Assert.Equal(1, looped.CompletedLoops);
        for (int i = 0; i < 11; i++) t.Frame(0.1);
        // 0.5 s and 11 steps of 0.1 s make 1.6 s, which is three rounds of 0.5 s with 0.1 s left
        // over.
        Assert.Equal(3, looped.CompletedLoops);
        Assert.Equal(0.1f, looped.Time, 3);
        Assert.False(audio.HasDevice);
        // Thirteen frames have run by now, yet the missing device is reported a single time.
        Assert.Single(log.Infos, m => m.StartsWith("Audio: no sound device"));
        // Sources that have ended leave the list, so the looped one is alone in it.
        Assert.Equal([looped], audio.Playing);
    }

    /// <summary>
    /// The comparison that takes a number of decimals works on single numbers, so tuples need a
    /// comparer that allows each item to be off by less than 0.001.
    /// </summary>
    static readonly IEqualityComparer<(float, float, float)> Tolerance =
        EqualityComparer<(float, float, float)>.Create((a, b) => Math.Abs(a.Item1 - b.Item1) < 1e-3 && Math.Abs(a.Item2 - b.Item2) < 1e-3 && Math.Abs(a.Item3 - b.Item3) < 1e-3);

    static readonly IEqualityComparer<(float, float)> Tolerance2 =
        EqualityComparer<(float, float)>.Create((a, b) => Math.Abs(a.Item1 - b.Item1) < 1e-3 && Math.Abs(a.Item2 - b.Item2) < 1e-3);

    [Fact]
    public void PauseStopAndDisableHoldOrEndTheClock()
    {
        AudioSource paused = Source(Constant(0.5f, 1000));
        AudioSource stopped = Source(Constant(0.5f, 1000));
        AudioSource disabled = Source(Constant(0.5f, 1000));
        t.Frame(0.25);
        paused.Pause();
        stopped.Stop();
        disabled.Enabled = false;
        t.Frame(0.25);
        // Pausing holds the time at 0.25 s through the second step, while Stop sets it back to 0.
        Assert.Equal((0.25f, true, false), (paused.Time, paused.IsPaused, paused.IsPlaying));
        Assert.Equal((0f, false), (stopped.Time, stopped.IsPlaying));
        Assert.False(disabled.IsPlaying);
        paused.UnPause();
        t.Frame(0.25);
        // 0.25 s before the pause and 0.25 s after it; the step in between does not count.
        Assert.Equal(0.5f, paused.Time, 3);
    }

    /// <summary>
    /// Each row gives a label, the settings, the position and the expected left and right level of
    /// a 0.5 signal. Placed left at distance 2, with a range from 1 to 3, the gain is (3 - 2) / (3
    /// - 1) = 0.5, so the left ear gets 0.25. Half placed to the right, the left ear lies midway
    /// between the flat 0.5 and the placed 0, at 0.25, while the right ear keeps 0.5.
    /// </summary>
    public static TheoryData<string, Action<AudioSource>, Vector3, float, float> Mixes => new()
    {
        { "flat, full volume", _ => { }, default, 0.5f, 0.5f },
        { "half volume", s => s.Volume = 0.5f, default, 0.25f, 0.25f },
        { "muted", s => s.Mute = true, default, 0f, 0f },
        { "placed right of the listener", s => s.SpatialBlend = 1, new Vector3(0.5f, 0, 0), 0f, 0.5f },
        { "placed left, half way to silence", s => { s.SpatialBlend = 1; s.MinDistance = 1; s.MaxDistance = 3; }, new Vector3(-2, 0, 0), 0.25f, 0f },
        { "placed ahead, beyond its reach", s => { s.SpatialBlend = 1; s.MaxDistance = 10; }, new Vector3(0, 0, 20), 0f, 0f },
        { "half placed, right", s => s.SpatialBlend = 0.5f, new Vector3(1, 0, 0), 0.25f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Mixes))]
    public void TheMixHasEachSourceAtItsVolumeAndPlace(string why, Action<AudioSource> set, Vector3 at, float left, float right)
    {
        var device = new RecordingOutput();
        AudioSystem.For(t.Engine).Output = device;
        // The listener stays at the origin unturned, so positive x is to its right and the
        // positions in Mixes are also the offsets from it.
        new SceneObject("ears").AddComponent<AudioListener>();
        Source(Constant(0.5f, 1000), set, at);
        device.Granted = 100;
        t.Frame();
        // 100 granted frames of two samples each.
        Assert.Equal(200, device.Frames.Count);
        Assert.True(Math.Abs(device.Last.Left - left) < 1e-4 && Math.Abs(device.Last.Right - right) < 1e-4,
            $"{why}: expected ({left}, {right}), got {device.Last}");
    }

    [Fact]
    public void ADeviceTakesSourcesRoundTheLoopAndSumsOneShots()
    {
        var device = new RecordingOutput();
        AudioSystem.For(t.Engine).Output = device;
        // A ramp 0, 0.1, 0.2, 0.3 looped shows the wrap; a one-shot of 0.25 for two frames adds on top.
        AudioSource s = Source(AudioClip.Create("ramp", [0f, 0.1f, 0.2f, 0.3f], 1, 1000), s => s.Loop = true);
        // The one-shot sounds on top of the source's own clip and leaves its position alone.
        s.PlayOneShot(Constant(0.25f, 2));
        device.Granted = 6;
        t.Frame();
        // Even indices are the left channel. Six frames of the ramp read 0, 0.1, 0.2, 0.3, 0, 0.1,
        // and the one-shot lifts the first two to 0.25 and 0.35.
        float[] left = [.. device.Frames.Where((_, i) => i % 2 == 0)];
        Assert.Equal([0.25f, 0.35f, 0.2f, 0.3f, 0f, 0.1f], left, Close);
        // Six frames pass the end of the four-frame clip once.
        Assert.Equal(1, s.CompletedLoops);
    }

    static readonly IEqualityComparer<float> Close = EqualityComparer<float>.Create((a, b) => Math.Abs(a - b) < 1e-5f);

    [Fact]
    public void AFeedPlaysAsItArrivesAndEndsTheSourceWhenDrained()
    {
        var device = new RecordingOutput();
        AudioSystem.For(t.Engine).Output = device;
        var feed = new AudioFeed(2, 1000, 8);
        // Write returns the samples it took: 8 frames of 2 channels are 16, and the last 4 of the
        // 20 offered are not taken.
        Assert.Equal(16, feed.Write(Enumerable.Repeat(0.5f, 20).ToArray()));   // the queue holds 8 frames
        var o = new SceneObject("video");
        AudioSource s = o.AddComponent<AudioSource>();
        s.Feed = feed;
        s.Play();
        // Two frames more than the feed holds, to make it run dry.
        device.Granted = 10;
        t.Frame();
        // Skipping 14 samples lands on the eighth frame, the last one fed; the ninth is silent.
        Assert.Equal([0.5f, 0.5f, 0f, 0f], device.Frames.Skip(14).Take(4).ToArray());   // 8 frames, then silence while empty
        Assert.True(s.IsPlaying);
        // An empty feed alone only means that data is late. After Complete it means the end, and
        // the next frame mixed stops the source.
        feed.Complete();
        device.Granted = 1;
        t.Frame();
        Assert.False(s.IsPlaying);
    }
}

