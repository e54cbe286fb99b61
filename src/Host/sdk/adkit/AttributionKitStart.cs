/*
 * Collects the attribution kit's ids from CommonParam into five configuration objects and hands
 * them to ZamAdKitAPI.Init in one call, which reaches the kit only on Android.
 */
using Kiln;
using ZamGame.SDK.ZamAdKit.Entity;

namespace Kel;

/// <summary>The parameter table's start of the attribution kit, from its deployment ids.</summary>
internal static class AttributionKitStart
{
    /// <summary>
    /// The ids are read when this runs, so a later change in CommonParam does not reach these
    /// objects. GDTConfig.ChannelId is left null.
    /// </summary>
    public static void FromParameterTable(bool idOpen) => ZamAdKit.ZamAdKitAPI.Init(
        "100",
        Application.Version,
        new Config { Appid = CommonParam.SDKAppid },
        new RangersAppLogConfig { Appid = CommonParam.RangersAppLogAppid, Channel = CommonParam.RangersAppLogChannel },
        new MonitorConfig { Appid = CommonParam.OnitorAppid, AppName = CommonParam.OnitorAppName, Channel = CommonParam.OnitorAppChannel },
        new GDTConfig
        {
            UserActionSetId = CommonParam.GdtUserActionSetId,
            AppSecretKey = CommonParam.GdtAppSecretKey,
            Channel = CommonParam.GdtChannel,
        },
        new TrackingIOConfig { AppKey = CommonParam.TrackingIoAppKey, ChannelId = CommonParam.GetChannelId().ToString(System.Globalization.CultureInfo.InvariantCulture) },
        idOpen);
}
