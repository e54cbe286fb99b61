using DeviceSide;
using Kiln;

namespace quicksdk;

/// <summary>
/// The channel-aggregation SDK's facade. The route is switched on for the channel "QuickSDK" once
/// and stays on for the process; start, login, logout and exit do nothing while it is off.
/// </summary>
public static class QuickSDK
{
    /// <summary>The route is on. Nothing sets it back.</summary>
    public static bool OpenQuickSDK { get; private set; }

    public static void SetOpenQuickSDK(string channel)
    {
        if (channel != PackageConfig.Chanel.QuickSDK) return;
        OpenQuickSDK = true;
        Log.Info("OpenQuickSDK:" + "True");
    }

    public static bool ChannelIsQuick() => OpenQuickSDK;

    /// <summary>The aggregator of this device; null (logged) when the device side has none.</summary>
    internal static DesktopAggregator? Sdk
    {
        get
        {
            if (Engine.HasCurrent && Engine.Current.Android.Side is DesktopAndroid side) return side.Aggregator;
            Log.Warning("The channel-aggregation SDK is not on this device; the call does nothing.");
            return null;
        }
    }

    public static void Init()
    {
        if (OpenQuickSDK) Sdk?.Init();
    }

    public static void Login()
    {
        if (OpenQuickSDK) Sdk?.Login();
    }

    public static void Logout()
    {
        if (OpenQuickSDK) Sdk?.Logout();
    }

    public static void Exit()
    {
        if (OpenQuickSDK) Sdk?.Exit();
    }

    /// <summary>Test-only: the route off again, as at process start.</summary>
    internal static void ResetForTests() => OpenQuickSDK = false;
}
