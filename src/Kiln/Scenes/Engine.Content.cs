namespace Kiln;

// The engine's content services, made on first use so that an engine that never loads anything
// pays nothing for them.
public sealed partial class Engine
{
    MainThreadQueue? mainThread;
    ComponentTypes? componentTypes;
    PackageFiles? package;
    SceneManager? sceneManager;
    AssetDecoders? assetDecoders;
    PackageResources? resources;
    AssetBundleRegistry? bundles;
    SettingsStore? settings;
    WebClient? web;
    AndroidBridge? android;

    /// <summary>Work finished on this engine's thread at the start of each frame.</summary>
    public MainThreadQueue MainThread
    {
        get
        {
            if (mainThread is null)
            {
                mainThread = new MainThreadQueue();
                AddFrameHook(FramePhase.BeginFrame, mainThread.Run);
            }
            return mainThread;
        }
    }

    /// <summary>The component types scene files may name; the host registers its assemblies at start.</summary>
    public ComponentTypes ComponentTypes => componentTypes ??= new ComponentTypes();

    /// <summary>The package's files (the streaming folder unless set otherwise).</summary>
    public PackageFiles Package
    {
        get => package ??= new PackageFiles(Options.StreamingAssetsPath);
        set => package = value;
    }

    /// <summary>Loads and unloads scenes.</summary>
    public SceneManager Scenes => sceneManager ??= new SceneManager(this);

    /// <summary>How each kind of packaged file becomes an asset.</summary>
    public AssetDecoders AssetDecoders => assetDecoders ??= new AssetDecoders();

    /// <summary>Packaged resources loaded by name.</summary>
    public PackageResources Resources => resources ??= new PackageResources(this);

    /// <summary>The asset bundles loaded in this engine.</summary>
    public AssetBundleRegistry Bundles => bundles ??= new AssetBundleRegistry(this);

    /// <summary>The key-value settings kept in the persistent data folder.</summary>
    public SettingsStore Settings => settings ??= new SettingsStore(Path.Combine(Options.PersistentDataPath, SettingsStore.FileName));

    /// <summary>The link to the Android side: calls into it and the messages it sends back.</summary>
    public AndroidBridge Android => android ??= new AndroidBridge(this);

    /// <summary>Sends the web requests of this engine.</summary>
    public WebClient Web => web ??= new WebClient(this);
}
