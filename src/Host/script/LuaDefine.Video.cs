using Kiln;

namespace Kel;

public static partial class LuaDefine
{
    /// <summary>The scripts' receiver of a video player's events: the player, the event and the error code.</summary>
    public delegate void MediaDelegate(VideoPlayback mp, VideoEventType eventType, VideoErrorCode errorCode);

    /// <summary>Forwards every event of <paramref name="mp"/> to <paramref name="callback"/>; nothing without either.</summary>
    public static void AddMediaPlayerEvent(VideoPlayback? mp, MediaDelegate? callback)
    {
        if (EngineObject.IsNull(mp) || callback is null) return;
        mp.Events += (player, type, error) => callback(player, type, error);
    }
}
