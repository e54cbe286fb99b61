using Kiln;

/// <summary>
/// The login screen's background video: it opens "AVAudio/Login.mp4" of the streaming folder when
/// it starts, loops it, hides the still image once the first frame is there, plays while enabled
/// and pauses with the application.
/// </summary>
public sealed class GameVideoPlay : Behaviour
{
    /// <summary>The packaged resource <see cref="CreateGameVideo"/> instantiates.</summary>
    public const string ResourceName = "GameReelix";

    /// <summary>The login video, relative to the streaming folder.</summary>
    public const string LoginVideoPath = "AVAudio/Login.mp4";

    public VideoPlayback? _mediaPlayer;

    /// <summary>A still image shown until the video's first frame is ready.</summary>
    public SceneObject? FirstFrame;

    /// <summary>Not used by the code.</summary>
    public bool firstReady;

    public bool playStatus = true;

    public bool _videoPlay;

    /// <summary>Instantiates the packaged resource "GameReelix", kept across scene loads; null (logged) when the package lacks it.</summary>
    public static SceneObject? CreateGameVideo() => VideoViews.Instantiate(ResourceName, keep: true);

    /// <summary>
    /// Plays only while <see cref="playStatus"/> is false, whatever the value assigned: it then
    /// takes the value, hides the still image and plays. With the default (true) the assignment
    /// does nothing.
    /// </summary>
    public bool VideoPlay
    {
        get => _videoPlay;
        set
        {
            _videoPlay = value;
            if (playStatus) return;
            playStatus = value;
            FirstFrame?.SetActive(false);
            _mediaPlayer?.Play();
        }
    }

    public void RePlay() => _mediaPlayer?.Play();

    public void PlayVideo() => _mediaPlayer?.Play();

    public void StopVideo() => _mediaPlayer?.Pause();

    protected override void Start()
    {
        Log.Info(_mediaPlayer);
        if (EngineObject.IsNull(_mediaPlayer)) return;
        _mediaPlayer.PauseWithApplication = true;
        _mediaPlayer.Events += OnVideoEvent;
        _mediaPlayer.Loop = true;
        _mediaPlayer.Open(LoginVideoPath, autoStart: true);
    }

    protected override void OnEnable() => _mediaPlayer?.Play();

    protected override void OnDisable() => _mediaPlayer?.Pause();

    protected override void OnDestroy()
    {
        if (_mediaPlayer is not null) _mediaPlayer.Events -= OnVideoEvent;
    }

    void OnVideoEvent(VideoPlayback player, VideoEventType type, VideoErrorCode error)
    {
        if (type == VideoEventType.FirstFrameReady) FirstFrame?.SetActive(false);
    }
}
