/// <summary>The iOS QQ share and partner-channel controller; its operations do nothing in this build.</summary>
public sealed class QQShareController
{
    static QQShareController? instance;

    /// <summary>
    /// The first read creates the controller and later reads return the same one; ??= takes no
    /// lock, so this holds for reads from one thread.
    /// </summary>
    public static QQShareController Instance => instance ??= new QQShareController();

    public string APP_ID = "";

    /// <summary>
    /// Only stores the id, replacing an earlier one; nothing is validated or started, and null is
    /// stored as given.
    /// </summary>
    public void Init(string appid) => APP_ID = appid;

    public void ShareImageToQQ(string title, string desc, string imgPath) { }

    public void Belcor_Login() { }

    public void Belcor_Pay(int money, string productId, string cpOrderID, string serverName, string productName, string extData) { }

    public void Belcor_UpdateRoleInfo(string json, int uptype) { }

    public void Belcor_SetPayUrl(string url) { }

    public void Belcor_Logout() { }

    public void Request_IDFA() { }
}

/// <summary>The iOS WeChat share controller; its operations do nothing in this build.</summary>
public sealed class WeChatShareController
{
    static WeChatShareController? instance;

    public static WeChatShareController Instance => instance ??= new WeChatShareController();

    public string APP_ID = "";

    public void Init(string appid) => APP_ID = appid;

    /// <summary>
    /// The answer is a constant, not a device query, so a caller that checks it before sharing
    /// takes its not-installed branch.
    /// </summary>
    public bool IsWeChatAppInstalled() => false;

    public void ShareWebpageToWX(int scene, string url, string title, string description) { }

    public void ShareImageToWX(string title, string desc, string imgPath, int sharetype) { }

    public void SaveImgToDicm(string path) { }
}
