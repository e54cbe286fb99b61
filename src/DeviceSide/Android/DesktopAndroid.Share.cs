using Kiln;

namespace DeviceSide;

public sealed partial class DesktopAndroid
{
    public const string WeChatShareClass = "com.morvel.rondel.Share.WXShareUtil";

    public const string StoreClass = "com.tds.common.utils.TapGameUtil";

    Dictionary<string, Signature[]> WeChatMethods() => new(StringComparer.Ordinal)
    {
        ["WeChatIsInstall"] = [Signature.Of("", _ => Profile.WeChatInstalled)],
    };

    // No store opens on the desktop; the review page answers as the profile says (no store: false).
    Dictionary<string, Signature[]> StoreMethods() => new(StringComparer.Ordinal)
    {
        ["updateGameAndFailToWebInTapTap"] = [Signature.Void("AS", a => Log.Info($"Desktop store: update page of game {a[1]} (nothing opened)."))],
        ["openReviewInTapTap"] = [Signature.Of("AS", a =>
        {
            Log.Info($"Desktop store: review page of game {a[1]} (nothing opened).");
            return Profile.StoreOpens;
        })],
    };

    // The web SDK readies itself with the activity's "Initialize", next to the account SDK.
    void InitializeWeb(string receiver)
    {
        SdkAnswer answer = Profile.AnswerFor("WebSDKInit");
        if (answer.Outcome == SdkOutcome.Silent) return;
        Answer(answer, answer.Outcome == SdkOutcome.Success
            ? () => Message(receiver, "onWebSDKInitSucceed", Profile.WebData)
            : () => Message(receiver, "onWebSDKInitFailed", "desktop web SDK: initialisation refused"));
    }

    // Nothing opens on the desktop. The page texts may carry tokens in their query strings: the log names the call and the page id only.
    void WebCall(string method, string page, string answerMethod, string text)
    {
        Log.Info($"Desktop web view: {method} {page} (nothing opened).");
        Reply(method, answerMethod, _ => text);
    }
}
