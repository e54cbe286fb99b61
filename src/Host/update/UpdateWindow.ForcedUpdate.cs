using System.Collections;
using Kiln;

namespace Kel;

// The forced application update: the channel's record on the package server says where the new
// package is, and the player is sent there.
public sealed partial class UpdateWindow
{
    /// <summary>The promotion id of the TapTap store, which updates in the store itself.</summary>
    public const int TaptapCpsid = 10019;

    /// <summary>The setting that holds <see cref="TaptapStoreId"/>.</summary>
    public const string TaptapStoreIdSetting = "TapTapStoreId";

    /// <summary>The game's id in the TapTap store, from the deployment settings.</summary>
    public static string TaptapStoreId = "";

    /// <summary>The address of the channel's forced-update record.</summary>
    public static string DownInfoPath() => HelpersBridge.PathConcatenate(
        HelpersBridge.GetApkUrl_UpdateWindow(), HelpersBridge.Chanel, HelpersBridge.debugModel ? "TestDownInfo.txt" : "DownInfo.txt");

    /// <summary>Fetches the forced-update record and acts on it.</summary>
    public void StartDownURL()
    {
        string path = DownInfoPath();
        Log.Error("urlInfoPath :  " + path);
        StartRoutine(FetchDownInfo(path));
    }

    IEnumerator FetchDownInfo(string path)
    {
        string answer;
        using (WebRequest request = WebRequest.Get(path))
        {
            yield return request.SendWebRequest();
            if (request.Result != WebRequestResult.Success)
            {
                Log.Error(request.Error + " DownInfo Error: " + path);
                if (request.Error == "Unknown Error")
                {
                    Log.Error("网络权限申请");
                    HttpDownMgr.Platform.RequestInternetPermission();
                }
                answer = "error";
            }
            else answer = request.DownloadHandler?.Text ?? "";
        }
        UrlInfoDone(answer);
    }

    /// <summary>Acts on the record's text: "1|url" the browser (or the TapTap store), "2|…" the market; then the application quits.</summary>
    public void UrlInfoDone(string answer)
    {
        if (answer != "error")
        {
            // A byte-order mark or a line end would otherwise become part of the kind or the address.
            string text = answer.TrimStart('\uFEFF').Trim();
            string kind = text.Length >= 1 ? text[..1] : "";
            string url = text.Length >= 2 ? text[2..] : "";
            Log.Error("downTyp:  " + kind + "   downUrl:  " + url);
            if (kind == "1")
            {
                if (HttpDownMgr.Platform.GetCpsid() == TaptapCpsid)
                {
                    Log.Error("taptap cpsid");
                    TaptapUpdateApp();
                    return;
                }
                CallInternelBrowser(url);
            }
            else if (kind == "2")
            {
                CallInternelMarket(url);
            }
        }
        Application.Quit();
    }

    /// <summary>The TapTap store's in-store update.</summary>
    public void TaptapUpdateApp() => HttpDownMgr.Platform.TaptapUpdate(TaptapStoreId);

    /// <summary>Opens the address in the device's browser; only web addresses are opened.</summary>
    public void CallInternelBrowser(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            HttpDownMgr.Platform.OpenBrowser(uri.AbsoluteUri);
        else
            Log.Error("The forced-update record's address is not a web address.");
    }

    /// <summary>Opens the device's application market; the package name is not used.</summary>
    public void CallInternelMarket(string packageName) => HttpDownMgr.Platform.OpenMarket();
}
