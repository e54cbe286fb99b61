/*
 * Maps each hub request to the facade or helper and keeps no state. Start, login, logout and exit
 * depend on the facade's channel switch; the user centre, real-name and pay calls do not test it.
 */
using quicksdk;

namespace Kel;

/// <summary>The hub's calls on the channel "QuickSDK", made through the aggregator's facade and helper.</summary>
public sealed class QuickSDKRoute : IChannelAggregator
{
    public void Start() => QuickSDK.Init();

    public void Login() => QuickSDK.Login();

    public void Logout() => QuickSDK.Logout();

    public void Exit()
    {
        if (QuickSDK.ChannelIsQuick()) QuickSDK.Sdk?.IsChannelHasExitDialog();
        QuickSDK.Exit();
    }

    public void RealName() => QuickSDKTools.RealName();

    public void ShowUserCenter() => QuickSDK.Sdk?.CallFunction(DeviceSide.DesktopAggregator.UserCentre);

    /// <summary>
    /// The helper takes productId second; most arguments are strings, so a swapped pair would still
    /// compile.
    /// </summary>
    public void Pay(int moneyNum, string cpOrderID, string serverName, string goodsname, string extData, string productId, SDKCall.PayCallback? action) =>
        QuickSDKTools.Pay(moneyNum, productId, cpOrderID, serverName, goodsname, extData, action);
}
