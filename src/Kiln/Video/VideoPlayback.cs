using System.Runtime.InteropServices;

namespace Kiln;

/// <summary>
/// Plays a video file of the streaming folder (MP4/H.264, WebM, whatever the installed ffmpeg
/// decodes) into <see cref="Texture"/>, at the file's frame rate on the engine's unscaled clock,
/// once or in a loop, with its sound through the sound device when there is one. It reports
/// <see cref="VideoEventType.Prepared"/>, <see cref="VideoEventType.Started"/>,
/// <see cref="VideoEventType.FirstFrameReady"/>, <see cref="VideoEventType.FinishedPlaying"/>
/// (never while looping) and <see cref="VideoEventType.Error"/> to <see cref="Events"/>.
/// </summary>
/// <remarks>
/// Frame k of a pass shows from k / rate to (k + 1) / rate of the pass's time. When a frame is
/// due but not decoded yet, the clock waits for it (counted in <see cref="LateFrames"/>) rather
/// than skipping, so every frame is shown at its own place in the pass.
/// </remarks>
public sealed class VideoPlayback : Behaviour
{
    Task<(VideoInfo? Info, VideoErrorCode Error, string Message)>? probe;
    CancellationTokenSource? probeCancel;
    VideoDecoder? decoder;
    VideoSound? sound;
    string openedPath = "";
    bool wantPlay, playing, paused, ended, finished, firstFrameSaid, pausedByApplication, waiting;
    int pass, shownInPass, passFrames = -1, lastLateIndex = -1;
    double clock;

    /// <summary>The file opened when the component starts and <see cref="OpenOnStart"/> is set; relative to the streaming folder.</summary>
    public string Path { get; set; } = "";

    /// <summary>Opens <see cref="Path"/> when the component starts.</summary>
    public bool OpenOnStart { get; set; }

    /// <summary>Starts playing as soon as an opened file is prepared.</summary>
    public bool AutoStart { get; set; } = true;

