namespace Kiln;

/// <summary>A handle of an Android-side class by its full name: its static fields and methods.</summary>
public sealed class AndroidClass
{
    readonly AndroidBridge bridge;

    /// <summary>The class <paramref name="className"/> on the current engine's Android side.</summary>
    public AndroidClass(string className) : this(Engine.Current.Android, className) { }

    public AndroidClass(AndroidBridge bridge, string className)
    {
        this.bridge = bridge;
        Name = className;
    }

    public string Name { get; }

    /// <summary>Reads a static field as <typeparamref name="T"/>; default (logged) when it cannot be read.</summary>
    public T? GetStatic<T>(string field) => AndroidBridge.As<T>(bridge.ReadStatic(Name, field), field);

    /// <summary>Calls a static method that answers nothing.</summary>
    public void CallStatic(string method, params object?[] args) => bridge.InvokeStatic(Name, method, args, typeof(void));

    /// <summary>Calls a static method and reads its answer as <typeparamref name="T"/>.</summary>
    public T? CallStatic<T>(string method, params object?[] args) => AndroidBridge.As<T>(bridge.InvokeStatic(Name, method, args, typeof(T)), method);

    public override string ToString() => Name;
}
