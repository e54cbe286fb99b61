using Kiln;

namespace DeviceSide;

public sealed partial class DesktopAndroid
{
    public const string WeChatShareClass = "com.morvel.rondel.Share.WXShareUtil";

    Dictionary<string, Signature[]> WeChatMethods() => new(StringComparer.Ordinal)
    {
        ["WeChatIsInstall"] = [Signature.Of("", _ => Profile.WeChatInstalled)],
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
