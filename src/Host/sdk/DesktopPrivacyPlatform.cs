using Kiln;
using Widgets;

namespace Kel;

/// <summary>
/// The desktop's game activity for the consent step: on the first start it shows the packaged
/// dialog "PrivacyWindow" and answers "T" or "F" as the player chooses; once the player agreed
/// (the setting "PrivacyInit" is 1) it answers "T" at once. The SDK calls are journalled.
/// </summary>
public sealed class DesktopPrivacyPlatform : IPrivacyPlatform, IPrivacyActivity
{
    /// <summary>The dialog's text.</summary>
    public const string ConsentText = "欢迎来到游戏!请阅读并同意《用户协议》和《隐私政策》后开始游戏。";

    readonly List<string> journal = [];

    /// <summary>Every call in order, as "Name(arguments)".</summary>
    public IReadOnlyList<string> Journal => journal;

    /// <summary>When set, the dialog is not shown and this is the answer (for unattended runs).</summary>
    public string? PresetAnswer { get; set; }

    /// <summary>The dialog while it is up.</summary>
    public SceneObject? Dialog { get; private set; }

    public IPrivacyActivity? Activity => this;

    public bool LebianFinish { get; set; }

    public void AIHelpInit() => journal.Add("AIHelpInit()");

    public bool ChannelIsQuick() => quick;

    bool quick;

    public void SetOpenQuickSDK(string channel)
    {
        quick = channel == "QuickSDK";
        journal.Add("SetOpenQuickSDK(" + channel + ")");
    }

    public void AddQuickHandler(SceneObject hub) => journal.Add("AddQuickHandler(" + hub.Name + ")");

    public void ReportOaid(string oaid) => journal.Add("ReportOaid()");

    public void RequestPrivacy(string objectName)
    {
        journal.Add("RequestPrivacy(" + objectName + ")");
        string? answer = Settings.GetInt("PrivacyInit") == 1 ? "T" : PresetAnswer;
        if (answer is not null)
        {
            Answer(objectName, "onShowPrivacy", answer);
            return;
        }
        ShowDialog(objectName);
    }

    void ShowDialog(string objectName)
    {
        SceneObject? template = Resources.Load<SceneObject>("PrivacyWindow");
        SceneObject? parent = SceneObject.Find(objectName);
        if (template is null || parent is null)
        {
            Log.Error("The consent dialog \"PrivacyWindow\" is missing; the player cannot be asked.");
            return;
        }
        Dialog = EngineObject.Instantiate(template, parent.Transform);
        SetText("Bg/ContentLabel", ConsentText);
        SetText("Bg/ConfirmLabel", "同意");
        SetText("Bg/CancelLabel", "不同意");
        Dialog.Transform.Find("Bg/ConfirmBtn")?.SceneObject.GetComponent<Button>()?.onClick.Add(() => Choose(objectName, "T"));
        Dialog.Transform.Find("Bg/CancelBtn")?.SceneObject.GetComponent<Button>()?.onClick.Add(() => Choose(objectName, "F"));
    }

    /// <summary>The player's choice on the dialog: "T" agrees, anything else refuses.</summary>
    public void Choose(string objectName, string answer)
    {
        EngineObject.Destroy(Dialog);
        Dialog = null;
        Answer(objectName, "onShowPrivacy", answer);
    }

    void SetText(string path, string text)
    {
        if (Dialog!.Transform.Find(path)?.SceneObject.GetComponent<Label>() is { } label) label.text = text;
    }

    // The activity answers on the engine's thread in a later frame, as the platform delivers messages.
    static void Answer(string objectName, string method, string value) =>
        Engine.Current.MainThread.Post(() => SceneObject.Find(objectName)?.SendMessage(method, value));

    public void ShowPrivacyDialog() => journal.Add("ShowPrivacyDialog()");

    public string getOaid() => "";

    public string getAndroidID() => "";

    public string getImei() => "";

    public string getUuid() => "";

    public string getMetaDataImmi(string key) => "";
}
