using System.Globalization;
using Kiln;

namespace Kel;

public sealed partial class SDKListener
{
    // The one-string answers by method name. A second hub object (made by a later consent) may be the
    // one a message finds by name; the answers belong to the singleton, whose state they change.
    static readonly Dictionary<string, Action<SDKListener, string>> Answers = new(StringComparer.Ordinal)
    {
        ["onInitializeSucceed"] = static (h, t) => h.onInitializeSucceed(t),
        ["onInitializeFailed"] = static (h, t) => h.onInitializeFailed(t),
        ["onLogin"] = static (h, t) => h.onLogin(t),
        ["onCheckRealName"] = static (h, t) => h.onCheckRealName(t),
        ["onLogout"] = static (h, t) => h.onLogout(t),
        ["onGetUserInfo"] = static (h, t) => h.onGetUserInfo(t),
        ["onUpgradeGuest"] = static (h, t) => h.onUpgradeGuest(t),
        ["onShowPrivacy"] = static (h, t) => h.onShowPrivacy(t),
        ["onShowAccountEvent"] = static (h, t) => h.onShowAccountEvent(t),
        ["onBelcorPaySuccess"] = static (h, t) => h.onBelcorPaySuccess(t),
        ["onBelcorPayFail"] = static (h, t) => h.onBelcorPayFail(t),
        ["onExitSDK"] = static (h, t) => h.onExitSDK(t),
        ["Java2Kiln_string"] = static (h, t) => h.Java2Kiln_string(t),
        ["onOAIDInitSucceed"] = static (h, t) => h.onOAIDInitSucceed(t),
        ["onRequestIdfa"] = static (h, t) => h.onRequestIdfa(t),
        ["onShareFinished"] = static (h, t) => h.onShareFinished(t),
        ["onWebSDKInitSucceed"] = static (h, t) => h.onWebSDKInitSucceed(t),
        ["onWebSDKInitFailed"] = static (h, t) => h.onWebSDKInitFailed(t),
        ["OnCloseWebViewEvent"] = static (h, t) => h.OnCloseWebViewEvent(t),
        ["OnGetWebStateEvent"] = static (h, t) => h.OnGetWebStateEvent(t),
    };

    /// <summary>Answer methods that other SDK pieces add to the hub (sharing, web view, aggregator...).</summary>
    public static Dictionary<string, Action<SDKListener, string>> MoreAnswers { get; } = new(StringComparer.Ordinal);

    protected override bool OnMessage(string method, object? argument)
    {
        if (!Answers.TryGetValue(method, out var answer) && !MoreAnswers.TryGetValue(method, out answer)) return false;
        SDKListener target = mInstance && !ReferenceEquals(mInstance, this) ? mInstance! : this;
        answer(target, argument as string ?? "");
        return true;
    }

    public void onInitializeSucceed(string text)
    {
        HaveInitialized = true;
        waitedDeleOrNull()?.Invoke();
        Log.Info("SDK Initialized.");
    }

    // Takes the pending call off its slot before it runs, so a call it makes is not lost with it.
    SDKCall.waitedDele? waitedDeleOrNull()
    {
        SDKCall.waitedDele? call = waitedCall;
        waitedCall = null;
        waitedPay = null;
        waitedName = "";
        return call;
    }

    public void onInitializeFailed(string text)
    {
        Log.Info(text);
        Log.Info("SDK Failed.");
        HaveInitialized = false;
    }

