using System.Collections;
using System.Globalization;
using System.Text;
using Kiln;

namespace Kel;

/// <summary>
/// The first moments of every start: reads the channel name from the packaged channel record, asks
/// the game activity for the player's consent, and on agreement starts the customer-service SDK,
/// marks consent, creates the SDK hub from "SDKListener" and only then the update window from
/// "InitWindow". Any other answer ends the application.
/// </summary>
public sealed class PrivacyDialog : Behaviour
{
    /// <summary>Name of the setting that is 1 once the player agreed.</summary>
    public const string PrivacyInitKey = "PrivacyInit";

    /// <summary>The SDK pieces the consent step calls that are not in this build yet; tests put their own.</summary>
    public static IPrivacyPlatform Platform { get; set; } = new DesktopPrivacyPlatform();

    /// <summary>The game activity's class; null until the consent request is sent.</summary>
    public AndroidClass? jc;

    /// <summary>The game activity; null until the consent request is sent (and where there is none).</summary>
    public AndroidObject? jo;

    /// <summary>The channel name of the packaged record; empty until it has been read.</summary>
    public string chanelFolder = "";

    /// <summary>The last OAID the activity reported.</summary>
    public string oaid = "";

    /// <inheritdoc/>
    protected override void Start()
    {
        ParseChannel();
        if (Application.Platform == RuntimePlatform.Android)
        {
            ShowPrivacyDialog();
            return;
        }
        if (Settings.GetInt(PrivacyInitKey) == 1) onShowPrivacy("T");
        // The own channels would start the user-agreement SDK here; its facade does nothing in this build.
    }

    // The activity's one-string answers, by the names it sends them under.
    protected override bool OnMessage(string method, object? argument)
    {
        string text = argument as string ?? "";
        switch (method)
        {
            case nameof(onShowPrivacy): onShowPrivacy(text); return true;
            case nameof(onLebianNotFinish): onLebianNotFinish(text); return true;
            case nameof(onUASDKInitSucceed): onUASDKInitSucceed(text); return true;
            case nameof(onOAIDInitSucceed): onOAIDInitSucceed(text); return true;
            default: return false;
        }
    }

    /// <summary>Starts reading the packaged channel record.</summary>
    public void ParseChannel()
    {
        Log.Info("隐私协议开始解析channel");
        string prefix = Application.StreamingAssetsPath.Contains("://", StringComparison.Ordinal) ? "" : "file://";
        string path = HelpersBridge.PathConcatenate(prefix + Application.StreamingAssetsPath, HelpersBridge.GetOSName(), HelpersBridge.ChanelRecord);
        StartRoutine(LoadStreamingBytes(path, LoadStreamChanel));
    }

    IEnumerator LoadStreamingBytes(string path, Action<byte[]> action)
    {
        Log.Info(path);
        string plain = path.StartsWith("file://", StringComparison.Ordinal) ? path["file://".Length..] : path;
        Log.Info(File.Exists(plain) ? "路径正确" : "路径不正确");
        using WebRequest request = WebRequest.Get(path);
        yield return request.SendWebRequest();
        if (request.Result != WebRequestResult.Success)
        {
            Log.Error(request.Error + " Error: " + path);
            yield break;
        }
        action(request.DownloadHandler?.Data ?? []);
    }

    void LoadStreamChanel(byte[] bytes) => ChanelParse(bytes);

    /// <summary>Takes the channel name (the text before the first "|") from the record's bytes.</summary>
    public void ChanelParse(byte[] bytes)
    {
        byte[]? plain;
        try { plain = HelpersBridge.BytesDecrypt(bytes); }
        catch (System.Security.Cryptography.CryptographicException e)
        {
            Log.Error("The channel record cannot be deciphered: " + e.Message);
            return;
        }
        if (plain is null) return;
        string text = Encoding.UTF8.GetString(plain);
        HelpersBridge.RedLog("chanel:" + text);
        int bar = text.IndexOf('|');
        chanelFolder = bar < 0 ? text : text[..bar];
        HelpersBridge.SetChanel(chanelFolder);
        Platform.SetOpenQuickSDK(chanelFolder);
    }

