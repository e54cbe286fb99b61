using Kiln;

namespace Kel;

/// <summary>The account-upgrade report the scripts fill.</summary>
public class AccountUpgradeData
{
    public string DeId = DeviceInfo.UniqueIdentifier;
    public int Cid = CommonParam.GetChannelId();
    public int CpsId;
    public int Eid;
}
