using System.Collections.Concurrent;

namespace Kiln;

/// <summary>
/// The engine's link to the Android side: calls into it through <see cref="Side"/>, and the way back.
/// The Android side answers with one-string messages (object name, method name, one text) and with
/// calls on <see cref="AndroidProxy"/> objects, from any thread. Both wait in one queue and are
/// delivered on the engine's thread at the start of a later frame, in the order they came: never
/// inside the call that caused them. A receiver that throws is logged for that message alone and the
/// queue goes on.
/// </summary>
public sealed class AndroidBridge
{
    readonly ConcurrentQueue<Delivery> incoming = new();

    internal AndroidBridge(Engine engine) => engine.AddFrameHook(FramePhase.BeginFrame, Deliver);

    /// <summary>The Android side calls go to; null where there is none (calls then log and answer defaults).</summary>
    public IAndroidSide? Side { get; set; }

    /// <summary>Messages and proxy calls waiting for the next frame.</summary>
    public int Pending => incoming.Count;

    /// <summary>Queues a one-string message to the object named <paramref name="objectName"/>; safe from any thread.</summary>
    public void SendMessage(string objectName, string method, string text) =>
        incoming.Enqueue(new Delivery(objectName, method, text, null, []));

    internal void QueueProxyCall(AndroidProxy proxy, string method, object?[] args) =>
        incoming.Enqueue(new Delivery("", method, "", proxy, args));

    // Only what was queued before this frame began is delivered: answers sent by the receivers
    // themselves wait for the next frame.
    void Deliver()
    {
        int count = incoming.Count;
        for (int i = 0; i < count && incoming.TryDequeue(out Delivery d); i++)
        {
            try
            {
                if (d.Proxy is not null) d.Proxy.Run(d.Method, d.Args);
                else DeliverMessage(d);
            }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    static void DeliverMessage(Delivery d)
    {
        SceneObject? target = SceneObject.Find(d.ObjectName);
        if (target is null)
        {
            Log.Error($"Android message {d.Method}: no object named \"{d.ObjectName}\".");
            return;
        }
        target.SendMessage(d.Method, d.Text);
    }

    internal AndroidObject? New(string className, object?[] args)
    {
        if (!Ready(className)) return null;
        try { return Side!.New(className, args); }
        catch (AndroidCallException e) { Log.Error("Android: " + e.Message); return null; }
    }

    internal object? Invoke(AndroidObject target, string method, object?[] args, Type returns)
    {
        if (!Ready(target.ClassName + "." + method)) return null;
        try { return Side!.Call(target, method, args, returns); }
        catch (AndroidCallException e) { Log.Error("Android: " + e.Message); return null; }
    }

    internal object? InvokeStatic(string className, string method, object?[] args, Type returns)
    {
        if (!Ready(className + "." + method)) return null;
        try { return Side!.CallStatic(className, method, args, returns); }
        catch (AndroidCallException e) { Log.Error("Android: " + e.Message); return null; }
    }

    internal object? ReadStatic(string className, string field)
    {
        if (!Ready(className + "." + field)) return null;
        try { return Side!.GetStatic(className, field); }
        catch (AndroidCallException e) { Log.Error("Android: " + e.Message); return null; }
    }

    internal void SetField(AndroidObject target, string field, object? value)
    {
        if (!Ready(target.ClassName + "." + field)) return;
        try { Side!.Set(target, field, value); }
        catch (AndroidCallException e) { Log.Error("Android: " + e.Message); }
    }

    /// <summary>The activity the application runs in; null (logged) without an Android side.</summary>
    public AndroidObject? CurrentActivity => Ready("current activity") ? Side!.CurrentActivity : null;

    bool Ready(string what)
    {
        if (Side is not null) return true;
        Log.Error($"Android: no Android side for {what}.");
        return false;
    }

    internal static T? As<T>(object? value, string what)
    {
        if (value is T typed) return typed;
        if (value is not null) Log.Error($"Android: {what} answered {value.GetType().Name}, not {typeof(T).Name}.");
        return default;
    }

    readonly record struct Delivery(string ObjectName, string Method, string Text, AndroidProxy? Proxy, object?[] Args);
}
