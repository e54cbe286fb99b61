using System.Net;
using Kiln;

namespace Kel;

/// <summary>
/// The host's one rule for addresses from outside (script arguments, server data): https anywhere,
/// plain http only to loopback (the development servers), nothing else (no file://). Redirects are
/// held to the same rule hop by hop by the engine.
/// </summary>
public static class WebAddress
{
    /// <summary>The error a refused request ends with.</summary>
    public const string RefusedError = "Insecure connection not allowed";

    /// <summary>Whether the address may be requested for the scripts; a refusal is logged (without the query, which can carry tokens).</summary>
    public static bool ForScripts(string? url)
    {
        if (url is not null && Uri.TryCreate(AsBrowserReads(url), UriKind.Absolute, out Uri? uri) && IsSecureOrLoopback(uri))
            return true;
        Log.Error($"Refused the address '{Shown(url ?? "")}': only https, or http to loopback.");
        return false;
    }

    /// <summary>https, or http to a loopback host.</summary>
    public static bool IsSecureOrLoopback(Uri uri) =>
        uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri));

    /// <summary>"localhost" or a loopback address.</summary>
    public static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out IPAddress? address) && IPAddress.IsLoopback(address));

    /// <summary>
    /// The address as a browser reads it before it looks for a scheme: leading and trailing spaces and
    /// control characters stripped, every tab and line break removed (so " javascript:" and
    /// "java\tscript:" both read as "javascript:").
    /// </summary>
    public static string AsBrowserReads(string url)
    {
        int start = 0, end = url.Length;
        while (start < end && url[start] <= ' ') start++;
        while (end > start && url[end - 1] <= ' ') end--;
        ReadOnlySpan<char> trimmed = url.AsSpan(start, end - start);
        if (trimmed.IndexOfAny('\t', '\n', '\r') < 0) return trimmed.Length == url.Length ? url : trimmed.ToString();
        var kept = new System.Text.StringBuilder(trimmed.Length);
        foreach (char c in trimmed)
            if (c is not ('\t' or '\n' or '\r')) kept.Append(c);
        return kept.ToString();
    }

    /// <summary>The address without its query and fragment, control characters shown as "?".</summary>
    public static string Shown(string url)
    {
        int cut = url.IndexOfAny(['?', '#']);
        string head = cut < 0 ? url : url[..cut];
        return new string(head.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }
}
