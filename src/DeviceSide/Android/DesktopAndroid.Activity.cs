/*
 * Answers the activity methods the host calls, through a table from method name to signatures and
 * handlers. A typical handler asks the profile for that method's SdkAnswer, sends nothing when it
 * is Silent, and otherwise hands Answer an action that messages the host object or calls a proxy.
 * RequestPrivacy and Initialize store the host object's name in Receiver, and later calls such as
 * Login reply to that name, so one of the two has to come first.
 */
using System.Globalization;
using Kiln;

namespace DeviceSide;

public sealed partial class DesktopAndroid
{
    /// <summary>
    /// Parameter list of the methods whose single argument is the host object's name, which Named
    /// reads.
    /// </summary>
    const string Name = "S";

    /// <summary>
    /// Replaced by each SetUpgradeListener call; an argument that is not a proxy clears it.
    /// </summary>
    AndroidProxy? upgradeListener;

    /// <summary>
    /// Names match by exact case. The handlers read the profile when they are called, not when the
    /// table is built, so profile changes take effect without rebuilding it.
    /// </summary>
    Dictionary<string, Signature[]> ActivityMethods()
    {
        // Accepts the call with these parameters and does nothing, so no reply follows.
        Signature[] Nothing(string parameters) => [Signature.Void(parameters, _ => { })];
        Signature[] Text(Func<string> read) => [Signature.Of("", _ => read())];
        return new Dictionary<string, Signature[]>(StringComparer.Ordinal)
        {
            ["RequestPrivacy"] = [Signature.Void(Name, a => Consent(Named(a), "RequestPrivacy", allowNotFinished: true))],
            ["ShowPrivacyDialog"] = [Signature.Void("", _ => Consent(Receiver, "ShowPrivacyDialog", allowNotFinished: false))],
            ["ShowPrivacyDialogForLua"] = [Signature.Void("", _ => Consent(Receiver, "ShowPrivacyDialogForLua", allowNotFinished: false))],
            ["Initialize"] = [Signature.Void(Name, a => Initialize(Named(a)))],
            ["Login"] = [Signature.Void("", _ => Login())],
            ["CheckRealName"] = [Signature.Void("", _ => Reply("CheckRealName", "onCheckRealName",
                ok => ok && Profile.RealName ? "t:" + Profile.Age.ToString(CultureInfo.InvariantCulture) : "f:0"))],
            ["GetUserInfo"] = [Signature.Void("", _ => Reply("GetUserInfo", "onGetUserInfo",
                ok => ok ? Profile.AccountType.ToString(CultureInfo.InvariantCulture) + ":" + (Profile.PhoneBound ? "t" : "f") : ""))],
            ["Logout"] = [Signature.Void("", _ => Reply("Logout", "onLogout", _ => ""))],
            ["UpgradeGuest"] = [Signature.Void("", _ => UpgradeGuest())],
            ["ShowAccountCenter"] = [Signature.Void("", _ => Reply("ShowAccountCenter", "onShowAccountEvent", _ => Profile.AccountEvent))],
            ["Exit"] = [Signature.Void("", _ => Reply("Exit", "onExitSDK", _ => ""))],
            ["SetUpgradeListener"] = [Signature.Void("O", a => upgradeListener = a[0] as AndroidProxy)],
            ["Pay"] = Nothing("ISSS"),
            ["PayWithProxy"] =
            [
                Signature.Void("ISSSSS", _ => PartnerPay()),
                Signature.Void("ISSSSSO", a => PayThroughCallback(a[6] as AndroidProxy)),
            ],
            ["NineGameSetAccoundId"] = Nothing("SSSSSSS"),
            ["SelectServer"] = Nothing("SS"),
            ["EnterGame"] = Nothing("SSSSS"),
            ["CreateRole"] = Nothing("SSSSS"),
            ["UpdatePlayerData"] = Nothing("SSSSS"),
            ["UpdateRoleInfo"] = Nothing("SI"),
            ["Restart"] = Nothing(""),
            ["SaveImgToLocal"] = Nothing("S"),
            ["ShareToWeChat"] = [Signature.Void("SSSI", _ => Share("ShareToWeChat"))],
            ["ShareToWeChatWebpage"] = [Signature.Void("SSSSI", _ => Share("ShareToWeChatWebpage"))],
            ["ShareToQQ"] = [Signature.Void("SSSSI", _ => Share("ShareToQQ"))],
            ["openWebView"] = [Signature.Void("SSSBII", a => WebCall("openWebView", a[0] as string ?? "", "OnCloseWebViewEvent", "close"))],
            ["getWebState"] = [Signature.Void("SS", _ => WebCall("getWebState", "", "OnGetWebStateEvent", "{}"))],
            ["getMetaDataImmi"] =
            [
                Signature.Of("S", a => MetaInt(a[0] as string)),
                Signature.Of("S", a => Profile.MetaData.GetValueOrDefault(a[0] as string ?? "", "")),
            ],
            ["getOaid"] = Text(() => Profile.Oaid),
            ["getAndroidID"] = Text(() => Profile.AndroidId),
            ["getImei"] = Text(() => Profile.Imei),
            ["getUuid"] = Text(() => Profile.Uuid),
            ["GetNewDeviceId"] = Text(() => Profile.NewDeviceId),
            ["GetJPushID"] = Text(() => Profile.PushId),
        };
    }

