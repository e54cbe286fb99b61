namespace Kel;

/// <summary>A server and version record that the scripts create and fill; <see cref="config"/> is the current one.</summary>
public class GameDataConfig
{
    /// <summary>The record the scripts made current.</summary>
    public static GameDataConfig? config;

    public string ServerUrl = "";
    public int Port = -1;
    public string VersionDataUrl = "";
    public VersionType VersionType = VersionType.DEBUG;
    public VersionUpdateType VersionUpdateType = VersionUpdateType.NONE;
    public ChannelType ChannelType = ChannelType.NONE;
    public string cpsid = "";
}

/// <summary>The kind of build a <see cref="GameDataConfig"/> describes.</summary>
public enum VersionType
{
    PC = 0,
    DEBUG = 1,
    RELEASE = 2,
}

/// <summary>Whether a <see cref="GameDataConfig"/> asks for an update.</summary>
public enum VersionUpdateType
{
    NONE = 0,
    NO_UPDATE = 1,
    UPDATE = 2,
}

/// <summary>The channel family of a <see cref="GameDataConfig"/>.</summary>
public enum ChannelType
{
    NONE = 0,
    DUNMAR = 1,
    HUAWEI = 2,
    WEIXIN = 3,
    TEST_DX = 4,
    APPLE = 5,
    TAPTAP = 6,
    TEST = 7,
}
