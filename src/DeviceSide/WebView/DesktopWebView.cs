using System.Globalization;
using Kiln;

namespace DeviceSide;

/// <summary>
/// The desktop stand-in of the web-view plugin's view: it opens no browser. It writes every call to
/// its journal and answers loads from a table of URL to error code that a test or the player sets;
/// a URL without an entry loads without error.
/// </summary>
public sealed class DesktopWebView : Component, IWebView
{
    readonly List<string> journal = [];

    /// <summary>Page-load answers by exact URL: the error code the load reports.</summary>
    public Dictionary<string, int> LoadErrors { get; } = new(StringComparer.Ordinal);

    /// <summary>Every call in order, as "Name(arguments)".</summary>
    public IReadOnlyList<string> Journal => journal;

    /// <summary>The frame last set: x, y, width, height.</summary>
    public (float X, float Y, float Width, float Height) Frame { get; private set; }

    /// <summary>Whether the view is showing.</summary>
    public bool Visible { get; private set; }

    public string Url { get; private set; } = "";

    public event Action<IWebView, int>? OnPageErrorReceived;

    bool wideViewPort;

    public bool UseWideViewPort
    {
        get => wideViewPort;
        set
        {
            wideViewPort = value;
            Record("UseWideViewPort(" + (value ? "true" : "false") + ")");
        }
    }

    public void SetFrame(float x, float y, float width, float height)
    {
        Frame = (x, y, width, height);
        Record("SetFrame(" + F(x) + ", " + F(y) + ", " + F(width) + ", " + F(height) + ")");
    }

    public void CleanCache() => Record("CleanCache()");

    public void Load(string url)
    {
        Url = url;
        Record("Load(" + url + ")");
        if (LoadErrors.TryGetValue(url, out int code)) OnPageErrorReceived?.Invoke(this, code);
    }

    public bool Show(bool fade, WebViewEdge edge, float duration)
    {
        Visible = true;
        Record("Show(" + (fade ? "true" : "false") + ", " + edge + ", " + F(duration) + ")");
        return true;
    }

    void Record(string call) => journal.Add(call);

    static string F(float value) => value.ToString(CultureInfo.InvariantCulture);
}
