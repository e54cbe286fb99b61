using System.Text;
using KeraLua;

namespace Moonbind;

/// <summary>A failure on bad input to a native module, answered to the script as (nil, message).</summary>
internal sealed class NativeModuleException(string message) : Exception(message);

/// <summary>
/// Shared plumbing of the native modules. Their C functions never raise Lua errors themselves (a
/// long jump through managed frames is not safe): they answer (nil, message) and a small Lua face raises.
/// </summary>
internal static class NativeModule
{
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>Runs a native function body; any failure restores the stack and answers (nil, message).</summary>
    public static int Guard(IntPtr state, Func<KeraLua.Lua, int> body)
    {
        KeraLua.Lua l = KeraLua.Lua.FromIntPtr(state);
        int top = l.GetTop();
        try
        {
            return body(l);
        }
        catch (Exception e)
        {
            l.SetTop(top);
            l.PushNil();
            l.PushBuffer(Utf8.GetBytes(e is NativeModuleException ? e.Message : e.GetType().Name + ": " + e.Message));
            return 2;
        }
    }

    /// <summary>Builds the table of native functions and hands it to the module's Lua face, which returns the module.</summary>
    public static int OpenWithWrapper(KeraLua.Lua l, string resource, params (string Name, KeraLua.LuaFunction Function)[] functions)
    {
        using Stream stream = typeof(NativeModule).Assembly.GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"Missing resource {resource}.");
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        if (l.LoadBuffer(memory.ToArray(), "=" + resource, "t") != LuaStatus.OK)
            return 1;
        l.NewTable();
        foreach (var (name, function) in functions)
        {
            l.PushCFunction(function);
            l.SetField(-2, name);
        }
        // The face only builds a table of closures: it cannot fail, so an unprotected call is safe here.
        l.Call(1, 1);
        return 1;
    }

    public static string ReadString(KeraLua.Lua l, int index, string what) =>
        l.Type(index) == LuaType.String
            ? Utf8.GetString(l.ToBuffer(index, false) ?? [])
            : throw new NativeModuleException($"{what}: string expected, got {l.TypeName(l.Type(index))}");

    /// <summary>Bytes from a Lua string, or from a host byte[] or memory stream handed through the binding.</summary>
    public static byte[] ReadBytes(LuaEnv env, KeraLua.Lua l, int index, string what)
    {
        switch (l.Type(index))
        {
            case LuaType.String:
                return l.ToBuffer(index, false) ?? [];
            case LuaType.UserData:
                object? value = env.ReadValue(l.Handle, index);
                if (value is byte[] bytes)
                    return bytes;
                if (value is MemoryStream stream)
                    return stream.ToArray();
                break;
        }
        throw new NativeModuleException($"{what}: bytes expected, got {l.TypeName(l.Type(index))}");
    }
}
