namespace Kel;

/// <summary>
/// The channel-aggregation route as the SDK hub calls it on the channel "QuickSDK": start, the
/// account calls, real name, the user centre and payment. Its answers come back through the hub's
/// answer handlers.
/// </summary>
public interface IChannelAggregator
{
    void Start();

    void Login();

    void Logout();

    /// <summary>The exit-dialog query (its result is ignored), then the exit.</summary>
    void Exit();

    void RealName();

    /// <summary>The user centre (aggregator function 102).</summary>
    void ShowUserCenter();

    void Pay(int moneyNum, string cpOrderID, string serverName, string goodsname, string extData, string productId, SDKCall.PayCallback? action);
}
