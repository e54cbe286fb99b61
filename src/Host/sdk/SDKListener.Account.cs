using Kiln;
using SDKCall;

namespace Kel;

public sealed partial class SDKListener
{
    /// <summary>Logs in; the result reaches <paramref name="callback"/> once per login.</summary>
    public void Login(LogingDele? callback)
    {
        loginCallback = callback;
        loginBackRecord = callback;
        Log.Info("LOGINcallback is null :" + (callback is null ? "true" : "false"));
        if (OnIOS)
        {
            if (HelpersBridge.IsBelcorChannel()) QQShareController.Instance.Belcor_Login();
            else
            {
                Orsk.OrskAPI.Login(new Orsk.SDKLoginHandle(onLogin, onLogin));
                ZamAdKit.ZamAdKitAPI.GetCaid(new Orsk.ZamadCallback());
            }
        }
        else if (AggregatorChannel) SdkLinks.Aggregator.Login();
        else JavaCall("Login");
    }

    /// <summary>Keeps the account-register notice when <paramref name="regType"/> is true, clears it when false.</summary>
    public void AccRegister(bool regType, LogingDele? callback) => AccRegisterCB = regType ? callback : null;

    public void Logout()
    {
        if (OnIOS)
        {
            if (HelpersBridge.IsMorvelChannel()) Orsk.OrskAPI.Logout();
            else if (HelpersBridge.IsBelcorChannel()) QQShareController.Instance.Belcor_Logout();
        }
        else if (AggregatorChannel) SdkLinks.Aggregator.Logout();
        else JavaCall("Logout");
    }

    public void Exit()
    {
        if (OnIOS) return;
        if (AggregatorChannel) SdkLinks.Aggregator.Exit();
        else JavaCall("Exit");
    }

    /// <summary>Asks for the real-name (age) check; the answer follows with <see cref="onCheckRealName"/>.</summary>
    public void CheckRealName()
    {
        if (OnIOS)
        {
            if (HelpersBridge.IsMorvelChannel())
                Orsk.OrskAPI.Realname(new Orsk.OrskRealNameCallback(
                    (age, real) => onCheckRealName(real > 0 ? "t:" + age : "f:0"), () => onCheckRealName("f:0")));
            else onCheckRealName("t:25");
        }
        else if (AggregatorChannel) SdkLinks.Aggregator.RealName();
        else if (ActivityReady("CheckRealName")) jo!.Call("CheckRealName");
    }

    /// <summary>Shows the account centre; while nobody is logged in, the login instead.</summary>
    public void ShowAccountCenter()
    {
        if (OnIOS)
        {
            if (!HelpersBridge.IsBelcorChannel())
                Orsk.OrskAPI.ShowAccountCenter(new Orsk.SDKShowCenterHandle(null, null, e => accountEventCall?.Invoke(e)));
        }
        else if (AggregatorChannel) SdkLinks.Aggregator.ShowUserCenter();
        else JavaCall(haveLogin ? "ShowAccountCenter" : "Login");
    }

    public void SetAccountEventListener(waitedWebDele? listener) => accountEventCall = listener;

    public void SetLogoutListener(waitedDele? listener) => logoutListener = listener;

    public void SetPrivacyListener(waitedDele? listener) => privacyCall = listener;

    /// <summary>Shows the consent dialog again; the answer follows with <see cref="onShowPrivacy"/>.</summary>
    public void CallPrivacy()
    {
        if (!OnIOS)
        {
            if (ActivityReady("ShowPrivacyDialogForLua")) jo!.Call("ShowPrivacyDialogForLua");
        }
        else if (HelpersBridge.IsBelcorChannel())
        {
            Settings.SetInt("PrivacyInit", 1);
            onShowPrivacy("T");
        }
        else
        {
            UASDK.UASDKAPI.ShowAlert(new Orsk.UASDKAlertCallback(() =>
            {
                Settings.SetInt("PrivacyInit", 1);
                onShowPrivacy("T");
            }, () => onShowPrivacy("F")));
        }
    }

    /// <summary>Asks for the account type and whether a phone number is bound; the answer reaches <paramref name="callback"/>.</summary>
    public void GetUserInfo(LogingDele? callback)
    {
        UserInfoCall = callback;
        if (!OnIOS)
        {
            if (ActivityReady("GetUserInfo")) jo!.Call("GetUserInfo");
        }
        else if (HelpersBridge.IsMorvelChannel())
        {
            Orsk.OrskAPI.GetInfo(new Orsk.OrskGetUserInfoCallback(
                (type, related) => onGetUserInfo(type + (related == 1 ? ":t" : ":f")), null));
        }
    }

    /// <summary>Turns the guest account into a full one; the result reaches the upgrade-result listener.</summary>
    public void UpgradeGuest()
    {
        if (!OnIOS) JavaCall("UpgradeGuest");
        else if (!HelpersBridge.IsBelcorChannel()) Orsk.OrskAPI.VisitorUpgrade();
    }

    /// <summary>Keeps a guest-upgrade notice; nothing calls it.</summary>
    public void SetUpgradeListener(waitedDele? listener) => upgradeCall = listener;

    /// <summary>Hands the activity a callback object that reports the guest-upgrade result to <paramref name="callback"/>.</summary>
    public void SetUpgradeResultListener(CallbackDele? callback)
    {
        if (!OnIOS) JavaCallWithParam("SetUpgradeListener", new UpgradeCallBack(callback));
        else if (HelpersBridge.IsMorvelChannel()) Orsk.OrskAPI.SetVisitorUpgradeListener(new Orsk.VisitorUpgradeListener(null, null));
    }
}
