namespace ZamGame.SDK.ZamAdKit.Entity;

/// <summary>The attribution kit's own app id.</summary>
public class Config
{
    public string Appid = "";
}

/// <summary>The ByteDance tracker's configuration.</summary>
public class RangersAppLogConfig
{
    public string Appid = "";
    public string Channel = "";
}

/// <summary>The Kuaishou monitor's configuration.</summary>
public class MonitorConfig
{
    public string Appid = "";
    public string AppName = "";
    public string Channel = "";
}

/// <summary>The Tencent-ads configuration.</summary>
public class GDTConfig
{
    public string UserActionSetId = "";
    public string AppSecretKey = "";
    public int Channel;
    public string? ChannelId;
}

/// <summary>The Reyun tracker's configuration.</summary>
public class TrackingIOConfig
{
    public string AppKey = "";
    public string ChannelId = "";
}

/// <summary>The Tencent-ads channel numbers.</summary>
public static class GDTChannels
{
    public const int ChannelUnknown = 0;
    public const int ChannelNatural = 1;
    public const int ChannelTencent = 2;
    public const int ChannelBytedance = 3;
    public const int ChannelKuaishou = 4;
    public const int ChannelAlibaba = 5;
    public const int ChannelBaidu = 6;
    public const int ChannelOthers = 7;
}

/// <summary>The kinds of game server the kit is told about.</summary>
public static class MonitorServerType
{
    public const int DedicatedServer = 0;
    public const int MixtureServer = 1;
}
