using Kiln;

namespace Kel;

/// <summary>The first-login report: a login report with the device event id after <c>Eid</c>.</summary>
public class FirstLoginData
{
    public string DeId = DeviceInfo.UniqueIdentifier;
    public int Cid = CommonParam.GetChannelId();
    public int CpsId;
    public int Eid;
    public int deEventId;
    public string androidId = "";
    public string oaid = "";
    public string googleAId = "";
    public string uuid = "";
    public string imei = "";
    public string idfa = "";
    public string ip = "";
    public int accType;
    public string sdkId = "";
    public uint uid;
}
