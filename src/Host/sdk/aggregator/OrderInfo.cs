/*
 * Carries one order as plain fields, which QuickSDKTools.Pay fills and serializes under these
 * names; price equals amount because count is 1.
 */
namespace quicksdk;

/// <summary>One order for the aggregator's payment.</summary>
public sealed class OrderInfo
{
    public string goodsID = "";
    public string goodsName = "";
    public string goodsDesc = "";
    public string extrasParams = "";
    public int count;
    public string quantifier = "";
    public double price;
    public double amount;
    public string callbackUrl = "";
    public string cpOrderID = "";
}
