using System.Numerics;
using Moonbind;

namespace Kel;

/// <summary>
/// The host types each new environment exposes to the scripts. Scripts arrive over the network, so
/// they reach only what is listed: no other .NET type is registered.
/// </summary>
internal static class LuaExports
{
    /// <summary>The host's own classes, records and enumerations that the scripts call.</summary>
    internal static readonly Type[] HostTypes =
    [
        // scripting host
        typeof(LuaManager),
        typeof(LuaDefine),
        typeof(LuaBehaviour),
        typeof(LuaComponent),
        typeof(Injection),
        // start-up and procedures
        typeof(GF),
        typeof(GameProcedure),
        typeof(ProceduerType),
        typeof(UpdateAssetsInfo),
        typeof(LoadScripts),
        typeof(GBKEncoder),
        typeof(LuaTweenExtensions),
        // framework core: composition root, resources, storage, log file, helpers, bridge, events
        typeof(GameEntry),
        typeof(ResourceManager),
        typeof(ResourceModel),
        typeof(ResourceGroupModel),
        typeof(ResourceLoadState),
        typeof(AssetextensionType),
        typeof(PlayerPrefsHelp),
        typeof(FileManager),
        typeof(PlayerPrefsKey),
        typeof(GameCommon),
        typeof(Utils),
        typeof(JCode),
        typeof(Log2File),
        typeof(HelpersBridge),
        typeof(GameDataConfig),
        typeof(VersionType),
        typeof(VersionUpdateType),
        typeof(ChannelType),
        typeof(EVENT),
        // networking
        typeof(SocketFactory),
        typeof(TcpConnManager),
        typeof(ProtocolHandler),
        typeof(Connector),
        typeof(ConnectState),
        typeof(KelSocketType),
        typeof(ByteArray),
        typeof(BufferManager),
        typeof(KelHttpService),
        typeof(HttpService),
        typeof(HttpKilnWebDown),
        typeof(BypassCertificate),
        typeof(TTRoutineHost),
        typeof(CallBack),
        typeof(ServerTimerData),
        // parameter table, sounds, web view, loading screens
        typeof(CommonParam),
        typeof(ENetworkState),
        typeof(LuaPlaySound),
        typeof(LuaEffectPlaySound),
        typeof(PagoraLua),
        typeof(Loading),
        typeof(LoadingAnimation),
        // script loader object and its helper component
        typeof(HelperLua2C),
        // draw order and particle clipping
        typeof(UISortBehavior),
        typeof(UIParticle),
        typeof(ParticleClipperForViews),
        typeof(ParticleSystemClipper),
        // width-limited input and link label
        typeof(KelUIInput),
        typeof(LinkLabelOnClick),
        typeof(UIGridContainer),
        // scroll-view helpers
        typeof(KelScrollView),
        typeof(ScrollType),
        typeof(KelDragUpList),
        typeof(UISpringPanel),
        typeof(UICenterOnChildEx),
        typeof(UIDragMove),
        // SDK hub, its callback objects, report records and the attribution kit
        typeof(SDKListener),
        typeof(PayCallBack),
        typeof(UpgradeCallBack),
        typeof(ShowAccountCallBack),
        typeof(AccountLoginData),
        typeof(FirstLoginData),
        typeof(AccountUpgradeData),
        typeof(ZamAdKit.ZamAdKitAPI),
        typeof(ZamGame.SDK.ZamAdKit.Entity.Config),
        typeof(ZamGame.SDK.ZamAdKit.Entity.RangersAppLogConfig),
        typeof(ZamGame.SDK.ZamAdKit.Entity.MonitorConfig),
        typeof(ZamGame.SDK.ZamAdKit.Entity.GDTConfig),
        typeof(ZamGame.SDK.ZamAdKit.Entity.TrackingIOConfig),
        typeof(ZamGame.SDK.ZamAdKit.Entity.GDTChannels),
        typeof(ZamGame.SDK.ZamAdKit.Entity.MonitorServerType),
        // consent step, update window and version file
        typeof(PrivacyDialog),
        typeof(UpdateWindow),
        typeof(VersionInfo),
        // virtualised lists
        typeof(SuperScrollListWrapper),
        typeof(SuperScrollListWrapperSync),
        typeof(KelSuperScrollListWrapper),
        typeof(SuperTableListWrapper),
        typeof(SuperScrollListTableWrapper),
        typeof(SuperScrollTableWrapper),
        // wrap and grid containers
        typeof(KelWrapContent),
        typeof(UIGridWrapContent),
        typeof(UIScaleChidOnMove),
    ];

