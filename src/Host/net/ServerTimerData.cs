namespace Kel;

/// <summary>A record the scripts fill with the SDK id of a server time query.</summary>
public class ServerTimerData
{
    /// <summary>The SDK id; empty at first.</summary>
    public string sdkid = "";
}