    /// <summary>
    /// Keeps the name for later calls as well as returning it: after Initialize("Main"), the result
    /// of Login goes to "Main". An argument that is null or not a text becomes an empty name.
    /// </summary>
    string Named(object?[] args)
    {
        Receiver = args[0] as string ?? "";
        return Receiver;
    }

    /// <summary>
    /// Success sends the profile's consent text; failure and cancel both send "F". Only
    /// RequestPrivacy lets "notFinished" through, as onLebianNotFinish with an empty text; for the
    /// two dialog methods it becomes "T".
    /// </summary>
    void Consent(string receiver, string method, bool allowNotFinished)
    {
        // The player is asked in the window instead of the profile answering for them.
        if (method == "RequestPrivacy" && ConsentPrompt is { } prompt)
        {
            // Returns before the profile is asked, so a Silent or failing RequestPrivacy answer
            // has no effect while a prompt is set.
            prompt(receiver, consent => Message(receiver, "onShowPrivacy", consent));
            return;
        }
        SdkAnswer answer = Profile.AnswerFor(method);
        if (answer.Outcome == SdkOutcome.Silent) return;
        string consent = answer.Outcome == SdkOutcome.Success ? Profile.Consent : "F";
        if (consent == "notFinished" && !allowNotFinished) consent = "T";
        Answer(answer, consent == "notFinished"
            ? () => Message(receiver, "onLebianNotFinish", "")
            : () => Message(receiver, "onShowPrivacy", consent));
    }

    void Initialize(string receiver)
    {
        SdkAnswer answer = Profile.AnswerFor("Initialize");
        if (answer.Outcome == SdkOutcome.Silent) return;
        Answer(answer, answer.Outcome == SdkOutcome.Success
            ? () => Message(receiver, "onInitializeSucceed", "")
            : () => Message(receiver, "onInitializeFailed", "desktop SDK: initialisation refused"));
        // Runs after a refused start as well as a successful one; only a Silent answer skips it.
        InitializeWeb(receiver);
    }

    void Login()
    {
        SdkAnswer answer = Profile.AnswerFor("Login");
        // Success joins five fields with colons: uid "u1", token "tk", a new account, login type 2
        // and guest time 0 give "u1:tk:t:2:0". The default arm also covers Silent, whose text is
        // then discarded.
        string text = answer.Outcome switch
        {
            SdkOutcome.Success => string.Join(":", Profile.Uid, Profile.Token, Profile.NewAccount ? "t" : "f",
                Profile.LoginType.ToString(CultureInfo.InvariantCulture), Profile.GuestTime.ToString(CultureInfo.InvariantCulture)),
            SdkOutcome.Cancel => "登录取消",
            _ => "登录失败",
        };
        if (answer.Outcome != SdkOutcome.Silent) Answer(answer, At(Receiver, "onLogin", text));
    }

