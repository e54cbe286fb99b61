using DeviceSide;
using Host.Tests.Core;
using Kel;
using Kiln;

namespace Host.Tests.Sdk;

/// <summary>
/// A headless engine on a stepped clock with the desktop Android side installed and an SDK hub
/// object woken, on a chosen platform and channel. The hub's statics, the channel, the parameter
/// table and the SDK links start clean and are put back afterwards.
/// </summary>
public sealed class SdkFixture : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "kel-sdk-" + Guid.NewGuid().ToString("N"));
    readonly string savedChannel = HelpersBridge.Chanel;
    readonly IChannelAggregator savedAggregator = SdkLinks.Aggregator;

    public ManualClock Clock { get; } = new();
    public Engine Engine { get; }
    public DesktopAndroid Side { get; }
    public LogCapture Log { get; } = new();
    public SDKListener? Hub { get; private set; }

    public SdkFixture(string channel = "Developing", RuntimePlatform platform = RuntimePlatform.Android, SdkProfile? profile = null)
    {
        Engine = new Engine(new EngineOptions
        {
            Clock = Clock,
            Platform = platform,
            PersistentDataPath = Path.Combine(root, "data"),
            DeviceUniqueIdentifier = "engine-device-id",
            Version = "1.2.3",
        });
        Side = DesktopAndroid.Install(Engine, profile);
        SDKListener.mInstance = null;
        TopOnSDK.ResetForTests();
        SDKListener.LebianFinish = false;
        SDKListener.m_inited = false;
        HelpersBridge.SetChanel(channel);
        CommonParam.ResetToStart();
        SdkLinks.AnalyticsOaid = null;
    }

    /// <summary>Makes the hub object; with <paramref name="started"/> it starts the SDKs as the consent step has it do.</summary>
    public SDKListener MakeHub(bool started = true)
    {
        SDKListener.LebianFinish = started;
        Hub = new SceneObject("SDKListener").AddComponent<SDKListener>();
        return Hub;
    }

    /// <summary>A hub whose SDKs started and answered "onInitializeSucceed".</summary>
    public SDKListener ReadyHub()
    {
        SDKListener hub = MakeHub();
        Frames(1);
        Assert.True(hub.HaveInitialized);
        Side.ClearJournal();
        return hub;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.Step(1.0 / 60);
    }

    /// <summary>The activity calls since the journal was last cleared, as text.</summary>
    public string[] ActivityCalls() =>
        Side.Journal.Where(c => c.ClassName == DesktopAndroid.ActivityClass && c.Kind == AndroidCallKind.Instance).Select(c => c.ToString()).ToArray();

    public void Dispose()
    {
        HelpersBridge.SetChanel(savedChannel);
        SdkLinks.Aggregator = savedAggregator;
        SdkLinks.AnalyticsOaid = null;
        SDKListener.mInstance = null;
        TopOnSDK.ResetForTests();
        SDKListener.LebianFinish = false;
        CommonParam.ResetToStart();
        Log.Dispose();
        Engine.Dispose();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}
