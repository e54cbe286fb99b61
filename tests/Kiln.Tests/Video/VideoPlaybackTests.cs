using System.Diagnostics;

namespace Kiln.Tests;

/// <summary>An engine over a package folder, a video player on a sample clip of ten frames a second, and what it reported.</summary>
public abstract class VideoFixture : IDisposable
{
    // Ten frames a second for one second: the pattern moves every frame.
    protected const int Rate = 10;
    protected const double FrameTime = 1.0 / Rate;

    protected readonly ContentEngine t = new();
    protected readonly List<VideoEventType> events = [];
    protected readonly List<int> shown = [];

    public void Dispose() => t.Dispose();

    protected static string Clip(string kind, bool silent = true) => SampleClips.Make("pattern." + kind,
        silent ? ["--size", "64x48", "--rate", "10", "--seconds", "1", "--silent"] : ["--size", "64x48", "--rate", "10", "--seconds", "1"]);

    protected VideoPlayback Player(string kind, Action<VideoPlayback>? set = null, bool silent = true)
    {
        string target = Path.Combine(t.PackageRoot, "AVAudio", "pattern." + kind);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Clip(kind, silent), target, overwrite: true);
        VideoPlayback p = new SceneObject("video").AddComponent<VideoPlayback>();
        p.Events += (_, e, _) => events.Add(e);
        set?.Invoke(p);
        return p;
    }

    // Steps one frame period per engine frame, pausing between frames for the decoder's worker.
    protected bool StepUntil(VideoPlayback p, Func<bool> done) => Wait.Frames(() =>
    {
        t.Frame(FrameTime);
        if (p.FrameIndex >= 0 && (shown.Count == 0 || shown[^1] != p.FrameIndex)) shown.Add(p.FrameIndex);
    }, done);

}

/// <summary>Playing to the end, looping, and the frame on screen at each time.</summary>
public sealed class VideoPlaybackTests : VideoFixture
{
    [Theory]
    [InlineData("mp4")]
    [InlineData("webm")]
    public void A_clip_plays_every_frame_once_in_order_and_finishes_once(string kind)
    {
        VideoPlayback p = Player(kind);
        Assert.True(p.Open("AVAudio/pattern." + kind));
        Assert.True(StepUntil(p, () => p.IsFinished), $"not finished: {string.Join(",", events)} frames {string.Join(",", shown)}");
        for (int i = 0; i < 10; i++) t.Frame(FrameTime);

        Assert.Equal([VideoEventType.Prepared, VideoEventType.Started, VideoEventType.FirstFrameReady, VideoEventType.FinishedPlaying], events);
        Assert.Equal(Enumerable.Range(0, 10), shown);
        Assert.Equal((64, 48, 10.0), (p.Info!.Width, p.Info.Height, p.Info.FrameRate));
        Assert.Equal((64, 48), (p.Texture!.Width, p.Texture.Height));
        Assert.False(p.IsPlaying);
    }

    [Theory]
    [InlineData("mp4")]
    [InlineData("webm")]
    public void A_looping_clip_comes_round_to_its_first_frame_and_never_finishes(string kind)
    {
        VideoPlayback p = Player(kind, p => p.Loop = true);
        p.Open("AVAudio/pattern." + kind);
        Assert.True(StepUntil(p, () => p.CompletedLoops == 2 && p.FrameIndex == 3));

        Assert.Equal([VideoEventType.Prepared, VideoEventType.Started, VideoEventType.FirstFrameReady], events);
        Assert.Equal([.. Enumerable.Range(0, 10), .. Enumerable.Range(0, 10), .. Enumerable.Range(0, 4)], shown);
        Assert.True(p.IsPlaying);
        // Switched off, the loop ends at the end of the pass under way.
        p.Loop = false;
        Assert.True(StepUntil(p, () => p.IsFinished));
        Assert.Equal(VideoEventType.FinishedPlaying, events[^1]);
        Assert.Equal(9, shown[^1]);
    }

    [Theory]
    [InlineData("mp4")]
    [InlineData("webm")]
    public void A_player_that_falls_behind_still_gets_every_frame_after_ffmpeg_has_exited(string kind)
    {
        VideoPlayback p = Player(kind);
        p.Open("AVAudio/pattern." + kind);
        Assert.True(StepUntil(p, () => p.FrameIndex == 0));
        // No frame is taken for a while: ffmpeg writes the rest of the short clip into the pipe and
        // exits while the queue is full, and what it wrote must still arrive.
        Thread.Sleep(300);
        Assert.True(StepUntil(p, () => p.IsFinished || p.LastError != VideoErrorCode.None));

        Assert.Equal(VideoErrorCode.None, p.LastError);
        Assert.Equal(Enumerable.Range(0, 10), shown);
    }

    [Theory]
    [InlineData("mp4", 3)]
    [InlineData("mp4", 7)]
    [InlineData("webm", 5)]
    public void Frame_n_is_in_the_texture_from_n_over_the_rate_upright_as_ffmpeg_decodes_it(string kind, int n)
    {
        VideoPlayback p = Player(kind);
        p.Open("AVAudio/pattern." + kind);
        Assert.True(StepUntil(p, () => p.FrameIndex == n));

        Assert.InRange(p.Time, n * FrameTime - 1e-6, (n + 1) * FrameTime);
        byte[] expected = FfmpegFrame(Clip(kind), n, 64, 48);
        byte[] before = FfmpegFrame(Clip(kind), n - 1, 64, 48);
        Assert.NotEqual(before, expected);
        // ffmpeg writes the top row first; the texture keeps the bottom row first.
        Color32[] pixels = p.Texture!.GetPixels32();
        for (int y = 0; y < 48; y++)
        for (int x = 0; x < 64; x++)
        {
            int at = ((47 - y) * 64 + x) * 4;
            Color32 c = pixels[y * 64 + x];
            Assert.True(c.R == expected[at] && c.G == expected[at + 1] && c.B == expected[at + 2] && c.A == 255,
                $"pixel ({x}, {y} from the bottom) of frame {n} is {c}, ffmpeg gives ({expected[at]}, {expected[at + 1]}, {expected[at + 2]})");
        }
    }

