namespace Kiln;

/// <summary>
/// A host object that implements an Android-side interface, handed to the Android side as a call
/// argument. The Android side calls <see cref="Invoke"/> on a thread of its own choosing; the call is
/// handed to the engine's thread and runs there in the next frame, so that what it calls (the
/// scripts) only ever runs on the main thread. Subclasses answer by method name in <see cref="OnInvoke"/>.
/// </summary>
public abstract class AndroidProxy
{
    readonly AndroidBridge bridge;

    protected AndroidProxy(string interfaceName) : this(Engine.Current.Android, interfaceName) { }

    protected AndroidProxy(AndroidBridge bridge, string interfaceName)
    {
        this.bridge = bridge;
        InterfaceName = interfaceName;
    }

    /// <summary>The full name of the Android interface this object implements.</summary>
    public string InterfaceName { get; }

    /// <summary>Called by the Android side, from any thread: queues the call for the main thread.</summary>
    public void Invoke(string method, params object?[] args) => bridge.QueueProxyCall(this, method, args);

    /// <summary>Runs one call on the main thread; answers false for a method the interface does not have.</summary>
    protected abstract bool OnInvoke(string method, object?[] args);

    internal void Run(string method, object?[] args)
    {
        if (!OnInvoke(method, args))
            Log.Error($"{InterfaceName} has no method \"{method}\" taking {args.Length} argument(s).");
    }

    /// <summary>The argument at <paramref name="index"/> as text; empty when it is missing or not a text.</summary>
    protected static string Text(object?[] args, int index) => index < args.Length && args[index] is string s ? s : "";
}
