namespace Kiln;

/// <summary>
/// A handle of an object on the Android side. The handle only names the object: the side keeps the
/// object itself, out of the host's (and the scripts') reach. Calls go to the side of the engine
/// that made the handle; a failure is logged and answers the type's default, as the host expects of
/// a device call.
/// </summary>
public sealed class AndroidObject
{
    readonly AndroidBridge bridge;

    /// <summary>Made by an Android side for an object it keeps.</summary>
    public AndroidObject(AndroidBridge bridge, string className)
    {
        this.bridge = bridge;
        ClassName = className;
    }

    /// <summary>The object's class name, as the Android side reports it.</summary>
    public string ClassName { get; }

    /// <summary>A new object of <paramref name="className"/> on the current engine's Android side; null (logged) when it cannot be made.</summary>
    public static AndroidObject? Create(string className, params object?[] args) => Engine.Current.Android.New(className, args);

    /// <summary>Calls a method that answers nothing.</summary>
    public void Call(string method, params object?[] args) => bridge.Invoke(this, method, args, typeof(void));

    /// <summary>Calls a method and reads its answer as <typeparamref name="T"/>; default (logged) when the call fails.</summary>
    public T? Call<T>(string method, params object?[] args) => AndroidBridge.As<T>(bridge.Invoke(this, method, args, typeof(T)), method);

    /// <summary>Sets a field by name.</summary>
    public void Set(string field, object? value) => bridge.SetField(this, field, value);

    public override string ToString() => ClassName;
}