    /// <summary>Asks the game activity for consent; the answer comes back to this object by name.</summary>
    public void ShowPrivacyDialog()
    {
        jc = new AndroidClass(SDKListener.ActivityClass);
        jo = jc.GetStatic<AndroidObject>("mActivity");
        jo?.Call("RequestPrivacy", SceneObject.Name);
    }

    /// <summary>The consent answer: exactly "T" goes on, anything else ends the application.</summary>
    public void onShowPrivacy(string answer)
    {
        if (answer != "T")
        {
            Application.Quit();
            return;
        }
        Platform.AIHelpInit();
        SDKListener.LebianFinish = true;
        Settings.SetInt(PrivacyInitKey, 1);
        Settings.Save();
        goOn(true);
    }

    /// <summary>The activity's other channel SDK has not finished: only the hub is created, without its SDKs.</summary>
    public void onLebianNotFinish(string any) => goOn(false);

    /// <summary>The user-agreement SDK is up: the activity shows its own dialog unless consent was given.</summary>
    public void onUASDKInitSucceed(string any)
    {
        if (Settings.GetInt(PrivacyInitKey) != 1) jo?.Call("ShowPrivacyDialog");
    }

    /// <summary>Creates the hub and, when <paramref name="flag"/> is true, the update window under this object.</summary>
    public void goOn(bool flag)
    {
        SceneObject? hub = Instantiate("SDKListener", null);
        if (!flag) return;
        if (Platform.ChannelIsQuick() && hub is not null) Platform.AddQuickHandler(hub);
        Instantiate("InitWindow", Transform);
    }

    static SceneObject? Instantiate(string resource, Transform? parent)
    {
        SceneObject? template = Resources.Load<SceneObject>(resource);
        if (template is null)
        {
            Log.Warning("The package has no \"" + resource + "\".");
            return null;
        }
        return EngineObject.Instantiate(template, parent);
    }

    /// <summary>The activity reported the device's OAID.</summary>
    public void onOAIDInitSucceed(string value)
    {
        oaid = value ?? "";
        if (oaid.Length > 0) Platform.ReportOaid(oaid);
        Log.Info("OAID Initialized.");
    }

    public string GetOaid() => jo?.Call<string>("getOaid") ?? "";

    public string GetAndroidID() => jo?.Call<string>("getAndroidID") ?? "";

    public string GetetDeviceIMEI() => jo?.Call<string>("getImei") ?? "";

    /// <summary>The stored device UUID, asked of the activity (and stored) while none is.</summary>
    public string GetUuid()
    {
        string uuid = Settings.GetString("uuid");
        if (uuid.Length == 0)
        {
            if (jo is null) return "";
            uuid = jo.Call<string>("getUuid") ?? "";
        }
        Log.Info("uuid:" + uuid);
        Settings.SetString("uuid", uuid);
        return uuid;
    }

    /// <summary>The promotion id: 1001 off Android, 777 without the activity, else its "cpsid" meta-data.</summary>
    public int GetCpsid()
    {
        if (Application.Platform != RuntimePlatform.Android) return 1001;
        if (jo is null) return 777;
        int value = jo.Call<int>("getMetaDataImmi", "cpsid");
        Log.Info("cpsid:" + value);
        return value;
    }

    /// <summary>Calls back with the activity's meta-data for <paramref name="key"/>, empty off Android.</summary>
    public void GetMetaData(string key, Action<string> callback) =>
        callback(Application.Platform == RuntimePlatform.Android && jo is not null ? jo.Call<string>("getMetaDataImmi", key) ?? "" : "");

    public void CloseApplication() => Application.Quit();
}
