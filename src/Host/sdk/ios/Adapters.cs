using System.Globalization;
using Kiln;

// The iOS SDKs' callback adapters: each keeps the actions it was built with and calls one only when
// it is set.

namespace Orsk;

/// <summary>The account SDK's start result.</summary>
public sealed class SDKInitHandle(Action? success, Action<string>? failure)
{
    public void OnSuccess() => success?.Invoke();
    public void OnFailure(string description) => failure?.Invoke(description);
}

/// <summary>The account SDK's login result, turned into the text the hub's login answer reads.</summary>
public sealed class SDKLoginHandle(Action<string>? success, Action<string>? cancel)
{
    public void OnSuccess(string uid, string token, int type, double remainingTime, int isNew) =>
        success?.Invoke(uid + ":" + token + ":" + (isNew == 1 ? "t" : "f") + ":" + type.ToString(CultureInfo.InvariantCulture)
            + ":" + remainingTime.ToString(CultureInfo.InvariantCulture));

    public void OnCancel() => cancel?.Invoke("登录取消");
}

/// <summary>The account centre's results.</summary>
public sealed class SDKShowCenterHandle(Action? success, Action? close, Action<string>? @event)
{
    public void OnSuccess() => success?.Invoke();
    public void OnClose() => close?.Invoke();

    public void OnEvent(string description)
    {
        Log.Info(description);
        @event?.Invoke(description);
    }

    public void OnFailure() => Log.Error("打开用户中心失败");
}

/// <summary>The account SDK's logout listener.</summary>
public sealed class OrskLogoutCallBack(Action? success, Action<string>? failure)
{
    public void OnSuccess() => success?.Invoke();

    public void OnFailure(string description)
    {
        failure?.Invoke(description);
        Log.Error(description);
    }
}

/// <summary>The real-name query's result: the age and whether the name is real.</summary>
public sealed class OrskRealNameCallback(Action<int, int>? success, Action? failure)
{
    public void OnSuccess(int age, int isRealName) => success?.Invoke(age, isRealName);
    public void OnFailure() => failure?.Invoke();
}

/// <summary>The user-info query's result: the account type and whether a phone number is bound.</summary>
public sealed class OrskGetUserInfoCallback(Action<int, int>? success, Action<string>? failure)
{
    public void OnSuccess(int type, int isRelatedMobile) => success?.Invoke(type, isRelatedMobile);

    public void OnFailure(string description)
    {
        failure?.Invoke(description);
        Log.Info("获取用户信息失败" + description);
    }
}

/// <summary>The account SDK's payment result, reported to the payment delegate.</summary>
public sealed class OrskPayCallback(SDKCall.PayCallback? action)
{
    public void OnSuccess(int environment) => action?.Invoke("Apple", "", true, false, environment);

    public void OnFailure(string description)
    {
        action?.Invoke("Apple", "", false, false, -1);
        Log.Error(description);
    }

    public void OnCancel() => action?.Invoke("Cancel", "", false, true, -1);
}

/// <summary>The visitor-upgrade listener.</summary>
public sealed class VisitorUpgradeListener(Action? success, Action<string>? failure)
{
    public void OnSuccess() => success?.Invoke();

    public void OnFailure(string description)
    {
        Log.Info(description);
        failure?.Invoke(description);
    }

    public void OnCancel() { }
}

/// <summary>The visitor-upgrade call's result: ignored.</summary>
public sealed class OrskVisitorUpgradeCallback
{
    public void OnSuccess() { }
    public void OnFailure(string description) { }
    public void OnCancel() { }
}

/// <summary>The user-agreement alert's answer.</summary>
public sealed class UASDKAlertCallback(Action? success, Action? failure)
{
    public void OnSuccess() => success?.Invoke();
    public void OnFailure() => failure?.Invoke();
}

/// <summary>The user-agreement SDK's start: on success the attribution kit starts, then the success action.</summary>
public sealed class ADSDKInitCallback(Action? success)
{
    public void OnSuccess(int idOpen)
    {
        CommonParam.InitCpSDK(idOpen != 0);
        success?.Invoke();
    }

    public void OnFailure() { }
}

/// <summary>The device-id SDK's answer, kept for the analytics listener.</summary>
public sealed class DeviceIDCallback
{
    public static string DeviceID = "";
    public static string Idfv = "";

    public void OnResponse(string deviceId, string idfv)
    {
        DeviceID = deviceId;
        Idfv = idfv;
    }
}

/// <summary>The attribution kit's CAIDs, handed to the analytics listener.</summary>
public sealed class ZamadCallback
{
    public void OnResponse(string caid1, string caid2) => Kel.SdkLinks.AnalyticsCaids?.Invoke(caid1, caid2);
}

/// <summary>The web SDK's start result.</summary>
public sealed class WebSDKInitCallback(Action<string>? success, Action<string>? failure)
{
    public void OnSuccess(string message) => success?.Invoke(message);

    public void OnFailure(string description)
    {
        failure?.Invoke(description);
        Log.Info(description);
    }
}

/// <summary>The web view's close and failure.</summary>
public sealed class WebSDKOpenWebCallback
{
    public void OnClose() => Log.Info("websdk close");
    public void OnFailure(string description) => Log.Info(description);
}

/// <summary>The web state query's result: ignored.</summary>
public sealed class WebSDKCheckStateCallback
{
    public void OnSuccess(string message) { }
    public void OnFailure(string description) { }
}
