using Kiln;

namespace Kel;

/// <summary>
/// Starts the crash-report SDK when it wakes and hands the scripts its handle: the SDK's Android
/// form on Android (the desktop included), a handle that does nothing elsewhere. The last one to
/// wake is the instance.
/// </summary>
public sealed class BuglyListener : Behaviour
{
    static BuglyListener? _instance;

    IBuglyPlatform buglyPlatform = new BuglyDefaultPlatform();

    public static BuglyListener? GetInstance() => _instance ? _instance : null;

    public IBuglyPlatform BuglyPlatform => buglyPlatform;

    protected override void Awake()
    {
        _instance = this;
        buglyPlatform = Application.Platform == RuntimePlatform.Android ? new BuglyAndroid() : new BuglyDefaultPlatform();
        buglyPlatform.Init();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
