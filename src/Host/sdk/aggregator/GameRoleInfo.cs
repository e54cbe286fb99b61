/*
 * Keeps the role's data as text that starts empty. QuickSDKTools fills one shared instance from a
 * JSON text and serializes it with its fields included, so each field name here is also a key of
 * the JSON sent.
 */
namespace quicksdk;

/// <summary>The aggregator's role record, sent with every role report and order.</summary>
public sealed class GameRoleInfo
{
    public string serverID = "";
    public string serverName = "";
    public string gameRoleName = "";
    public string gameRoleID = "";
    public string gameRoleBalance = "";
    public string vipLevel = "";
    public string gameRoleLevel = "";
    public string partyName = "";
    public string roleCreateTime = "";
    public string gameRoleGender = "";
    public string gameRolePower = "";
    public string partyId = "";
    public string professionId = "";
    public string profession = "";
    public string partyRoleId = "";
    public string partyRoleName = "";
    public string friendlist = "";
}
