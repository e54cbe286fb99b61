using System.Text.RegularExpressions;
using DeviceSide;
using Kiln;

/// <summary>Shows a web page for the scripts in a rectangle of the screen, through the web view on the same object.</summary>
public sealed partial class PagoraLua : Behaviour
{
    // One handler for every view: it needs nothing of the component that subscribed it.
    static readonly Action<IWebView, int> PageError = (view, code) =>
        Log.Error(WithoutQuery(view.Url) + "  Error PagoraView " + code);

    /// <summary>The web view on the same object, taken when the component wakes.</summary>
    public IWebView? uwv;

    protected override void Awake()
    {
        uwv = SceneObject.GetComponent<IWebView>();
        if (uwv is null) return;
        uwv.OnPageErrorReceived -= PageError;
        uwv.OnPageErrorReceived += PageError;
    }

    /// <summary>
    /// Shows <paramref name="url"/> in the rectangle (screen points). A URL without a scheme is logged
    /// and still loaded; one with any scheme other than http or https is logged and refused, since
    /// server data can carry it and such pages (file, javascript, intent) reach outside the view.
    /// </summary>
    public void ShowUrl(string url, float x, float y, float width, float height)
    {
        if (uwv is null)
        {
            Log.Error("PagoraLua: no web view on " + SceneObject.Name);
            return;
        }
        url ??= "";
        // Judged as the browser will read it, so leading spaces or a tab inside the scheme hide nothing.
        string read = Kel.WebAddress.AsBrowserReads(url);
        if (!read.StartsWith("https://", StringComparison.Ordinal) && !read.StartsWith("http://", StringComparison.Ordinal))
        {
            Log.Error("Error:" + WithoutQuery(url));
            if (HasOtherScheme(read)) return;
        }
        uwv.SetFrame(x, y, width, height);
        uwv.CleanCache();
        uwv.Load(url);
        uwv.UseWideViewPort = true;
        uwv.Show(false, WebViewEdge.None, 0.4f);
    }

    // "name:" followed by something other than a port number ("example.com:8080/x" has no scheme).
    static bool HasOtherScheme(string url)
    {
        Match m = SchemePattern().Match(url);
        if (!m.Success) return false;
        string scheme = m.Groups[1].Value;
        if (scheme.Equals("http", StringComparison.OrdinalIgnoreCase) || scheme.Equals("https", StringComparison.OrdinalIgnoreCase))
            return !url.AsSpan(scheme.Length + 1).StartsWith("//");
        return true;
    }

    // Query strings can carry tokens, and error lines are copied into the log file.
    static string WithoutQuery(string url)
    {
        int cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }

    [GeneratedRegex(@"^([A-Za-z][A-Za-z0-9+.\-]*):(?![0-9])")]
    private static partial Regex SchemePattern();
}
