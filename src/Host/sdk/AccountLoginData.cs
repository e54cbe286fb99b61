using Kiln;

namespace Kel;

/// <summary>A login report the scripts fill; construction takes the device identifier and the channel id.</summary>
public class AccountLoginData
{
    public string DeId = DeviceInfo.UniqueIdentifier;
    public int Cid = CommonParam.GetChannelId();
    public int CpsId;
    public int Eid;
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
