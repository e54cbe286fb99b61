using Kiln;
using Widgets;

namespace Kel;

/// <summary>
/// The desktop activity's consent question drawn in the window: the packaged dialog "PrivacyWindow"
/// under the asking object, answered "T" by "同意" and "F" by "不同意". Like the device, it asks once:
/// when the setting "PrivacyInit" is 1 it answers "T" at once.
/// </summary>
public static class DesktopConsentDialog
{
    /// <summary>The dialog's text.</summary>
    public const string ConsentText = "请阅读并同意《用户协议》和《隐私政策》";

    /// <summary>The resource of the dialog.</summary>
    public const string Resource = "PrivacyWindow";

    /// <summary>Asks on behalf of the activity; <paramref name="answer"/> takes the player's "T" or "F".</summary>
    public static void Ask(string receiver, Action<string> answer)
    {
        if (Settings.GetInt(PrivacyDialog.PrivacyInitKey) == 1)
        {
            answer("T");
            return;
        }
        SceneObject? template = Resources.Load<SceneObject>(Resource);
        SceneObject? parent = SceneObject.Find(receiver);
        if (template is null || parent is null)
        {
            Log.Error("The consent dialog \"" + Resource + "\" cannot be shown; the player cannot be asked.");
            return;
        }
        SceneObject dialog = EngineObject.Instantiate(template, parent.Transform);
        dialog.Name = Resource;
        SetText(dialog, "Bg/ContentLabel", ConsentText);
        SetText(dialog, "Bg/ConfirmLabel", "同意");
        SetText(dialog, "Bg/CancelLabel", "不同意");
        Wire(dialog, "Bg/ConfirmBtn", () => Choose(dialog, answer, "T"));
        Wire(dialog, "Bg/CancelBtn", () => Choose(dialog, answer, "F"));
    }

    static void Choose(SceneObject dialog, Action<string> answer, string choice)
    {
        EngineObject.Destroy(dialog);
        answer(choice);
    }

    static void SetText(SceneObject dialog, string path, string text)
    {
        if (dialog.Transform.Find(path)?.SceneObject.GetComponent<Label>() is { } label) label.text = text;
    }

    static void Wire(SceneObject dialog, string path, Action click) =>
        dialog.Transform.Find(path)?.SceneObject.GetComponent<Button>()?.onClick.Add(() => click());
}
