namespace DeviceSide;

/// <summary>The edge a web view slides in from when it is shown.</summary>
public enum WebViewEdge
{
    None,
    Top,
    Left,
    Bottom,
    Right,
}

/// <summary>
/// An in-game web view that shows a page in a rectangle of the screen: the view component of the
/// platform's web-view plugin, as the host uses it.
/// </summary>
public interface IWebView
{
    /// <summary>The URL of the page the view shows or loads; empty before the first load.</summary>
    string Url { get; }

    /// <summary>Raised with the error code when a page fails to load.</summary>
    event Action<IWebView, int>? OnPageErrorReceived;

    /// <summary>Places the view at (x, y) with the given size, in screen points.</summary>
    void SetFrame(float x, float y, float width, float height);

    /// <summary>Drops the view's cached pages.</summary>
    void CleanCache();

    /// <summary>Starts loading the page.</summary>
    void Load(string url);

    /// <summary>Whether the page is zoomed out to fit the view's width.</summary>
    bool UseWideViewPort { get; set; }

    /// <summary>Shows the view, with or without a fade, sliding in from an edge over <paramref name="duration"/> seconds.</summary>
    bool Show(bool fade, WebViewEdge edge, float duration);
}
