namespace Kiln;

/// <summary>
/// The Android side of the device as the engine reaches it: classes by name, their static fields and
/// methods, objects with instance methods and fields, and the current activity. Whoever runs the
/// engine installs one on <see cref="AndroidBridge.Side"/>; on the desktop it is an in-process peer.
/// Values that cross are texts, 32-bit integers, booleans, floats, <see cref="AndroidObject"/>s and
/// <see cref="AndroidProxy"/>s. A failing call throws <see cref="AndroidCallException"/>.
/// </summary>
public interface IAndroidSide
{
    /// <summary>Whether a class of this name exists on the Android side.</summary>
    bool HasClass(string className);

    /// <summary>The value of a static field; an object comes back as an <see cref="AndroidObject"/>.</summary>
    object? GetStatic(string className, string field);

    /// <summary>Calls a static method; <paramref name="returns"/> is the type the caller reads the answer as (<see cref="void"/> for none).</summary>
    object? CallStatic(string className, string method, object?[] args, Type returns);

    /// <summary>Calls an instance method of an object this side made.</summary>
    object? Call(AndroidObject target, string method, object?[] args, Type returns);

    /// <summary>Makes a new object of the class with a constructor of these arguments.</summary>
    AndroidObject New(string className, object?[] args);

    /// <summary>Sets a field of an object this side made.</summary>
    void Set(AndroidObject target, string field, object? value);

    /// <summary>The activity the application runs in, or null before it exists.</summary>
    AndroidObject? CurrentActivity { get; }
}

/// <summary>An Android-side failure: a missing class, method or field, or arguments of the wrong kinds.</summary>
public sealed class AndroidCallException(string message) : Exception(message);
