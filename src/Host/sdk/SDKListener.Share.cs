using System.Globalization;
using Kiln;
using SDKCall;

namespace Kel;

public sealed partial class SDKListener
{
    /// <summary>The WeChat share utility's class, asked whether WeChat is installed.</summary>
    public const string WeChatShareClass = "com.morvel.rondel.Share.WXShareUtil";

    /// <summary>The store utility's class; its calls take the activity and the game's store id.</summary>
    public const string StoreClass = "com.tds.common.utils.TapGameUtil";

    /// <summary>The receiver of share results.</summary>
    public Callback<int>? onShareFinishedCallback;

    /// <summary>Whether the web SDK has reported that it is ready.</summary>
    public bool HaveWebInitialized;

    /// <summary>The one pending web call, made once the web SDK reports that it is ready.</summary>
    public waitedWebDele? waitedWebCall;

    /// <summary>The data text of the web SDK's ready answer.</summary>
    public string webDatas = "";

    public waitedWebDele? openWebEventCall;
    public waitedWebDele? webStateEventCall;

    public void WeChatShare(string title, string desc, string imgPath, int shareType) =>
        jo?.Call("ShareToWeChat", title, desc, imgPath, shareType);

    public void WeChatShareUrl(string title, string desc, string imgPath, string url, int shareType) =>
        jo?.Call("ShareToWeChatWebpage", title, desc, imgPath, url, shareType);

    /// <summary>Shares to QQ; the device takes the URL before the image path.</summary>
    public void QQShareImg(string title, string desc, string imgPath, string url, int shareType) =>
        jo?.Call("ShareToQQ", title, desc, url, imgPath, shareType);

    public void SaveImgToLocalDICM(string path) => jo?.Call("SaveImgToLocal", path);

    public void SetShareCallback(Callback<int>? callback) => onShareFinishedCallback = callback;

    /// <summary>The share answer: a decimal result code for the share-result receiver.</summary>
    public void onShareFinished(string text)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int code))
        {
            Log.Error("Share answer is not a whole number: " + text);
            return;
        }
        onShareFinishedCallback?.Invoke(code);
    }

    public bool WeChatIsInstalled() => new AndroidClass(WeChatShareClass).CallStatic<bool>("WeChatIsInstall");

    public void OpenWebView(string webId, string jsonstr, string extData, bool isFullScreen, int width, int height) =>
        DeferredWeb(_ => jo!.Call("openWebView", webId, jsonstr, extData, isFullScreen, width, height));

    public void GetWebState(string jsonstr, string extData) =>
        DeferredWeb(_ => jo!.Call("getWebState", jsonstr, extData));

    public string GetWebDatas() => HaveWebInitialized ? webDatas : "";

    public void SetWaitedWebCall(waitedWebDele? call) => waitedWebCall = call;

    public void SetCloseWebViewListener(waitedWebDele? listener) => openWebEventCall = listener;

    public void SetWebStateListener(waitedWebDele? listener) => webStateEventCall = listener;

    public void onWebSDKInitSucceed(string data)
    {
        HaveWebInitialized = true;
        webDatas = data;
        // Off its slot before it runs, so a web call it makes is not lost with it.
        waitedWebDele? call = waitedWebCall;
        waitedWebCall = null;
        call?.Invoke(data);
    }

    public void onWebSDKInitFailed(string text)
    {
        Log.Error("WebSDK Failed.");
        HaveWebInitialized = false;
    }

    public void OnCloseWebViewEvent(string text) => openWebEventCall?.Invoke(text);

    public void OnGetWebStateEvent(string text) => webStateEventCall?.Invoke(text);

    public void WEBSdkInit_IOS(Callback<string>? callback) { }

    /// <summary>Sends the player to the game's page in the store to update it.</summary>
    public void TaptapUpdateApp()
    {
        if (ActivityReady("TaptapUpdateApp")) new AndroidClass(StoreClass).CallStatic("updateGameAndFailToWebInTapTap", jo, UpdateWindow.TaptapStoreId);
    }

    /// <summary>Opens the game's review page in the store; <paramref name="onOpenFail"/> runs when it does not open.</summary>
    public void TaptapOpenReview(Callback? onOpenFail)
    {
        if (!ActivityReady("TaptapOpenReview")) return;
        if (new AndroidClass(StoreClass).CallStatic<bool>("openReviewInTapTap", jo, UpdateWindow.TaptapStoreId)) Log.Info("打开成功");
        else onOpenFail?.Invoke();
    }

    // The pending web-call rule, like the device call's: at once when the web SDK is ready, otherwise
    // "Initialize" is sent and the call waits, replacing an earlier one. The web view is Android's only.
    void DeferredWeb(waitedWebDele call)
    {
        if (!OnAndroid) return;
        if (jo is null)
        {
            Log.Error("Web call before the SDKs started: nothing sent.");
            return;
        }
        if (HaveWebInitialized)
        {
            call("");
            return;
        }
        jo.Call("Initialize", Name);
        waitedWebCall = call;
    }
}
