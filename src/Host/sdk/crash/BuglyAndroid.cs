using System.Collections.Frozen;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using DeviceSide;
using Kiln;

namespace Kel;

/// <summary>
/// The crash-report handle on Android: starts the SDK with the app id from the host settings and
/// adds the scripts' pairs and the device's facts to every report. The SDK may build a report on any
/// thread, so the pairs are replaced as a whole map on each change and the report reads one
/// complete map.
/// </summary>
public sealed partial class BuglyAndroid : IBuglyPlatform
{
    /// <summary>The setting that holds the SDK's app id (10 lower-case hexadecimal digits).</summary>
    public const string AppIdSetting = "BuglyAppId";

    /// <summary>The keys the report handler adds itself, in the order it adds them.</summary>
    public static readonly string[] DeviceKeys =
    [
        "ScreenSolution", "deviceModel", "deviceName", "deviceType", "deviceUId", "gDId", "gDName", "gDVdr",
        "gDVer", "gDVdrID", "graphicsMemorySize", "systemMemorySize", "KilnVersion",
    ];

    static readonly FrozenSet<string> deviceKeySet = DeviceKeys.ToFrozenSet(StringComparer.Ordinal);

    static volatile Dictionary<string, string> pairs = [];
    static string appId = "";

    DesktopCrashReporter? sdk;
    Dictionary<string, string>? deviceFacts;

    /// <summary>The scripts' extra data; a copy, so no caller changes it behind the handler.</summary>
    public static Dictionary<string, string> outBuglyParams => new(pairs, StringComparer.Ordinal);

    /// <summary>The SDK this handle started; null before <see cref="Init"/> or without a desktop Android side.</summary>
    public DesktopCrashReporter? Sdk => sdk;

    /// <summary>Takes the app id from the settings; a missing or malformed one is logged by its key and leaves it empty.</summary>
    public static bool ApplySettings(HostSettings settings)
    {
        string? value = settings.Get(AppIdSetting);
        appId = value is not null && AppIdForm().IsMatch(value) ? value : "";
        if (appId.Length == 0) Log.Warning("Setting \"" + AppIdSetting + "\" is missing or malformed; crash reports start without an app id.");
        return appId.Length > 0;
    }

    public void Init()
    {
        pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        sdk = Engine.HasCurrent ? (Engine.Current.Android.Side as DesktopAndroid)?.CrashReports : null;
        if (sdk is null)
        {
            Log.Warning("The crash-report SDK is not on this device; nothing is reported.");
            return;
        }
        sdk.SetDebugMode(false);
        sdk.ConfigDefault(null, LuaDefine.GetCurChanel() + "_" + Application.Version, null, 0);
        sdk.ConfigAutoReportLogLevel(LogType.Error);
        sdk.ConfigAutoQuitApplication(false);
        sdk.RegisterLogCallback(null);
        sdk.InitWithAppId(appId);
        sdk.EnableExceptionHandler();
        deviceFacts = ReadDeviceFacts();
        sdk.SetExtraDataHandler(ExtraData);
    }

    /// <summary>
    /// Adds or replaces a pair. A pair under one of the handler's own keys would be overwritten in
    /// every report, so it is refused and logged instead of silently lost.
    /// </summary>
    public void SetParams(string key, string value)
    {
        if (key is null) return;
        if (deviceKeySet.Contains(key))
        {
            Log.Warning("Crash-report extra data: \"" + key + "\" is a device key the report sets itself; the pair is not kept.");
            return;
        }
        var next = new Dictionary<string, string>(pairs, StringComparer.Ordinal) { [key] = value ?? "" };
        pairs = next;
    }

    public void SetUserID(string userID) => sdk?.SetUserId(userID ?? "");

    /// <summary>What the SDK attaches to a report: the scripts' pairs, then the thirteen device keys.</summary>
    public Dictionary<string, string> ExtraData()
    {
        sdk?.LogLine(LogType.Log, "extra handler");
        var extra = new Dictionary<string, string>(pairs, StringComparer.Ordinal);
        foreach ((string key, string value) in deviceFacts ?? []) extra[key] = value;
        sdk?.LogLine(LogType.Log, "Package extra data");
        return extra;
    }

    // Read once: none of these change during a run, and a report may be built off the main thread.
    static Dictionary<string, string> ReadDeviceFacts()
    {
        string Number(long n) => n.ToString(CultureInfo.InvariantCulture);
        long systemMb = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
        string screen;
        try { screen = Number(Screen.Width) + "x" + Number(Screen.Height); }
        catch (InvalidOperationException) { screen = "0x0"; }
        var facts = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["ScreenSolution"] = screen,
            ["deviceModel"] = RuntimeInformation.OSDescription,
            ["deviceName"] = Environment.MachineName,
            ["deviceType"] = "Desktop",
            ["deviceUId"] = DeviceInfo.UniqueIdentifier,
            ["gDId"] = "0",
            ["gDName"] = "desktop",
            ["gDVdr"] = "desktop",
            ["gDVer"] = "OpenGL 3.3",
            ["gDVdrID"] = "0",
            ["graphicsMemorySize"] = "0",
            ["systemMemorySize"] = Number(systemMb),
            ["KilnVersion"] = typeof(Engine).Assembly.GetName().Version?.ToString() ?? "0",
        };
        return facts;
    }

    [GeneratedRegex("^[0-9a-f]{10}$")]
    private static partial Regex AppIdForm();
}
