/*
 * Saves and reads login secrets by key through native calls to libsecret and GLib. The constructor
 * probes for the session bus and both libraries, then builds one unmanaged schema that later calls
 * share until disposal. Storing and looking up both wrap their key in a temporary GLib hash table,
 * run the libsecret call on it, and turn a native error into a logged warning and a false result.
 * When the probe fails, storing returns false and looking up returns null without touching native
 * code.
 */
using System.Runtime.InteropServices;

namespace Kel;

/// <summary>
/// The desktop's Secret Service (GNOME keyring, KWallet) through libsecret. Unavailable without
/// libsecret or without a session bus; then nothing is stored, never a plain-file fallback.
/// </summary>
public sealed class SecretServiceStore : ICredentialStore, IDisposable
{
    const string Library = "libsecret-1.so.0";
    const string GLib = "libglib-2.0.so.0";
    const string SchemaName = "com.morvel.rondel.Login";
    /// <summary>
    /// With 8-byte pointers: 8 name + 4 flags + 4 padding + 32 × 16 attributes + 4 reserved + 4
    /// padding + 7 × 8 pointers = 592.
    /// </summary>
    const int SchemaSize = 592; // name, flags, 32 attributes, reserved int, 7 reserved pointers
    const int AttributeOffset = 16;

    readonly IntPtr schema;
    readonly IntPtr schemaName;
    readonly IntPtr keyAttribute;
    /// <summary>
    /// GLib's string hash and equality compare contents, so keys match although each call allocates
    /// its own copy.
    /// </summary>
    readonly IntPtr strHash;
    readonly IntPtr strEqual;

    public SecretServiceStore()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))) return;
        if (!NativeLibrary.TryLoad(Library, out _) || !NativeLibrary.TryLoad(GLib, out IntPtr glib)) return;
        if (!NativeLibrary.TryGetExport(glib, "g_str_hash", out strHash) || !NativeLibrary.TryGetExport(glib, "g_str_equal", out strEqual)) return;
        schemaName = Marshal.StringToCoTaskMemUTF8(SchemaName);
        keyAttribute = Marshal.StringToCoTaskMemUTF8("key");
        schema = Marshal.AllocHGlobal(SchemaSize);
        // AllocHGlobal does not clear memory; the zeros supply the flags and the null name that
        // ends the attribute list.
        for (int i = 0; i < SchemaSize; i += 8) Marshal.WriteInt64(schema, i, 0);
        Marshal.WriteIntPtr(schema, 0, schemaName);
        Marshal.WriteIntPtr(schema, AttributeOffset, keyAttribute); // type 0: string
        // Set last, so true implies that the schema and both strings exist.
        IsAvailable = true;
    }

    public bool IsAvailable { get; }

    public bool Store(string key, string secret)
    {
        if (!IsAvailable) return false;
        return WithAttributes(key, attributes =>
        {
            bool ok = secret_password_storev_sync(schema, attributes, null, "Kel login " + key, secret, IntPtr.Zero, out IntPtr error);
            // The error is consumed first so that it is logged and freed even when ok is false.
            return ConsumeError(error) && ok;
        });
    }

    public string? Lookup(string key)
    {
        if (!IsAvailable) return null;
        string? found = null;
        WithAttributes(key, attributes =>
        {
            IntPtr value = secret_password_lookupv_sync(schema, attributes, IntPtr.Zero, out IntPtr error);
            if (value != IntPtr.Zero)
            {
                // Copies the text into a managed string before the native one is freed.
                found = Marshal.PtrToStringUTF8(value);
                secret_password_free(value);
            }
            return ConsumeError(error);
        });
        // Null stands for both a missing entry and a failed call; only the failure is logged.
        return found;
    }

    bool WithAttributes(string key, Func<IntPtr, bool> call)
    {
        IntPtr table = g_hash_table_new(strHash, strEqual);
        IntPtr name = Marshal.StringToCoTaskMemUTF8("key");
        IntPtr value = Marshal.StringToCoTaskMemUTF8(key);
        try
        {
            g_hash_table_insert(table, name, value);
            return call(table);
        }
        finally
        {
            // The table was created without destroy functions, so it never frees its strings; they
            // are released here, after the table that points to them.
            g_hash_table_unref(table);
            Marshal.FreeCoTaskMem(name);
            Marshal.FreeCoTaskMem(value);
        }
    }

    static bool ConsumeError(IntPtr error)
    {
        if (error == IntPtr.Zero) return true;
        // GError: domain (4), code (4), message (pointer).
        string? message = Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(error, 8));
        Kiln.Log.Warning("Secret Service: " + message);
        g_error_free(error);
        return false;
    }

    public void Dispose()
    {
        // An unavailable store allocated nothing, so there is nothing to free.
        if (!IsAvailable) return;
        Marshal.FreeHGlobal(schema);
        Marshal.FreeCoTaskMem(schemaName);
        Marshal.FreeCoTaskMem(keyAttribute);
    }

    [DllImport(Library)]
    [return: MarshalAs(UnmanagedType.I4)]
    static extern bool secret_password_storev_sync(IntPtr schema, IntPtr attributes,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string? collection, [MarshalAs(UnmanagedType.LPUTF8Str)] string label,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string password, IntPtr cancellable, out IntPtr error);

    [DllImport(Library)]
    static extern IntPtr secret_password_lookupv_sync(IntPtr schema, IntPtr attributes, IntPtr cancellable, out IntPtr error);

    [DllImport(Library)]
    static extern void secret_password_free(IntPtr password);

    [DllImport(GLib)]
    static extern IntPtr g_hash_table_new(IntPtr hash, IntPtr equal);

    [DllImport(GLib)]
    [return: MarshalAs(UnmanagedType.I4)]
    static extern bool g_hash_table_insert(IntPtr table, IntPtr key, IntPtr value);

    [DllImport(GLib)]
    static extern void g_hash_table_unref(IntPtr table);

    [DllImport(GLib)]
    static extern void g_error_free(IntPtr error);
}