    void UpgradeGuest()
    {
        SdkAnswer answer = Profile.AnswerFor("UpgradeGuest");
        if (answer.Outcome == SdkOutcome.Silent) return;
        // Both are copied now, so a later SetUpgradeListener or Initialize does not redirect an
        // answer already under way.
        AndroidProxy? listener = upgradeListener;
        string receiver = Receiver;
        Answer(answer, () =>
        {
            // The host object hears first, then the listener. Cancel and failure both send "f"
            // here; only the listener's callback tells them apart.
            Message(receiver, "onUpgradeGuest", answer.Outcome == SdkOutcome.Success ? "t" : "f");
            if (answer.Outcome == SdkOutcome.Success) CallBack(listener, "onSuccess");
            else if (answer.Outcome == SdkOutcome.Cancel) CallBack(listener, "onCancel");
            else CallBack(listener, "onFailure", "desktop SDK: upgrade refused");
        });
    }

    /// <summary>
    /// Serves the six-parameter PayWithProxy. Cancel and failure share onBelcorPayFail, and the
    /// text "Cancel" marks the first; failure carries the same PayMessage as success.
    /// </summary>
    void PartnerPay()
    {
        SdkAnswer answer = Profile.AnswerFor("PayWithProxy");
        if (answer.Outcome == SdkOutcome.Silent) return;
        Answer(answer, answer.Outcome == SdkOutcome.Success
            ? At(Receiver, "onBelcorPaySuccess", Profile.PayMessage)
            : At(Receiver, "onBelcorPayFail", answer.Outcome == SdkOutcome.Cancel ? "Cancel" : Profile.PayMessage));
    }

    /// <summary>
    /// Serves the overload whose seventh argument is a proxy. It uses the same profile answer as
    /// PartnerPay but replies only to the proxy, and a Silent outcome matches no case, so nothing
    /// is sent.
    /// </summary>
    void PayThroughCallback(AndroidProxy? callback)
    {
        SdkAnswer answer = Profile.AnswerFor("PayWithProxy");
        string message = Profile.PayMessage;
        switch (answer.Outcome)
        {
            case SdkOutcome.Success: Answer(answer, () => CallBack(callback, "onSuccess", message)); break;
            case SdkOutcome.Failure: Answer(answer, () => CallBack(callback, "onFailure", message)); break;
            case SdkOutcome.Cancel: Answer(answer, () => CallBack(callback, "onCancel")); break;
        }
    }

    /// <summary>
    /// Cancel gives "-1" just as failure does.
    /// </summary>
    void Share(string method) => Reply(method, "onShareFinished", ok => ok ? Profile.ShareCode : "-1");

    // The answer of a call whose success and failure differ only in the text they carry.
    void Reply(string method, string answerMethod, Func<bool, string> text)
    {
        // The text is built at the call, not when the answer arrives, and cancel counts as not
        // successful. CheckRealName with age 20 and the real-name flag gives "t:20", otherwise
        // "f:0"; Logout and Exit ignore the flag and reply alike on failure.
        SdkAnswer answer = Profile.AnswerFor(method);
        if (answer.Outcome == SdkOutcome.Silent) return;
        Answer(answer, At(Receiver, answerMethod, text(answer.Outcome == SdkOutcome.Success)));
    }

    /// <summary>
    /// Fixes receiver and text when called, so later changes to Receiver or the profile do not
    /// alter a prepared message.
    /// </summary>
    Action At(string receiver, string method, string text) => () => Message(receiver, method, text);

    /// <summary>
    /// Serves the int form of getMetaDataImmi; the other form returns the raw text. "-5" gives -5,
    /// while a missing key, "1.5", " 7" or a number beyond int gives 0.
    /// </summary>
    int MetaInt(string? key) =>
        int.TryParse(Profile.MetaData.GetValueOrDefault(key ?? "", ""), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;
}
