using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using DevServers;
using Host.Tests.Core;
using Kel;
using Kiln;
using Quillon;

namespace Host.Tests.Update;

/// <summary>
/// A downloader over real folders and the real update server on loopback: a small content folder
/// packed by tools/Packer into the package (the streaming folder) and, at other versions, into the
/// update server's tree. Each <see cref="Start"/> is a fresh engine on the same folders, as a new
/// start of the game is; process-wide state is put back on dispose.
/// </summary>
public sealed class UpdateFixture : IDisposable
{
    public const string Channel = "Salvik";
    public const float Frame = 1f / 60f;

    public readonly string Root;
    public readonly UpdateFaults Faults = new();
    public readonly DesktopUpdatePlatform Platform = new();
    public UpdateServer? Server;
    public Engine? Engine;
    public ManualClock Clock = new();
    public HttpDownMgr? Mgr;
    readonly LogCapture log = new();
    readonly IUpdatePlatform formerPlatform = HttpDownMgr.Platform;

    /// <param name="root">The folders of another fixture, for a child process that works on them; a fresh folder when null.</param>
    public UpdateFixture(string? root = null)
    {
        Root = root ?? Path.Combine(Path.GetTempPath(), "update-tests-" + Guid.NewGuid().ToString("N"));
        Log.WriteToConsole = false;
        Directory.CreateDirectory(Persistent);
        HelpersBridge.BytesKey = HostStatics.TestKey;
        ResetBridge();
        HttpDownMgr.Platform = Platform;
    }

    public string Persistent => Path.Combine(Root, "persistent");
    public string Streaming => Path.Combine(Root, "streaming");
    public string Tree => Path.Combine(Root, "tree");
    public string UpdateFolder => Path.Combine(Persistent, "Update");

    public IReadOnlyList<TestSupport.LogLine> Lines => log.Lines;
    public IEnumerable<string> Errors => log.Errors;

    /// <summary>The sample content of one version: scripts by module name, bundle files by "Folder/file".</summary>
    public sealed record Content(Dictionary<string, string> Scripts, Dictionary<string, byte[]> Files)
    {
        public static Content Base() => new(
            new() { ["Main"] = "return 1", ["Hero"] = "return 'hero'", ["Map"] = "return 'map'" },
            new() { ["UI/a.txt"] = Encoding.UTF8.GetBytes("ui a"), ["Maps/m.txt"] = Encoding.UTF8.GetBytes("maps"), ["Fx/f.txt"] = Encoding.UTF8.GetBytes("fx") });

        public Content With(string? script = null, string? scriptText = null, string? file = null, byte[]? bytes = null)
        {
            var scripts = new Dictionary<string, string>(Scripts);
            var files = new Dictionary<string, byte[]>(Files);
            if (script is not null) scripts[script] = scriptText ?? "";
            if (file is not null) files[file] = bytes ?? [];
            return new(scripts, files);
        }
    }

    sealed class Formats : Packer.IHostFormats
    {
        public byte[] Encipher(byte[] plain) => HelpersBridge.BytesEncrypt(plain);

        public byte[] ScriptList(IReadOnlyList<KeyValuePair<string, string>> entries) =>
            HelpersBridge.BytesEncrypt(HelpersBridge.GetBytesFromDic2(entries.ToDictionary(e => e.Key, e => e.Value))!);
    }

    /// <summary>Whether the package carries the real consent scene, windows and fonts of content/.</summary>
    public bool WithWindows;

    static string RealContent => TestSupport.Repository.Content;

    string WriteContent(Content content, string name)
    {
        string folder = Path.Combine(Root, "content-" + name);
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        if (WithWindows)
        {
            foreach (string sub in (string[])["Resources", "Fonts"])
                foreach (string file in Directory.EnumerateFiles(Path.Combine(RealContent, sub), "*", SearchOption.AllDirectories))
                    Write(Path.Combine(folder, sub, Path.GetRelativePath(Path.Combine(RealContent, sub), file)), File.ReadAllBytes(file));
            Write(Path.Combine(folder, "Scenes", "PrivacyStart.scene.json"), File.ReadAllBytes(Path.Combine(RealContent, "Scenes", "PrivacyStart.scene.json")));
        }
        foreach (var (module, text) in content.Scripts) Write(Path.Combine(folder, "Lua", module + ".lua"), Encoding.UTF8.GetBytes(text));
        foreach (var (file, bytes) in content.Files) Write(Path.Combine(folder, "AssetsBundle", file), bytes);
        Write(Path.Combine(folder, "Scenes", "StartGameForLua.scene.json"), Encoding.UTF8.GetBytes("{\"format\":1,\"objects\":[{\"id\":1,\"name\":\"Game\"}]}"));
        return folder;
    }

