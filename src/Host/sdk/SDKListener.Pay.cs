/*
 * Sends a payment down one of several routes, chosen first by platform and then by channel name.
 * iOS goes to its own SDK calls, the aggregator channel to its link, and other channels to the
 * activity through jo. A result comes back either through a callback object passed with the call
 * or, on the partner route, as a later message that finds its receiver in BelcorPayBackAction.
 */
using Kiln;
using SDKCall;

namespace Kel;

public sealed partial class SDKListener
{
    /// <summary>The channels whose payment takes the partner route: six arguments at once, answered by message.</summary>
    static bool PartnerPayChannel(string channel) => channel is PackageConfig.Chanel.Belcor_gf or PackageConfig.Chanel.Belcor_yh
        or PackageConfig.Chanel.Tencent;

    /// <summary>A payment without a result (Android only), through the pending-call rule.</summary>
    public void Pay(int moneyNum, string cpOrderID, string goodsname, string extData)
    {
        if (!OnAndroid) return;
        Deferred("Pay", () =>
        {
            // Readiness is tested inside the delegate, so it reflects the moment the call runs
            // rather than the moment Pay was requested.
            if (ActivityReady("Pay")) jo!.Call("Pay", moneyNum, cpOrderID, goodsname, extData);
        });
    }

    /// <summary>A payment whose result reaches <paramref name="action"/>; <paramref name="moneyNum"/> is in hundredths of the currency unit.</summary>
    public void PayWithProxy(int moneyNum, string cpOrderID, string serverName, string goodsname, string extData, string productId, PayCallback? action)
    {
        if (OnIOS)
        {
            PayOnIOS(moneyNum, cpOrderID, serverName, goodsname, extData, productId, action);
            return;
        }
        string channel = LuaDefine.GetCurChanel();
        if (channel == PackageConfig.Chanel.QuickSDK)
        {
            SdkLinks.Aggregator.Pay(moneyNum, cpOrderID, serverName, goodsname, extData, productId, action);
        }
        else if (PartnerPayChannel(channel))
        {
            // Stored before the call because no callback object is passed: onBelcorPaySuccess and
            // onBelcorPayFail read this field. A success message "ok" arrives as ("ok", "", true,
            // false, 1). The field holds one receiver, so a newer payment replaces it.
            BelcorPayBackAction = action;
            if (ActivityReady("PayWithProxy")) jo!.Call("PayWithProxy", moneyNum, productId, cpOrderID, serverName, goodsname, extData);
        }
        else
        {
            var callback = new PayCallBack(action);
            Deferred("PayWithProxy", () =>
            {
                // productId moves to second place here, unlike in this method's own parameters;
                // the neighbouring arguments are strings too, so the compiler would not notice a
                // swap.
                if (ActivityReady("PayWithProxy")) jo!.Call("PayWithProxy", moneyNum, productId, cpOrderID, serverName, goodsname, extData, callback);
            }, action);
        }
    }

    static void PayOnIOS(int moneyNum, string cpOrderID, string serverName, string goodsname, string extData, string productId, PayCallback? action)
    {
        if (HelpersBridge.IsBelcorChannel())
        {
            QQShareController.Instance.Belcor_Pay(moneyNum, productId, cpOrderID, serverName, goodsname, extData);
        }
        else if (string.IsNullOrEmpty(productId))
        {
            Log.Error("IOS ProductID is null or empty");
        }
        else
        {
            Orsk.OrskAPI.Pay(new Orsk.OrskPayCallback(action), productId, goodsname, cpOrderID, moneyNum, serverName, extData);
        }
    }
}
