/*
 * Drives the page component against a recording web view and compares the journal of calls and the
 * error log with what each URL should cause. Make puts both components on one scene object, and
 * ShowUrl then works on that view without any frame being stepped. The cases cover the order of
 * calls, reuse of the view, the treatment of URL schemes, load errors and a missing view.
 */
using DeviceSide;
using Host.Tests.Core;
using Kiln;

namespace Host.Tests.Small;

/// <summary>The scripts' web view on the desktop stand-in of the web-view plugin, which records its calls.</summary>
[Collection(HostStatics.Name)]
public sealed class PagoraLuaTests : IDisposable
{
    readonly Engine engine = new(new EngineOptions { Clock = new ManualClock() });
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
    }

    /// <summary>
    /// The view is added before the page, so it is already on the object when the page component is
    /// created.
    /// </summary>
    static (PagoraLua Page, DesktopWebView View) Make()
    {
        var go = new SceneObject("Web");
        var view = go.AddComponent<DesktopWebView>();
        return (go.AddComponent<PagoraLua>(), view);
    }

    IEnumerable<string> Errors => log.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Message);

    [Fact]
    public void ShowUrl_frames_cleans_loads_fits_and_shows_in_that_order()
    {
        var (page, view) = Make();
        page.ShowUrl("https://example.org/notice", 10, 20, 300.5f, 400);

        Assert.Same(view, page.uwv);
        Assert.Equal(
            ["SetFrame(10, 20, 300.5, 400)", "CleanCache()", "Load(https://example.org/notice)", "UseWideViewPort(true)", "Show(false, None, 0.4)"],
            view.Journal);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Two_calls_reuse_the_view_and_the_second_replaces_frame_and_page()
    {
        var (page, view) = Make();
        page.ShowUrl("http://example.org/a", 0, 0, 100, 100);
        page.ShowUrl("https://example.org/b", 5, 6, 7, 8);

        Assert.Single(page.SceneObject.GetComponents<DesktopWebView>());
        Assert.Equal((5f, 6f, 7f, 8f), view.Frame);
        Assert.Equal("https://example.org/b", view.Url);
        // One ShowUrl writes five journal entries, so two calls on the same view give ten.
        Assert.Equal(10, view.Journal.Count);
    }

    /// <summary>
    /// The second case has a colon after the host, which must count as a port and not as a scheme.
    /// </summary>
    [Theory]
    [InlineData("example.org/page")]
    [InlineData("example.org:8080/page")]
    public void A_url_without_a_scheme_logs_the_error_and_is_still_loaded(string url)
    {
        var (page, view) = Make();
        page.ShowUrl(url, 0, 0, 1, 1);
        Assert.Equal(["Error:" + url], Errors);
        Assert.Contains("Load(" + url + ")", view.Journal);
    }

    /// <summary>
    /// The last case names http but lacks the two slashes, so the scheme name alone is not enough
    /// to be accepted.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    [InlineData("http:example.org")]
    public void A_url_with_another_scheme_logs_the_error_and_is_refused(string url)
    {
        var (page, view) = Make();
        page.ShowUrl(url, 0, 0, 1, 1);
        Assert.Single(Errors);
        Assert.StartsWith("Error:", Errors.Single());
        // An empty journal means the refusal comes before the first call, so not even the frame or
        // the cache is touched.
        Assert.Empty(view.Journal);
    }

    [Fact]
    public void A_page_error_logs_the_url_without_its_query_and_the_code()
    {
        var (page, view) = Make();
        // The failure is registered under the full URL, query included, and must be in place
        // before ShowUrl because the error is expected without stepping a frame.
        view.LoadErrors["https://example.org/x?token=secret"] = -6;
        page.ShowUrl("https://example.org/x?token=secret", 0, 0, 1, 1);
        // The token in the query must not reach the log, so the message keeps only the part before
        // the question mark.
        Assert.Equal(["https://example.org/x  Error PagoraView -6"], Errors);
    }

    [Fact]
    public void Without_a_web_view_ShowUrl_logs_and_does_nothing()
    {
        var page = new SceneObject("Bare").AddComponent<PagoraLua>();
        page.ShowUrl("https://example.org", 0, 0, 1, 1);
        Assert.Single(Errors);
    }
}
