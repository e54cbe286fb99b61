using System.Net.NetworkInformation;
using System.Net.Sockets;
using Kiln;

namespace Kel;

public sealed partial class SDKListener
{
    /// <summary>The device's IMEIs and MEID: a record the scripts fill; the host does not use it.</summary>
    public sealed class ImeiData
    {
        public string imei0 = "";
        public string imei1 = "";
        public string meid = "";
    }

    /// <summary>Whether an identifier can be used: not null, not empty and not "0".</summary>
    public static bool UsableId(string? id) => !string.IsNullOrEmpty(id) && id != "0";

    /// <summary>The package's promotion id.</summary>
    public int GetCpsid()
    {
        if (OnAndroid)
        {
            if (jo is null) return 66;
            int value = jo.Call<int>("getMetaDataImmi", "cpsid");
            Log.Info("cpsid:" + value);
            return value == 0 ? 66 : value;
        }
        if (OnIOS)
        {
            string channel = HelpersBridge.Chanel;
            if (channel == PackageConfig.Chanel.IOS_Dev) return 66;
            if (!HelpersBridge.IsBelcorChannel()) return 10011;
            return channel == PackageConfig.Chanel.Belcor_gf ? 10030 : 10032;
        }
        return 1001;
    }

    /// <summary>The application's id from its meta-data; the text "app_id" where there is no activity.</summary>
    public string GetAppId()
    {
        if (!OnAndroid || jo is null) return "app_id";
        string value = jo.Call<string>("getMetaDataImmi", "app_id") ?? "";
        Log.Info("app_id:" + value);
        return value;
    }

    /// <summary>A meta-data value read as an integer; 0 off Android.</summary>
    public int GetMetaData(string key)
    {
        if (!OnAndroid || !ActivityReady("getMetaDataImmi")) return 0;
        return jo!.Call<int>("getMetaDataImmi", key);
    }

    /// <summary>Calls back with a meta-data value read as text; with an empty text off Android.</summary>
    public void GetMetaData(string key, Callback<string>? callback)
    {
        string value = OnAndroid && ActivityReady("getMetaDataImmi") ? jo!.Call<string>("getMetaDataImmi", key) ?? "" : "";
        callback?.Invoke(value);
    }

    public string GetOaid() => Identifier("getOaid");

    public string GetAndroidID() => Identifier("getAndroidID");

    public string GetetDeviceIMEI() => Identifier("getImei");

    public string GetNewDeviceID() => Identifier("GetNewDeviceId");

    string Identifier(string method) => jo is null ? "" : jo.Call<string>(method) ?? "";

    /// <summary>The stored UUID, or the device's, which is then stored; empty and not stored before the SDKs started.</summary>
    public string GetUuid()
    {
        // A stored "0" is no identifier either: the device is asked again rather than keeping it for good.
        string value = Settings.GetString("uuid", "");
        if (!UsableId(value))
        {
            if (jo is null) return "";
            value = jo.Call<string>("getUuid") ?? "";
        }
        Log.Info("uuid:" + value);
        Settings.SetString("uuid", value);
        return value;
    }

    /// <summary>The analytics device id: the new device id, the Android id or the OAID, the first usable; else the UUID as it is.</summary>
    public string GetTaDeviceID()
    {
        string id = GetNewDeviceID();
        if (UsableId(id)) return id;
        id = GetAndroidID();
        Log.Info("android id" + id);
        if (UsableId(id)) return id;
        id = GetOaid();
        Log.Info("deid-oaid" + id);
        if (UsableId(id)) return id;
        id = GetUuid();
        Log.Info("deid-uuid" + id);
        return id;
    }

    /// <summary>The general device id: the Android id, the OAID, the IMEI, the UUID, the first usable; else the engine's device identifier.</summary>
    public string GetDeviceID()
    {
        string id = GetAndroidID();
        Log.Info("deid-android" + id);
        if (UsableId(id)) return id;
        id = GetOaid();
        Log.Info("deid-oaid" + id);
        if (UsableId(id)) return id;
        id = GetetDeviceIMEI();
        Log.Info("deid-imei" + id);
        if (UsableId(id)) return id;
        id = GetUuid();
        Log.Info("deid-uuid" + id);
        if (UsableId(id)) return id;
        id = DeviceInfo.UniqueIdentifier;
        Log.Info("deid-de" + id);
        return id;
    }

    /// <summary>The text of the last IPv4 unicast address of the device's interfaces, in the system's order; empty when there is none.</summary>
    public string GetIP() => LastIPv4(NetworkAddresses());

    internal static string LastIPv4(IEnumerable<System.Net.IPAddress> addresses)
    {
        string last = "";
        foreach (System.Net.IPAddress address in addresses)
            if (address.AddressFamily == AddressFamily.InterNetwork) last = address.ToString();
        return last;
    }

    static IEnumerable<System.Net.IPAddress> NetworkAddresses()
    {
        NetworkInterface[] interfaces;
        try { interfaces = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException) { yield break; }
        foreach (NetworkInterface item in interfaces)
            foreach (UnicastIPAddressInformation unicast in item.GetIPProperties().UnicastAddresses)
                yield return unicast.Address;
    }

    /// <summary>The push registration id.</summary>
    public string GetJPushID()
    {
        if (OnAndroid) return ActivityReady("GetJPushID") ? jo!.Call<string>("GetJPushID") ?? "" : "";
        return OnIOS ? SdkLinks.PushRegistrationId() : "";
    }

    /// <summary>The device reports its OAID: it goes to the analytics listener when there is one.</summary>
    public void onOAIDInitSucceed(string oaid)
    {
        // An OAID of "0" is the device's way of saying it has none: analytics gets no property from it.
        if (UsableId(oaid) && SdkLinks.AnalyticsOaid is { } analytics) analytics(GetOaid());
        Log.Info("OAID Initialized.");
    }

    /// <summary>The IDFA (iOS) goes to the analytics listener.</summary>
    public void onRequestIdfa(string idfa) => SdkLinks.AnalyticsIdfa?.Invoke(idfa);

    public void SelectServer(string sid, string sName) => jo?.Call("SelectServer", sid, sName);

    public void EnterGame(string sid, string sName, string roleLv, string roleName, string roleUid) =>
        jo?.Call("EnterGame", sid, sName, roleLv, roleName, roleUid);

    public void CreateRole(string sid, string sName, string roleLv, string roleName, string roleUid) =>
        jo?.Call("CreateRole", sid, sName, roleLv, roleName, roleUid);

    public void UpdatePlayerData(string sid, string sName, string roleLv, string roleName, string roleUid) =>
        jo?.Call("UpdatePlayerData", sid, sName, roleLv, roleName, roleUid);

    /// <summary>Reports the role as JSON text with its load type.</summary>
    public void UpdateLoadRoleInfo(string js, int loadType)
    {
        if (OnIOS)
        {
            if (HelpersBridge.IsBelcorChannel()) QQShareController.Instance.Belcor_UpdateRoleInfo(js, loadType);
        }
        else jo?.Call("UpdateRoleInfo", js, loadType);
    }

    /// <summary>The partner payment's account settings; on iOS only the pay URL goes on.</summary>
    public void UCGameSetAccountID(string backinfo, string amount, string url, string order, string accid, string signType, string sign)
    {
        if (OnIOS) QQShareController.Instance.Belcor_SetPayUrl(url);
        else if (ActivityReady("NineGameSetAccoundId")) jo!.Call("NineGameSetAccoundId", backinfo, amount, url, order, accid, signType, sign);
    }
}
