/*
 * Turns the activity's guest-upgrade result into one call of the scripts' delegate: OnInvoke picks
 * a handler by method name and argument count, and the handler puts the outcome in the first
 * argument.
 */
using Kiln;
using SDKCall;

namespace Kel;

/// <summary>The guest-upgrade listener object the activity calls with the upgrade's result, handed to the main thread.</summary>
public sealed class UpgradeCallBack : AndroidProxy
{
    public const string Interface = "com.morvel.orsk.GameSDKCallback$UpgradeGuestListener";

    readonly CallbackDele? action;

    public UpgradeCallBack(CallbackDele? action) : base(Interface) => this.action = action;

    public void onSuccess() => action?.Invoke("t", null, false, false);

    /// <summary>
    /// The first argument is the device's own message, so a receiver sees failure as text other
    /// than "t" or "f".
    /// </summary>
    public void onFailure(string message) => action?.Invoke(message, "", false, false);

    public void onCancel() => action?.Invoke("f", null, false, false);

    protected override bool OnInvoke(string method, object?[] args)
    {
        // onFailure with no argument, for example, reaches no handler and returns false.
        switch (method, args.Length)
        {
            case ("onSuccess", 0): onSuccess(); return true;
            case ("onFailure", 1): onFailure(Text(args, 0)); return true;
            case ("onCancel", 0): onCancel(); return true;
            default: return false;
        }
    }
}