    static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The installed package: its seed files in the streaming folder.</summary>
    public Packer.PackageResult BuildPackage(Content content, int res = 5, int code = 7, string gameVersion = "1.0.0", string? record = null)
    {
        var options = new Packer.PackOptions { ContentPath = WriteContent(content, "package"), OutputPath = Streaming, Channel = Channel, GameVersion = gameVersion, ResourceVersion = res, CodeVersion = code };
        Packer.PackageResult result = Packer.PackageBuilder.Build(options, new Formats());
        if (record is not null) File.WriteAllBytes(Path.Combine(Streaming, "Android", HelpersBridge.ChanelRecord), HelpersBridge.BytesEncrypt(Encoding.UTF8.GetBytes(record)));
        return result;
    }

    /// <summary>A server version of the content in the update server's tree; answers its version folder.</summary>
    public string BuildServer(Content content, int res, int code, string gameVersion = "1.0.0", string? hotChannel = null)
    {
        string name = $"server-{gameVersion}-{res}-{code}";
        var options = new Packer.PackOptions { ContentPath = WriteContent(content, name), OutputPath = Path.Combine(Root, name), Channel = Channel, GameVersion = gameVersion, ResourceVersion = res, CodeVersion = code };
        Packer.PackageResult result = Packer.PackageBuilder.Build(options, new Formats());
        return Packer.ServerTreeBuilder.Build(options, result, Tree, "http://127.0.0.1:8765", hotChannel);
    }

