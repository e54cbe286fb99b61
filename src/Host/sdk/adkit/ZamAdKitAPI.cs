using Kiln;
using ZamGame.SDK.ZamAdKit;
using ZamGame.SDK.ZamAdKit.Entity;

namespace ZamAdKit;

/// <summary>
/// The attribution kit's facade: on Android each operation calls the kit's static method of the same
/// purpose, integers as 32-bit integers; elsewhere nothing happens. No result comes back.
/// </summary>
public static class ZamAdKitAPI
{
    static bool OnAndroid => Application.Platform == RuntimePlatform.Android;

    static void Call(string method, params object?[] args)
    {
        if (OnAndroid) ZamAdKitAndroid.Instance.Kit.CallStatic(method, args);
    }

    /// <summary>Starts the kit; <paramref name="idOpen"/> is not passed to the Android side.</summary>
    public static void Init(string cpsId, string clientVersion, Config config, RangersAppLogConfig rangersAppLogConfig,
        MonitorConfig monitorConfig, GDTConfig gdtConfig, TrackingIOConfig trackingIOConfig, bool idOpen)
    {
        if (OnAndroid) ZamAdKitAndroid.Instance.Init(cpsId, clientVersion, config, rangersAppLogConfig, monitorConfig, gdtConfig, trackingIOConfig);
    }

    public static void OnLogin(string accountId) => Call("onLogin", accountId);

    public static void OnRegister(string regWay, string accountId) => Call("onRegister", regWay, accountId);

    public static void OnPay(string transactionId, string goodsType, string goodsName, string goodsId, int num, string payChannel, string currency, int price) =>
        Call("onPay", transactionId, goodsType, goodsName, goodsId, num, payChannel, currency, price);

    public static void OnCreateRole(string role) => Call("onCreateRole", role);

    public static void OnLevelUp(int level) => Call("onLevelUp", level);

    public static void OnVipLevelUp(int level) => Call("onVipLevelUp", level);

    public static void ReportGameServer(int serverType) => Call("reportGameServer", serverType);

    public static void OnPassKeyGameCard() => Call("onPassKeyGameCard");

    /// <summary>The CAIDs (iOS only; the iOS side is empty in this build).</summary>
    public static void GetCaid(Orsk.ZamadCallback? callback) { }

    /// <summary>The kit's dependency report: empty on Android.</summary>
    public static string GetDependenciesState() => "";
}
