// The iOS SDK facades. In this build every operation has an empty body: nothing is called on an iOS
// SDK, no callback ever arrives, and queries answer empty or false.

namespace Orsk
{
    /// <summary>The iOS account and payment SDK.</summary>
    public static class OrskAPI
    {
        public static void Init(SDKInitHandle? callback) { }
        public static void Login(SDKLoginHandle? callback) { }
        public static void ShowAccountCenter(SDKShowCenterHandle? callback) { }
        public static void Logout() { }
        public static void SetLogoutListener(OrskLogoutCallBack? listener) { }
        public static void Realname(OrskRealNameCallback? callback) { }
        public static void Pay(OrskPayCallback? callback, string productId, string productName, string cpOtherId, int amount, string serviceId, string ext) { }
        public static void GetInfo(OrskGetUserInfoCallback? callback) { }
        public static void VisitorUpgrade() { }
        public static void SetVisitorUpgradeListener(VisitorUpgradeListener? listener) { }
        public static void SetDebug(bool debug) { }
    }

    /// <summary>Raised when the account SDK is used before its start; declared, never raised.</summary>
    public sealed class NotInitException(string message, System.Exception? inner = null) : System.ApplicationException(message, inner);
}

namespace Orsk.iOS
{
    /// <summary>An account SDK result without data.</summary>
    public class CallbackData;

    /// <summary>An account SDK result: the function, its status and its data.</summary>
    public class JsonResult<T>
    {
        public string func = "";
        public string status = "";
        public T? data;
    }
}

namespace UASDK
{
    /// <summary>The iOS user-agreement SDK.</summary>
    public static class UASDKAPI
    {
        public static void Init(Orsk.ADSDKInitCallback? callback) { }
        public static void ShowAlert(Orsk.UASDKAlertCallback? callback) { }
        public static void ShowUserAgreement() { }
        public static void ShowPrivacyService() { }
    }

    /// <summary>A user-agreement SDK failure; declared, never raised.</summary>
    public sealed class UASDKException(string message, System.Exception? inner = null) : System.ApplicationException(message, inner);
}

namespace WebSDK
{
    /// <summary>The iOS web SDK.</summary>
    public static class WebSDKAPI
    {
        public static void WebSDKInit(Orsk.WebSDKInitCallback? callback) { }
        public static void OpenWeb(Orsk.WebSDKOpenWebCallback? callback, string webId, string jsonParams, string ext, bool isFullScreen, int width, int height) { }
        public static void CheckState(Orsk.WebSDKCheckStateCallback? callback, string jsonParams, string ext) { }
    }
}

namespace WebSDK.iOS
{
    /// <summary>A web SDK result without data.</summary>
    public class CallbackData;

    /// <summary>A web SDK result: the function, its status and its data.</summary>
    public class JsonResult<T>
    {
        public string func = "";
        public string status = "";
        public T? data;
    }
}

namespace DeviceSDK
{
    /// <summary>The iOS device-id SDK.</summary>
    public static class DeviceSDKAPI
    {
        public static void GetDeviceId(Orsk.DeviceIDCallback? callback) { }
    }
}
