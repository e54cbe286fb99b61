using DeviceSide;
using Host.Tests.Script;
using Kel;
using Kiln;

namespace Host.Tests.Sdk;

/// <summary>
/// The scripting host running a real Lua VM, with the desktop Android side installed and a started
/// SDK hub that has answered its initialisation, so scripts call the hub as the game does.
/// </summary>
public sealed class SdkScriptFixture : IDisposable
{
    readonly string savedChannel = HelpersBridge.Chanel;

    public ScriptHostFixture Host { get; }
    public DesktopAndroid Side { get; }
    public SDKListener Hub { get; }

    public SdkScriptFixture(string channel = "Developing", SdkProfile? profile = null)
    {
        Host = new ScriptHostFixture();
        Host.Packaged("Main", "ready = true");
        Side = DesktopAndroid.Install(Host.Engine, profile);
        HelpersBridge.SetChanel(channel);
        CommonParam.ResetToStart();
        SDKListener.mInstance = null;
        TopOnSDK.ResetForTests();
        SDKListener.LebianFinish = true;
        Host.Start();
        Hub = new SceneObject("SDKListener").AddComponent<SDKListener>();
        Host.Frame();
        Assert.True(Hub.HaveInitialized);
    }

    public object?[] Run(string chunk) => Host.Env.DoString(chunk, "sdk");

    public object? Eval(string expression) => Run("return " + expression)[0];

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Host.Frame();
    }

    public void Dispose()
    {
        Host.Dispose();
        HelpersBridge.SetChanel(savedChannel);
        SDKListener.mInstance = null;
        TopOnSDK.ResetForTests();
        SDKListener.LebianFinish = false;
        CommonParam.ResetToStart();
    }
}
