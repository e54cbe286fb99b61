using Kiln;
using SDKCall;

namespace Kel;

/// <summary>
/// The payment callback object the activity calls with the result of a seven-argument payment. The
/// device may call it on any thread; the result reaches the script delegate on the main thread.
/// </summary>
public sealed class PayCallBack : AndroidProxy
{
    public const string Interface = "com.morvel.orsk.GameSDKCallback$PayCallback";

    readonly PayCallback? action;

    public PayCallBack(PayCallback? action) : base(Interface) => this.action = action;

    public void onSuccess(string message) => action?.Invoke(message, "", true, false, 1);

    public void onFailure(string message) => action?.Invoke(message, "", false, false, 1);

    public void onCancel() => action?.Invoke("Cancel", "", false, true, 1);

    protected override bool OnInvoke(string method, object?[] args)
    {
        switch (method, args.Length)
        {
            case ("onSuccess", 1): onSuccess(Text(args, 0)); return true;
            case ("onFailure", 1): onFailure(Text(args, 0)); return true;
            case ("onCancel", 0): onCancel(); return true;
            default: return false;
        }
    }
}