    static byte[] FfmpegFrame(string clip, int n, int width, int height)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in (string[])["-hide_banner", "-loglevel", "error", "-nostdin", "-i", clip, "-vf", $"select=eq(n\\,{n})",
                     "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgba", "-"])
            start.ArgumentList.Add(a);
        using Process ffmpeg = Process.Start(start)!;
        using var bytes = new MemoryStream();
        ffmpeg.StandardOutput.BaseStream.CopyTo(bytes);
        ffmpeg.WaitForExit();
        Assert.Equal(width * height * 4, (int)bytes.Length);
        return bytes.ToArray();
    }

}

/// <summary>Pause, seek, restart, application pause, errors and sound.</summary>
public sealed class VideoControlTests : VideoFixture
{
    [Fact]
    public void Pause_holds_the_picture_and_the_clock_and_seek_to_start_shows_frame_0_again()
    {
        VideoPlayback p = Player("mp4");
        p.Open("AVAudio/pattern.mp4");
        Assert.True(StepUntil(p, () => p.FrameIndex == 4));
        p.Pause();
        double held = p.Time;
        for (int i = 0; i < 5; i++) t.Frame(FrameTime);
        Assert.Equal((4, held, true), (p.FrameIndex, p.Time, p.IsPaused));

        p.SeekToStart();
        p.Play();
        shown.Clear();
        Assert.True(StepUntil(p, () => p.FrameIndex == 2));
        Assert.Equal([0, 1, 2], shown.SkipWhile(i => i != 0));
        // The first frame of the file was announced once, when it was opened.
        Assert.Single(events, e => e == VideoEventType.FirstFrameReady);
    }

    [Fact]
    public void Restart_after_the_end_plays_again_and_finishes_again()
    {
        VideoPlayback p = Player("mp4");
        p.Open("AVAudio/pattern.mp4");
        Assert.True(StepUntil(p, () => p.IsFinished));
        p.Restart();
        Assert.True(p.IsPlaying);
        Assert.True(StepUntil(p, () => p.IsFinished));
        Assert.Equal(2, events.Count(e => e == VideoEventType.FinishedPlaying));
    }

    [Fact]
    public void An_application_pause_holds_a_player_that_follows_it()
    {
        VideoPlayback p = Player("mp4", p => p.PauseWithApplication = true);
        p.Open("AVAudio/pattern.mp4");
        Assert.True(StepUntil(p, () => p.FrameIndex == 2));
        t.Engine.SetPause(true);
        Assert.True(p.IsPaused);
        t.Engine.SetPause(false);
        Assert.True(p.IsPlaying);
    }

    public static TheoryData<string, string?, VideoErrorCode, string> Failures => new()
    {
        { "../outside.mp4", null, VideoErrorCode.PathRefused, "the path is refused" },
        { "/etc/passwd", null, VideoErrorCode.PathRefused, "the path is refused" },
        { "AVAudio/a\"b.mp4", null, VideoErrorCode.PathRefused, "the path is refused" },
        { "AVAudio/none.mp4", null, VideoErrorCode.FileNotFound, "no such file" },
        { "AVAudio/text.mp4", "not a video", VideoErrorCode.DecodeFailed, "cannot be decoded" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_file_that_cannot_play_gives_an_error_event_with_its_code_and_a_logged_error(string path, string? content, VideoErrorCode code, string error)
    {
        using var log = new LogCapture();
        if (content is not null) t.Write(path, content);
        VideoPlayback p = Player("mp4");
        var codes = new List<VideoErrorCode>();
        p.Events += (_, e, c) => { if (e == VideoEventType.Error) codes.Add(c); };
        bool opened = p.Open(path);
        if (opened) Assert.True(Wait.Frames(() => t.Frame(FrameTime), () => codes.Count > 0));
        Assert.Equal(code == VideoErrorCode.DecodeFailed, opened);
        Assert.Equal([code], codes);
        Assert.Equal(code, p.LastError);
        Assert.Contains(log.Errors, e => e.Contains(error));
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void With_a_sound_device_the_clips_sound_plays_through_it()
    {
        var device = new RecordingOutput(48000);
        AudioSystem.For(t.Engine).Output = device;
        VideoPlayback p = Player("mp4", silent: false);
        p.Open("AVAudio/pattern.mp4");
        // The sound comes from an ffmpeg run of its own, which a loaded machine may start late: the
        // picture's clock stands still (frames of no time) while the device asks for more, so the
        // second of pictures cannot be over before the sound has had its chance.
        Assert.True(Wait.Frames(() => { device.Granted = 4800; t.Frame(0); }, () => device.Frames.Any(v => Math.Abs(v) > 0.05f)));
        Assert.True(p.Info!.HasAudio);
        Assert.False(p.IsFinished);
    }
}
