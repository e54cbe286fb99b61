using System.Text.RegularExpressions;
using Kiln;

namespace Kel;

/// <summary>Reads an SDK's ids and keys from the host settings, never logging a value.</summary>
internal static class SdkSettings
{
    /// <summary>The value of <paramref name="key"/> when it has the form; otherwise "" and a warning naming the key and <paramref name="sdk"/>.</summary>
    public static string Checked(HostSettings settings, string key, Regex form, string sdk)
    {
        string? value = settings.Get(key);
        if (value is not null && form.IsMatch(value)) return value;
        Log.Warning("Setting \"" + key + "\" is missing or malformed; the " + sdk + " SDK starts without it.");
        return "";
    }
}