    /// <summary>Starts over after the last frame instead of finishing.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (decoder is not null) decoder.Loop = value;
        }
    }
    bool loop;

    /// <summary>Pauses while the application is paused and plays on when it comes back.</summary>
    public bool PauseWithApplication { get; set; }

    /// <summary>The picture: the clip's size once prepared, its rows bottom-up like every texture.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>What the opened file holds; null until prepared.</summary>
    public VideoInfo? Info { get; private set; }

    public bool IsPrepared => Info is not null && decoder is not null;

    public bool IsPlaying => playing && !paused;

    public bool IsPaused => playing && paused;

    /// <summary>A video that does not loop played to its end.</summary>
    public bool IsFinished => finished;

    /// <summary>The index within its pass of the frame in <see cref="Texture"/>; -1 before the first.</summary>
    public int FrameIndex { get; private set; } = -1;

    /// <summary>Seconds into the current pass.</summary>
    public double Time => clock;

    /// <summary>How many times a looping video came round to its start.</summary>
    public int CompletedLoops { get; private set; }

    /// <summary>Frames that were not decoded when their time came (the clock waited for each).</summary>
    public int LateFrames { get; private set; }

    /// <summary>The last error; <see cref="VideoErrorCode.None"/> while all is well.</summary>
    public VideoErrorCode LastError { get; private set; }

    /// <summary>Receives the playback's events on the main thread.</summary>
    public event VideoEventHandler? Events;

    /// <summary>The path that was opened last, as given.</summary>
    public string OpenedPath => openedPath;

    /// <summary>
    /// Opens a file relative to the streaming folder and prepares it in the background; with
    /// <paramref name="autoStart"/> it plays as soon as it can. False (logged, with an error event)
    /// when the path is refused, the file is missing or ffmpeg is not installed.
    /// </summary>
    public bool Open(string path, bool autoStart = true)
    {
        Close();
        openedPath = path ?? "";
        AutoStart = autoStart;
        wantPlay = autoStart;
        string root = Application.StreamingAssetsPath;
        // FFMpegCore puts the path in quotes on ffmpeg's command line, so a quote in it is refused too.
        string? full = openedPath.Contains('"') ? null : PathConfinement.Within(root, openedPath);
        if (full is null) return Fail(VideoErrorCode.PathRefused, $"Video '{openedPath}': the path is refused (it must stay inside the streaming folder).");
        // Without ffmpeg the packer could not make the sample clips either: that is said first.
        if (!FfmpegTools.IsInstalled(out string missing))
            return Fail(VideoErrorCode.DecoderMissing, $"Video '{openedPath}' cannot play: {missing} is not installed (Debian package \"ffmpeg\").");
        if (!File.Exists(full)) return Fail(VideoErrorCode.FileNotFound, $"Video '{openedPath}': no such file in the streaming folder.");
        probeCancel = new CancellationTokenSource();
        probe = VideoDecoder.ProbeAsync(full, FfmpegTools.Options, probeCancel.Token);
        fullPath = full;
        if (engine is null)
        {
            // The decoder processes run outside the frames: an engine that goes away stops them.
            engine = Engine.Current;
            engine.Disposing += Close;
        }
        return true;
    }
    string fullPath = "";
    Engine? engine;

    /// <summary>Plays (or plays on after a pause); a finished video starts over; before it is prepared, it plays once prepared.</summary>
    public void Play()
    {
        if (!IsPrepared)
        {
            wantPlay = true;
            return;
        }
        if (finished) Rewind();
        bool starting = !playing;
        if (starting) decoder!.Start(pass);
        if (playing && !paused) return;
        playing = true;
        paused = false;
        sound?.Play(restart: starting);
        Raise(VideoEventType.Started);
    }

    /// <summary>Holds the picture and the clock; <see cref="Play"/> goes on from there.</summary>
    public void Pause()
    {
        wantPlay = false;
        if (!playing) return;
        paused = true;
        sound?.Pause();
    }

    /// <summary>Back to the start, the picture kept until the first frame is there again; playing goes on playing.</summary>
    public void SeekToStart()
    {
        if (!IsPrepared) return;
        bool wasPlaying = playing;
        Rewind();
        if (wasPlaying)
        {
            playing = true;
            decoder!.Start(0);
            sound?.Play(restart: true);
            if (paused) sound?.Pause();
        }
    }

    /// <summary>Back to the start and playing.</summary>
    public void Restart()
    {
        SeekToStart();
        paused = false;
        Play();
    }

    /// <summary>Stops decoding and forgets the file; the texture keeps its last picture.</summary>
    public void Close()
    {
        FfmpegTools.Cancel(probeCancel);
        probeCancel = null;
        probe = null;
        decoder?.Dispose();
        decoder = null;
        sound?.Dispose();
        sound = null;
        Info = null;
        Rewind();
        firstFrameSaid = false;
        LastError = VideoErrorCode.None;
    }

    void Rewind()
    {
        playing = paused = ended = finished = waiting = false;
        pass = shownInPass = 0;
        passFrames = lastLateIndex = -1;
        clock = 0;
        CompletedLoops = 0;
    }

    protected override void Start()
    {
        if (OpenOnStart && Path.Length > 0 && probe is null && decoder is null) Open(Path, AutoStart);
    }

    protected override void Update()
    {
        if (probe is { IsCompleted: true }) FinishOpening();
        if (!IsPlaying) return;
        // While a due frame is still being decoded, the clock stands at that frame's time.
        if (!waiting) clock += Engine.Current.Time.UnscaledDeltaTime;
        Advance();
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (!PauseWithApplication) return;
        if (pause && IsPlaying)
        {
            Pause();
            pausedByApplication = true;
        }
        else if (!pause && pausedByApplication)
        {
            pausedByApplication = false;
            Play();
        }
    }

    protected override void OnDestroy()
    {
        Close();
        if (engine is not null) engine.Disposing -= Close;
        if (Texture is not null) Destroy(Texture);
    }

    void FinishOpening()
    {
        (VideoInfo? info, VideoErrorCode error, string message) = probe!.Result;
        probe = null;
        probeCancel = null;
        if (info is null)
        {
            Fail(error, $"Video '{openedPath}' cannot be decoded: {message}");
            return;
        }
        Info = info;
        decoder = new VideoDecoder(fullPath, info, FfmpegTools.Options) { Loop = loop };
        if (Texture is null) Texture = new Texture2D(info.Width, info.Height) { Name = "Video " + openedPath, FilterMode = FilterMode.Bilinear };
        else if (Texture.Width != info.Width || Texture.Height != info.Height) Texture.Reinitialize(info.Width, info.Height);
        if (info.HasAudio && AudioSystem.For(Engine.Current).HasDevice)
            sound = new VideoSound(fullPath, SceneObject, AudioSystem.For(Engine.Current).SampleRate);
        Raise(VideoEventType.Prepared);
        if (wantPlay) Play();
    }

    // Takes the frames that are due by now, shows the last of them, and finishes or waits.
    void Advance()
    {
        double rate = Info!.FrameRate;
        DecodedFrame? latest = null;
        waiting = false;
        while (true)
        {
            if (ended)
            {
                if (clock * rate >= passFrames - 1e-6) Finish();
                break;
            }
            int due = (int)Math.Floor(clock * rate + 1e-6) + 1;
            if (shownInPass >= due) break;
            if (!decoder!.TryTake(out DecodedFrame frame))
            {
                // Not decoded yet: the clock holds at the frame's own time until it is there.
                clock = Math.Min(clock, shownInPass / rate);
                waiting = true;
                if (firstFrameSaid && lastLateIndex != shownInPass)
                {
                    lastLateIndex = shownInPass;
                    LateFrames++;
                }
                break;
            }
            switch (frame.Marker)
            {
                case VideoDecoder.End.None:
                    if (latest is not null) decoder.Recycle(latest);
                    latest = frame;
                    shownInPass++;
                    break;
                case VideoDecoder.End.Pass:
                    clock -= frame.Index / rate;
                    pass = frame.Pass + 1;
                    shownInPass = 0;
                    lastLateIndex = -1;
                    CompletedLoops++;
                    sound?.Play(restart: true);
                    break;
                case VideoDecoder.End.Stream:
                    passFrames = frame.Index;
                    if (loop)
                    {
                        // Looping was switched on after the decoder had finished: it starts the next pass now.
                        clock -= frame.Index / rate;
                        pass = frame.Pass + 1;
                        shownInPass = 0;
                        CompletedLoops++;
                        decoder.Start(pass);
                        sound?.Play(restart: true);
                    }
                    else ended = true;
                    break;
                case VideoDecoder.End.Failed:
                    Fail(VideoErrorCode.DecodeFailed, $"Video '{openedPath}' cannot be decoded: {decoder.Failure}");
                    playing = false;
                    return;
            }
        }
        if (latest is null) return;
        Show(latest);
        decoder!.Recycle(latest);
    }

    void Show(DecodedFrame frame)
    {
        frame.Pixels.AsSpan().CopyTo(MemoryMarshal.AsBytes(Texture!.RawPixels));
        Texture.Apply(false);
        FrameIndex = frame.Index;
        if (firstFrameSaid) return;
        firstFrameSaid = true;
        Raise(VideoEventType.FirstFrameReady);
    }

    void Finish()
    {
        playing = false;
        finished = true;
        sound?.Pause();
        Raise(VideoEventType.FinishedPlaying);
    }

    bool Fail(VideoErrorCode error, string message)
    {
        LastError = error;
        Log.Error(message);
        Raise(VideoEventType.Error, error);
        return false;
    }

    void Raise(VideoEventType type, VideoErrorCode error = VideoErrorCode.None)
    {
        if (Events is null) return;
        // A listener's failure (a script's) is logged; the other listeners still hear.
        foreach (VideoEventHandler handler in Events.GetInvocationList().Cast<VideoEventHandler>())
        {
            try { handler(this, type, error); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
