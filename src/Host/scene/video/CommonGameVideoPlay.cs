using System.Numerics;
using Kiln;
using Widgets;

/// <summary>
/// A video view the scripts create, place, size, load and control: it calls
/// <see cref="onLoadCallback"/> when a loaded video's first frame is ready and
/// <see cref="onFinishCallback"/> when a video that does not loop has played to its end.
/// </summary>
public sealed class CommonGameVideoPlay : Behaviour
{
    public delegate void OnLoadCallback();

    public delegate void OnFinishedCallback();

    /// <summary>The current video path, relative to the streaming folder (class-wide).</summary>
    public static string mVideoPath = "AVAudio/HuntForTreasure_01.mp4";

    public VideoPlayback? _mediaPlayer;

    /// <summary>Still image shown while a video loads.</summary>
    public SceneObject? FirstFrame;

    /// <summary>The view's rectangle: the widget the picture fills.</summary>
    public Widget? VideoRect;

    public bool playStatus = true;

    public OnLoadCallback? onLoadCallback;

    public OnFinishedCallback? onFinishCallback;

    /// <summary>Instantiates the packaged resource object of that name; null (logged) when the package lacks it.</summary>
    public static SceneObject? CreateGameVideo(string name) => VideoViews.Instantiate(name, keep: false);

    /// <summary>Sets <see cref="mVideoPath"/>; nothing is opened.</summary>
    public static void SetVideoPath(string videoPath) => mVideoPath = videoPath;

    /// <summary>The view rectangle's size.</summary>
    public void SetVideoSize(Vector2 size)
    {
        if (EngineObject.IsNull(VideoRect)) return;
        VideoRect.width = (int)size.X;
        VideoRect.height = (int)size.Y;
    }

    /// <summary>The view rectangle's position (x, y); its depth is kept.</summary>
    public void SetVideoPos(Vector3 position)
    {
        if (EngineObject.IsNull(VideoRect)) return;
        Vector3 at = VideoRect.Transform.LocalPosition;
        VideoRect.Transform.LocalPosition = new Vector3(position.X, position.Y, at.Z);
    }

    /// <summary>Shows the still image and opens <paramref name="videoPath"/> (relative to the streaming folder), playing as soon as it can.</summary>
    public void ReloadMv(string videoPath)
    {
        FirstFrame?.SetActive(true);
        mVideoPath = videoPath;
        _mediaPlayer?.Open(videoPath, autoStart: true);
    }

    public void PlayVideo() => _mediaPlayer?.Play();

    public void StopVideo() => _mediaPlayer?.Pause();

    public void SetVideoLoop(bool isLoop)
    {
        if (_mediaPlayer is not null) _mediaPlayer.Loop = isLoop;
    }

    protected override void Start()
    {
        EngineObject.DontDestroyOnLoad(SceneObject);
        if (EngineObject.IsNull(_mediaPlayer)) return;
        _mediaPlayer.PauseWithApplication = true;
        _mediaPlayer.Loop = true;
        _mediaPlayer.Events += OnVideoEvent;
    }

    protected override void OnDestroy()
    {
        if (_mediaPlayer is not null) _mediaPlayer.Events -= OnVideoEvent;
    }

    void OnVideoEvent(VideoPlayback player, VideoEventType type, VideoErrorCode error)
    {
        switch (type)
        {
            case VideoEventType.FirstFrameReady:
                FirstFrame?.SetActive(false);
                onLoadCallback?.Invoke();
                break;
            case VideoEventType.FinishedPlaying:
                onFinishCallback?.Invoke();
                break;
        }
    }
}
