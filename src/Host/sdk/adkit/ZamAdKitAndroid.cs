using Kiln;
using ZamGame.SDK.ZamAdKit.Entity;

namespace ZamGame.SDK.ZamAdKit;

/// <summary>The attribution kit on the Android side: its class's static methods and its configuration objects.</summary>
public sealed class ZamAdKitAndroid
{
    public const string KitClass = "com.morvel.sdk.zamadkit.ZamAdKit";

    static ZamAdKitAndroid? instance;

    Engine? owner;
    AndroidClass? kit;

    ZamAdKitAndroid() { }

    /// <summary>The process-wide instance, made on first use.</summary>
    public static ZamAdKitAndroid Instance => instance ??= new ZamAdKitAndroid();

    /// <summary>The kit's class handle on the current engine's Android side.</summary>
    public AndroidClass Kit
    {
        get
        {
            if (kit is null || owner != Engine.Current)
            {
                owner = Engine.Current;
                kit = new AndroidClass(KitClass);
            }
            return kit;
        }
    }

    /// <summary>Builds the five configuration objects and starts the kit in the current activity.</summary>
    public void Init(string cpsId, string clientVersion, Config config, RangersAppLogConfig rangers, MonitorConfig monitor, GDTConfig gdt, TrackingIOConfig trackingIo)
    {
        AndroidObject? adKit = Make("com.morvel.sdk.zamadkit.entity.AdKitConfig", ("appid", config.Appid));
        AndroidObject? rangersConfig = Make("com.morvel.sdk.zamadkit.kit.bytedance.entity.RangersAppLogConfig",
            ("appid", rangers.Appid), ("channel", rangers.Channel));
        AndroidObject? monitorConfig = Make("com.morvel.sdk.zamadkit.kit.kwai.entity.MonitorConfig",
            ("appid", monitor.Appid), ("appName", monitor.AppName), ("channel", monitor.Channel));
        AndroidObject? gdtConfig = Make("com.morvel.sdk.zamadkit.kit.tencent.entity.GDTConfig",
            ("userActionSetId", gdt.UserActionSetId), ("appSecretKey", gdt.AppSecretKey), ("channel", gdt.Channel), ("channelId", gdt.ChannelId));
        AndroidObject? trackingConfig = Make("com.morvel.sdk.zamadkit.kit.reyun.entity.TrackingIOConfig",
            ("appKey", trackingIo.AppKey), ("channelId", trackingIo.ChannelId));
        AndroidObject? activity = Engine.Current.Android.CurrentActivity;
        Kit.CallStatic("init", activity, cpsId, clientVersion, adKit, rangersConfig, monitorConfig, gdtConfig, trackingConfig);
    }

    static AndroidObject? Make(string className, params (string Field, object? Value)[] fields)
    {
        AndroidObject? made = AndroidObject.Create(className);
        if (made is null) return null;
        foreach (var (field, value) in fields) made.Set(field, value);
        return made;
    }
}

/// <summary>The kit's iOS side: empty in this build.</summary>
public sealed class ZamAdKitIOS;

/// <summary>The CAIDs the kit reports on iOS.</summary>
public class CallbackData
{
    public string caid1 = "";
    public string caid2 = "";
}

/// <summary>A kit result: the function, its status and its data.</summary>
public class JsonResult<T>
{
    public string func = "";
    public string status = "";
    public T? data;
}
