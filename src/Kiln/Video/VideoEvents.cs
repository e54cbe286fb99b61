namespace Kiln;

/// <summary>What a video playback reports to its listeners.</summary>
public enum VideoEventType
{
    /// <summary>The file was opened and read: its size, frame rate and length are known.</summary>
    Prepared = 0,
    /// <summary>Playing started (or resumed).</summary>
    Started = 1,
    /// <summary>The first picture of a newly opened file is in the texture.</summary>
    FirstFrameReady = 2,
    /// <summary>A video that does not loop showed its last frame to its end.</summary>
    FinishedPlaying = 3,
    /// <summary>The file could not be opened or decoded; the error code says why.</summary>
    Error = 4,
}

/// <summary>Why a video could not be played.</summary>
public enum VideoErrorCode
{
    None = 0,
    /// <summary>The path leaves the streaming folder, or holds what the decoder's command line cannot carry.</summary>
    PathRefused = 1,
    /// <summary>No file at the path.</summary>
    FileNotFound = 2,
    /// <summary>The ffmpeg program (Debian's package "ffmpeg") is not installed.</summary>
    DecoderMissing = 3,
    /// <summary>The file holds no video stream ffmpeg can decode.</summary>
    DecodeFailed = 4,
}

/// <summary>Receives a video playback's events: the playback, the event and, for errors, why.</summary>
public delegate void VideoEventHandler(VideoPlayback playback, VideoEventType eventType, VideoErrorCode error);