    /// <summary>The engine, widget-toolkit and value types the scripts build their screens with.</summary>
    internal static readonly Type[] EngineTypes =
    [
        typeof(Vector2),
        typeof(Vector3),
        typeof(Vector4),
        typeof(Quaternion),
        typeof(Kiln.EngineObject),
        typeof(Kiln.SceneObject),
        typeof(Kiln.Component),
        typeof(Kiln.Behaviour),
        typeof(Kiln.Transform),
        typeof(Kiln.Camera),
        typeof(Kiln.Color),
        typeof(Kiln.Color32),
        typeof(Kiln.Time),
        typeof(Kiln.Screen),
        typeof(Kiln.KeyCode),
        typeof(Kiln.Scene),
        typeof(Widgets.Root),
        typeof(Widgets.Panel),
        typeof(Widgets.Widget),
        typeof(Widgets.Label),
        typeof(Widgets.Sprite),
        typeof(Widgets.TextureWidget),
        typeof(Widgets.Atlas),
        typeof(Widgets.Button),
        typeof(Widgets.Toggle),
        typeof(Widgets.Slider),
        typeof(Widgets.EventListener),
        typeof(Widgets.EventSystem),
        typeof(Widgets.BoxCollider),
        typeof(Widgets.PlaySound),
        typeof(Widgets.Tweener),
        typeof(Widgets.TweenPosition),
        typeof(Widgets.TweenScale),
        typeof(Widgets.TweenAlpha),
        typeof(Widgets.TweenColor),
        typeof(WidgetShortcuts),
        typeof(Widgets.Pivot),
        typeof(Widgets.Overflow),
        typeof(Widgets.Alignment),
        typeof(Widgets.Effect),
        typeof(Widgets.Clipping),
        typeof(Widgets.SpriteType),
        typeof(Widgets.FillDirection),
        typeof(Widgets.Flip),
        typeof(Widgets.ButtonState),
        typeof(Widgets.SliderDirection),
    ];

    /// <summary>
    /// Static members kept from the scripts: the cipher key, the host's own wiring and file writers that
    /// take any path, and the members that only the host calls.
    /// </summary>
    internal static readonly IReadOnlyDictionary<Type, string[]> Hidden = new Dictionary<Type, string[]>
    {
        // The path caches decide where updates are stored and read: scripts read the path properties instead.
        [typeof(HelpersBridge)] = [nameof(HelpersBridge.BytesKey), nameof(HelpersBridge.ApplySettings),
            nameof(HelpersBridge.WriteFileBytes), nameof(HelpersBridge.WriteFileString),
            nameof(HelpersBridge.rwPath), nameof(HelpersBridge.luaUpdating), nameof(HelpersBridge.luaVersionPath)],
        [typeof(GameCommon)] = [nameof(GameCommon.CredentialStore), nameof(GameCommon.Swap), nameof(GameCommon.FindComponent)],
        [typeof(Utils)] = [nameof(Utils.CalculateCubicBezierPoint), nameof(Utils.getAnimatorMaxAnimTime)],
        // The singleton is read through Instance; the answer table is the SDK pieces' wiring.
        [typeof(SDKListener)] = [nameof(SDKListener.mInstance), nameof(SDKListener.MoreAnswers)],
        [typeof(JCode)] = [nameof(JCode.Decode)],
        // The consent step's SDK wiring belongs to the host.
        [typeof(PrivacyDialog)] = [nameof(PrivacyDialog.Platform)],
        [typeof(UpdateWindow)] = [nameof(UpdateWindow.TaptapStoreId)],
        // Atlases reach the scripts as packaged resources; this reader takes any file path.
        [typeof(Widgets.Atlas)] = [nameof(Widgets.Atlas.LoadFromFile)],
    };

    internal static void Register(LuaEnv env)
    {
        foreach (Type type in HostTypes)
            env.RegisterType(type, Hidden.GetValueOrDefault(type));
        foreach (Type type in EngineTypes)
            env.RegisterType(type, Hidden.GetValueOrDefault(type));
        foreach (Type type in MoonbindCustomExport.LuaCallCSharp)
            env.RegisterType(type);
        foreach (Type shape in LuaUpdaterExporter.CSharpCallLua)
            env.PrepareDelegate(shape);
    }
}
