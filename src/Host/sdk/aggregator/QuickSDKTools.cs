using System.Text.Json;
using Kel;
using Kiln;
using SDKCall;

namespace quicksdk;

/// <summary>Role reports and orders for the channel-aggregation SDK.</summary>
public static class QuickSDKTools
{
    static readonly (string Name, Action<GameRoleInfo, string> Set)[] RoleMembers =
    [
        ("serverID", (r, v) => r.serverID = v), ("serverName", (r, v) => r.serverName = v),
        ("gameRoleName", (r, v) => r.gameRoleName = v), ("gameRoleID", (r, v) => r.gameRoleID = v),
        ("gameRoleBalance", (r, v) => r.gameRoleBalance = v), ("vipLevel", (r, v) => r.vipLevel = v),
        ("gameRoleLevel", (r, v) => r.gameRoleLevel = v), ("partyName", (r, v) => r.partyName = v),
        ("roleCreateTime", (r, v) => r.roleCreateTime = v), ("gameRoleGender", (r, v) => r.gameRoleGender = v),
        ("gameRolePower", (r, v) => r.gameRolePower = v), ("partyId", (r, v) => r.partyId = v),
        ("professionId", (r, v) => r.professionId = v), ("profession", (r, v) => r.profession = v),
        ("partyRoleId", (r, v) => r.partyRoleId = v), ("partyRoleName", (r, v) => r.partyRoleName = v),
        ("friendlist", (r, v) => r.friendlist = v),
    ];

    static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };

    public static GameRoleInfo m_roleInfo { get; } = new();

    public static PayCallback? m_payCallback;

    public static GameRoleInfo GetGameRoleInfo() => m_roleInfo;

    public static PayCallback? GetPayCallback() => m_payCallback;

    /// <summary>
    /// Stores the seventeen role members and reports the role (1 entering the game, 2 created, 3
    /// updated). A text that does not parse or lacks a member changes nothing and reports nothing.
    /// </summary>
    public static void UpdateRoleInfo(string js, int upType)
    {
        var values = new string[RoleMembers.Length];
        try
        {
            using JsonDocument doc = JsonDocument.Parse(js ?? "");
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            for (int i = 0; i < RoleMembers.Length; i++)
            {
                if (!doc.RootElement.TryGetProperty(RoleMembers[i].Name, out JsonElement v))
                {
                    Log.Error("Aggregator role info lacks \"" + RoleMembers[i].Name + "\"; nothing is reported.");
                    return;
                }
                values[i] = v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.GetRawText();
            }
        }
        catch (JsonException)
        {
            Log.Error("Aggregator role info is not a JSON object; nothing is reported.");
            return;
        }
        for (int i = 0; i < RoleMembers.Length; i++) RoleMembers[i].Set(m_roleInfo, values[i]);
        if (upType is 1 or 2 or 3) QuickSDK.Sdk?.ReportRole(upType, JsonSerializer.Serialize(m_roleInfo, Fields));
    }

    /// <summary>Builds the order (price and amount in yuan from cents, in single precision widened) and hands it over with the role.</summary>
    public static void Pay(int moneyNum, string productId, string cpOrderID, string serverName, string goodsname, string extData, PayCallback? action)
    {
        double yuan = moneyNum / 100f;
        var order = new OrderInfo
        {
            goodsID = productId ?? "", goodsName = goodsname ?? "", goodsDesc = goodsname ?? "", extrasParams = extData ?? "",
            count = 1, quantifier = "个", price = yuan, amount = yuan, callbackUrl = "", cpOrderID = cpOrderID ?? "",
        };
        m_payCallback = action;
        LastOrder = order;
        QuickSDK.Sdk?.Pay(JsonSerializer.Serialize(order, Fields), JsonSerializer.Serialize(m_roleInfo, Fields));
    }

    /// <summary>The last order built, for the journal's readers.</summary>
    public static OrderInfo? LastOrder { get; private set; }

    /// <summary>Real-name registration when the aggregator has it (answered through the handler); otherwise an adult at once.</summary>
    public static void RealName()
    {
        if (QuickSDK.Sdk is { } sdk && sdk.IsFunctionSupported(DeviceSide.DesktopAggregator.RealNameRegistration))
            sdk.CallFunction(DeviceSide.DesktopAggregator.RealNameRegistration);
        else SDKListener.Instance?.onCheckRealName("t:25");
    }

    public static void ShowAccountCenter() { }

    public static int GetChannelId() => QuickSDK.Sdk?.ChannelType ?? 0;

    public static bool SupportAccountCenter() => QuickSDK.Sdk?.IsFunctionSupported(DeviceSide.DesktopAggregator.UserCentre) ?? false;

    /// <summary>Test-only: a fresh role record and no pay delegate.</summary>
    internal static void ResetForTests()
    {
        foreach ((_, Action<GameRoleInfo, string> set) in RoleMembers) set(m_roleInfo, "");
        m_payCallback = null;
        LastOrder = null;
    }
}