    /// <summary>Changes a server version's list and writes it back with its version file's lengths and CRCs.</summary>
    public void RewriteServerList(string versionDir, Action<ResourceVersionList> change)
    {
        string versionFile = Path.Combine(Tree, "cdn", "cdn1", "update", Channel, VersionInfo.FileName);
        VersionInfo info = VersionInfo.Read(versionFile);
        string served = Path.Combine(versionDir, ResourceVersionList.ServerFileName(info.VersionListHashCode));
        ResourceVersionList list;
        using (var gzip = new System.IO.Compression.GZipStream(File.OpenRead(served), System.IO.Compression.CompressionMode.Decompress))
        using (var raw = new MemoryStream())
        {
            gzip.CopyTo(raw);
            list = ResourceVersionList.Parse(raw.ToArray());
        }
        File.Delete(served);
        change(list);
        byte[] bytes = list.ToBytes();
        using var zipped = new MemoryStream();
        using (var gzip = new System.IO.Compression.GZipStream(zipped, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(bytes);
        byte[] zip = zipped.ToArray();
        info.VersionListLength = bytes.Length;
        info.VersionListHashCode = ResourceVersionList.Crc32Of(bytes);
        info.VersionListZipLength = zip.Length;
        info.VersionListZipHashCode = ResourceVersionList.Crc32Of(zip);
        File.WriteAllBytes(Path.Combine(versionDir, ResourceVersionList.ServerFileName(info.VersionListHashCode)), zip);
        info.Write(versionFile);
    }

    public void StartServer()
    {
        Directory.CreateDirectory(Tree);
        Server = new UpdateServer(new UpdateServerOptions { TreePath = Tree, Faults = Faults });
        Server.StartAsync().GetAwaiter().GetResult();
        HelpersBridge.CDN_URL_UPDATE = Server.BaseUrl;
        HelpersBridge.CDN_URL_PKGS = Server.BaseUrl;
    }

    /// <summary>A new start of the game: a fresh engine on the same folders and the downloader's object, woken.</summary>
    public HttpDownMgr Start(Action<HttpDownMgr>? configure = null)
    {
        Boot();
        var root = new SceneObject("InitWindow");
        new SceneObject("UpdateWindow").Transform.SetParent(root.Transform, false);
        root.Transform.Find("UpdateWindow")!.SceneObject.AddComponent<UpdateWindow>();
        Mgr = root.AddComponent<HttpDownMgr>();
        // Short back-offs so that retries pass in few frames of the manual clock. The stall time-out
        // keeps its 30 s: the manual clock runs far ahead of real time, and a loaded machine's
        // loopback answer must not pass for a stall; the stall tests shorten it themselves.
        Mgr.retryFirstDelay = 0.1f;
        Mgr.retryMaxDelay = 0.4f;
        configure?.Invoke(Mgr);
        return Mgr;
    }

    /// <summary>
    /// A new start in the consent scene, as the installed game starts, with <paramref name="consent"/>
    /// for the SDK pieces; the desktop activity asks in the window unless <paramref name="askInWindow"/> is false.
    /// </summary>
    public DeviceSide.DesktopAndroid StartInConsentScene(IPrivacyPlatform consent, bool askInWindow = true)
    {
        Boot();
        formerConsent ??= PrivacyDialog.Platform;
        PrivacyDialog.Platform = consent;
        SDKListener.LebianFinish = false;
        var side = (DeviceSide.DesktopAndroid)Engine!.Android.Side!;
        if (askInWindow) side.ConsentPrompt = DesktopConsentDialog.Ask;
        Mgr = null;
        Engine.Scenes.LoadScene(GameStart.FirstScene);
        return side;
    }

    IPrivacyPlatform? formerConsent;

    /// <summary>A fresh engine on the same folders, composed as the game's.</summary>
    public void Boot()
    {
        StopEngine();
        ResetBridge();
        Clock = new ManualClock();
        Engine = new Engine(new EngineOptions { Clock = Clock, PersistentDataPath = Persistent, StreamingAssetsPath = Streaming });
        Engine.MakeCurrent();
        EngineServices.UseEngine();
        GameStart.Compose(Engine, settings: null);
    }

    public UpdateWindow Window => Mgr!.upWindow!;

    /// <summary>Steps frames until <paramref name="until"/> holds; fails after a generous wall-clock guard.</summary>
    public void RunUntil(Func<bool> until, string what, float frame = Frame, double guardSeconds = 20)
    {
        if (until() || Wait.Frames(() => Engine!.Step(frame), until, (int)(guardSeconds * 1000), pauseWhile: () => Engine!.Web.Running > 0)) return;
        throw new Xunit.Sdk.XunitException($"Not reached: {what}. Statuses: {string.Join(",", Mgr?.statusLog ?? [])}. Errors: {string.Join(" | ", Errors.TakeLast(8))}");
    }

    /// <summary>Runs until the game scene took over.</summary>
    public void RunToGame() => RunUntil(() => Engine!.ActiveScene.Name == "StartGameForLua", "the hand-over to StartGameForLua");

    public string RecordText() =>
        Encoding.UTF8.GetString(HelpersBridge.BytesDecrypt(File.ReadAllBytes(Path.Combine(UpdateFolder, HelpersBridge.ChanelRecord)))!);

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>Requests for update files (not the version file), by the file name they end in.</summary>
    public IEnumerable<string> FileRequests => Faults.Requests.Where(p => p.StartsWith("/res/", StringComparison.Ordinal)).Select(p => p[(p.IndexOf("/Android/", StringComparison.Ordinal) + 9)..]);

    static void ResetBridge()
    {
        HelpersBridge.HotUp = false;
        HelpersBridge.debugModel = false;
        HelpersBridge.serverVersion = "";
        HelpersBridge.Chanel = PackageConfig.Chanel.Dev;
        HelpersBridge.rwPath = "";
        HelpersBridge.luaUpdating = "";
        HelpersBridge.luaVersionPath = "";
    }

    void StopEngine()
    {
        if (Engine is null) return;
        if (SDKListener.mInstance) EngineObject.DestroyImmediate(SDKListener.mInstance!.SceneObject);
        EngineObject.DestroyImmediate(HelperMonoRuntime.Instance.SceneObject);
        Engine.Dispose();
        Engine = null;
    }

    public void Dispose()
    {
        StopEngine();
        Server?.Dispose();
        log.Dispose();
        HttpDownMgr.Platform = formerPlatform;
        if (formerConsent is not null) PrivacyDialog.Platform = formerConsent;
        SDKListener.LebianFinish = false;
        ResetBridge();
        HelpersBridge.BytesKey = "";
        HelpersBridge.CDN_URL_UPDATE = "";
        HelpersBridge.CDN_URL_PKGS = "";
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