    /// <summary>The login answer: uid, token, new-account flag ("t"), login type and remaining guest time, separated by ":".</summary>
    public void onLogin(string text)
    {
        text ??= "";
        LoginText login = LoginText.Parse(text);
        Log.Info("登陆cuid  " + login.Masked);
        if (login.Fields < 2)
        {
            Log.Info(text);
            Log.Info("登陆失败，传回的uid与token为：" + text);
            if (text == "登录取消") loginCallback?.Invoke("f", "f", 2, -1, 1);
            return;
        }
        if (!login.Valid)
        {
            Log.Error("Login answer malformed (" + login.Fields + " fields, five wanted): " + login.Masked);
            return;
        }
        lastUID = login.Uid;
        lastToken = login.Token;
        isreg = login.IsNew ? 1 : 0;
        loginType = login.LoginType;
        remainingTimeForGuest = (float)login.RemainingTime;
        haveLogin = true;
        AccRegisterCB?.Invoke(lastUID, lastToken, loginType, RemainingWhole, isreg);
        if (CommonParam.USE_REAL_NAME_CHECK)
        {
            Log.Info("开始实名认证");
            CheckRealName();
        }
        else
        {
            Log.Info("跳过实名认证");
            loginCallback?.Invoke(lastUID, lastToken, loginType, RemainingWhole, isreg);
        }
    }

    int RemainingWhole => (int)Math.Clamp(Math.Truncate((double)remainingTimeForGuest), int.MinValue, int.MaxValue);

    /// <summary>The real-name answer: "t" and the age, or "f" and a number, separated by ":".</summary>
    public void onCheckRealName(string text)
    {
        Log.Info("实名认证返回：" + text);
        if (string.IsNullOrEmpty(text)) return;
        string[] fields = text.Split(':');
        if (fields.Length < 2 || !int.TryParse(fields[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int age))
        {
            Log.Error("Real-name answer malformed: " + text);
            return;
        }
        if (fields[0] == "t")
        {
            Log.Info("通过实名认证");
            CommonParam.passAge = age > 17;
            loginCallback?.Invoke(lastUID, lastToken, loginType, RemainingWhole, isreg);
        }
        else if (fields[0] == "f")
        {
            CommonParam.passAge = false;
            Logout();
            loginCallback?.Invoke("f", "f", 1, -1, 0);
        }
    }

    public void onLogout(string text)
    {
        Settings.SetInt("Privacy", 0);
        logoutListener?.Invoke();
        haveLogin = false;
    }

    /// <summary>The consent answer: "T" agreed, "F" refused (the application quits); any other text is ignored.</summary>
    public void onShowPrivacy(string text)
    {
        if (text == "T")
        {
            Settings.SetInt("Privacy", 1);
            if (OnIOS)
            {
                if (!haveLogin) Login(loginBackRecord);
                privacyCall?.Invoke();
            }
            else
            {
                privacyCall?.Invoke();
                Log.Info("log pass");
            }
        }
        else if (text == "F") Application.Quit();
    }

    /// <summary>The user-info answer: the account type, ":", and "t" or "f" for a bound phone number.</summary>
    public void onGetUserInfo(string text)
    {
        Log.Info("GetUserInfo：" + text);
        if (string.IsNullOrEmpty(text)) return;
        if (!int.TryParse(text.Split(':')[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int type))
        {
            Log.Error("User-info answer malformed: " + text);
            return;
        }
        UserInfoCall?.Invoke(text, "", 1, 0, type);
    }

    /// <summary>"t": the account is no longer a guest.</summary>
    public void onUpgradeGuest(string text)
    {
        if (text != "t") return;
        loginType = -1;
        remainingTimeForGuest = -1;
    }

    public void onShowAccountEvent(string text) => accountEventCall?.Invoke(text);

    public void onBelcorPaySuccess(string message) => BelcorPayBackAction?.Invoke(message, "", true, false, 1);

    public void onBelcorPayFail(string message) => BelcorPayBackAction?.Invoke(message, "", false, false, 1);

    public void onExitSDK(string text) { }

    /// <summary>A notice from the device: "permission_denied" is stored; other notices are ignored.</summary>
    public void Java2Kiln_string(string text)
    {
        if (text != "permission_denied") return;
        Settings.SetInt("permission_denied", 0);
        Log.Error(text);
    }
}
