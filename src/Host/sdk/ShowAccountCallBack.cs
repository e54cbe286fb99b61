using Kiln;

namespace Kel;

/// <summary>An account-centre callback object the scripts make and hand to the activity; a failure passes its message on.</summary>
public sealed class ShowAccountCallBack : AndroidProxy
{
    public const string Interface = "com.morvel.orsk.GameSDKCallback$a";

    readonly Callback<string>? action;

    public ShowAccountCallBack(Callback<string>? action) : base(Interface) => this.action = action;

    public void onSuccess() { }

    public void onFailure(string message) => action?.Invoke(message);

    protected override bool OnInvoke(string method, object?[] args)
    {
        switch (method, args.Length)
        {
            case ("onSuccess", 0): onSuccess(); return true;
            case ("onFailure", 1): onFailure(Text(args, 0)); return true;
            default: return false;
        }
    }
}
