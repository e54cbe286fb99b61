/*
 * Checks the procedure that compares the game and resource versions with a server before the main
 * procedure starts. AtCheck brings the road to that procedure, holds it there, swaps the web
 * source for FakeWeb and records each version event. A test then either feeds an answer through
 * the web request or calls one of the procedure's handlers directly, and reads the recorded
 * events, the requested addresses and the current procedure. Event types 1, 3, 4, 5 and 6 tell the
 * outcomes apart.
 */
using System.Text;
using Host.Tests.Core;
using Kel;
using Kiln;
using Quillon;

namespace Host.Tests.Road;

[Collection(HostStatics.Name)]
public class CheckVersionTests
{
    /// <summary>Answers every request with one prepared outcome and keeps the addresses asked for.</summary>
    sealed class FakeWeb : IWebSource
    {
        public readonly List<string> Requested = [];
        /// <summary>
        /// Looked up by the exact address; a file found here wins over Body and Error.
        /// </summary>
        public readonly Dictionary<string, byte[]> Files = [];
        public byte[] Body = [];
        public string? Error;

        /// <summary>
        /// Records the address first, so failed requests are listed too. A null error means
        /// success; the post data is not looked at.
        /// </summary>
        public IWebOperation Send(string uri, byte[]? postData)
        {
            Requested.Add(uri);
            if (Files.TryGetValue(uri, out byte[]? file)) return new Done(file, null);
            return new Done(Body, Error);
        }

        /// <summary>
        /// Finished from the moment it is made, so tests count frames instead of waiting for a
        /// network.
        /// </summary>
        sealed class Done(byte[] bytes, string? error) : IWebOperation
        {
            public bool IsDone => true;
            public string? Error => error;
            public byte[] Bytes => bytes;
        }
    }

    /// <summary>The road up to the check-version procedure, held there, with its events recorded.</summary>
    sealed class AtCheck : IDisposable
    {
        public readonly RoadFixture F;
        public readonly ProcedureCheckVersion Check;
        public readonly List<UpdateAssetsInfo> Events = [];
        public readonly FakeWeb Web = new();

        /// <summary>
        /// The order matters: one frame after loading the scene the road stands in the
        /// check-version procedure, and the hold and the fake web source have to be in place before
        /// the next frame.
        /// </summary>
        public AtCheck(bool hotUp = false)
        {
            F = new RoadFixture(hotUp);
            HelpersBridge.CDN_URL_UPDATE = "http://127.0.0.1:8765";
            F.LoadFirstScene();
            F.Frames(1);
            Check = Assert.IsType<ProcedureCheckVersion>(F.Current);
            // In package mode this flag is already true here, and the next update would move on to
            // the main procedure. Clearing it keeps the procedure in place for the test.
            Check.mInitResourcesComplete = false;
            EngineServices.Web = Web;
            Messenger.AddListener<UpdateAssetsInfo>(EVENT.EVENT_CHECK_VERSION_INFO, Events.Add);
        }

        /// <summary>
        /// Makes the procedure ask again and get the given text as its answer. An error for the
        /// request has to be set on Web beforehand.
        /// </summary>
        public void Answer(string json)
        {
            Web.Body = Encoding.UTF8.GetBytes(json);
            Check.retry();
            // The web-request component reports in one update, the event component dispatches in the next.
            F.Frames(2);
        }

        /// <summary>
        /// The address is static, so it is emptied for the tests that follow.
        /// </summary>
        public void Dispose()
        {
            HelpersBridge.CDN_URL_UPDATE = "";
            F.Dispose();
        }
    }

    /// <summary>
    /// The doubled dollar sign leaves single braces as JSON text and fills in the double ones. The
    /// list lengths and hash codes are made up, so a check that goes on to fetch the version list
    /// fails there.
    /// </summary>
    static string Version(string game, int res = 5) =>
        $$"""{"LatestGameVersion":"{{game}}","LatestInternalResourceVersion":{{res}},"ResourceUpdateUrl":"http://127.0.0.1:8765/res/","VersionListLength":10,"VersionListHashCode":1,"VersionListZipLength":8,"VersionListZipHashCode":2}""";

    [Fact]
    public void In_package_mode_no_window_is_made_and_main_follows_in_the_first_update_after_the_initialisation()
    {
        using var f = new RoadFixture();
        f.LoadFirstScene();
        f.Frames(1);
        var check = Assert.IsType<ProcedureCheckVersion>(f.Current);
        Assert.True(check.mInitResourcesComplete);
        Assert.Null(check.updateWindow);
        // The update total is still -1, as no resource check has reported one.
        Assert.Equal(-1, check.mUpdateTotal);
        f.Frames(1);
        Assert.IsType<ProcedureMain>(f.Current);
    }

    [Fact]
    public void In_hot_update_mode_the_window_shows_under_the_centre_anchor_and_goes_in_the_update_that_changes_state()
    {
        using var a = new AtCheck(hotUp: true);
        UpdateWindow window = a.Check.updateWindow!;
        Assert.NotNull(window);
        Assert.Same(SceneObject.Find("CenterAnchor")!.Transform, window.Transform.Parent);
        Assert.Equal("正在加载场景!", window.MiddleText);
        // Two delegates are equal when they share target and method, so a new one will do for the
        // comparison.
        Assert.Equal(new Action<float>(a.Check.ParseRelationAction), HelperMonoRuntime.Instance.progressAction);

        // Progress moves the slider but does not end the procedure, hence the frame and the check
        // that the state is unchanged.
        a.Check.ParseRelationAction(0.3f);
        Assert.Equal(0.3f, window.SliderValue);
        a.F.Frames(1);
        Assert.Same(a.Check, a.F.Current);

        a.Check.ParseFile(false, 0, 0, 0, 0);
        a.F.Frames(1);
        Assert.IsType<ProcedureMain>(a.F.Current);
        // The local variable still refers to the managed object, so a plain null check would not
        // show that the engine has destroyed it.
        Assert.True(EngineObject.IsNull(window));
        Assert.Null(a.Check.updateWindow);
    }

    [Fact]
    public void A_failed_relation_build_is_logged_and_the_window_offers_to_run_it_again()
    {
        using var a = new AtCheck(hotUp: true);
        UpdateWindow window = a.Check.updateWindow!;

        a.Check.OnRelationFailure("Parse version list failure.");
        // Written before the retry is confirmed, so that the second build finds an update folder
        // and the road can reach the main procedure.
        TestPackage.WriteUpdateFolder(a.F, new Dictionary<string, string>());
        a.F.Frames(3);
        Assert.Contains(a.F.Errors, e => e.Contains("Parse version list failure."));
        Assert.Same(a.Check, a.F.Current);
        Assert.True(window.resetBg!.ActiveSelf);
        Assert.Equal(("资源加载失败,请点击重试!", "重试", UpdateWindow.RetryRelation), (window.RetryText, window.ConfirmCaption, window.showRetryType));

        // Confirming hides the retry panel and starts the relation build again, as the retry type
        // noted above asks for.
        window.OnRetryConfirm();
        Assert.False(window.resetBg.ActiveSelf);
        a.F.FramesUntil<ProcedureMain>(10);
    }

    [Fact]
    public void A_version_file_with_the_same_game_version_sends_type_1_logs_the_versions_and_sets_the_update_prefix()
    {
        using var a = new AtCheck();
        a.Answer(Version("1.0.0"));

        Assert.Equal("http://127.0.0.1:8765/cdn/cdn1/update/Version.json", a.Web.Requested[0]);
        Assert.Equal([1], a.Events.Select(e => e.Type));
        Assert.Contains("当前版本号:1.0.0 最新版本号1.0.0", a.F.Infos);
        Assert.Contains("最新资源版本号5", a.F.Infos);
        // Version 1.0.0 with resource version 5 becomes 1_0_0_5. The slash at the end of the
        // update address is not doubled.
        Assert.Equal("http://127.0.0.1:8765/res/1_0_0_5/Android", GameEntry.Resource!.UpdatePrefixUri);
    }

    [Theory]
    [InlineData("1.0.0.0")]
    [InlineData("1.0")]
    [InlineData("2.0.0")]
    public void A_game_version_written_differently_sends_type_6_and_stops(string server)
    {
        using var a = new AtCheck();
        a.Answer(Version(server));
        Assert.Equal([6], a.Events.Select(e => e.Type));
        Assert.Equal("", GameEntry.Resource!.UpdatePrefixUri);
    }

    /// <summary>
    /// The two rows reach type 4 by different ways: the first request succeeds but its body does
    /// not parse, the second fails as a request.
    /// </summary>
    [Theory]
    [InlineData(null, "not json")]
    [InlineData("HTTP/1.1 404 Not Found", "")]
    public void A_failed_request_or_a_body_that_is_no_version_file_sends_type_4(string? error, string body)
    {
        using var a = new AtCheck();
        a.Web.Error = error;
        a.Answer(body);
        Assert.Equal([4], a.Events.Select(e => e.Type));
        Assert.Same(a.Check, a.F.Current);
    }

    [Fact]
    public void Answers_to_another_requester_are_ignored()
    {
        using var a = new AtCheck();
        a.Web.Body = Encoding.UTF8.GetBytes(Version("1.0.0"));
        // The body is a valid version file, so a handler that did not look at the requester would
        // send type 1 here.
        GameEntry.WebRequest!.AddWebRequest("http://127.0.0.1:8765/other", "someone else");
        a.F.Frames(2);
        Assert.Empty(a.Events);
    }

    [Fact]
    public void Every_download_of_the_resource_update_reports_the_bytes_so_far_against_the_total()
    {
        using var a = new AtCheck();
        a.Check.downSize = 120;
        // Each event carries the size of its own file, and the procedure sums them: 40, 80, then
        // 120 of 120.
        for (int i = 0; i < 3; i++)
            a.Check.OnDownloadScuessEventArgs(null, new DownloadSuccessEventArgs { DownloadPath = "p", DownloadUri = "u", CurrentLength = 40 });
        Assert.Equal([(5, 40f, 120f), (5, 80f, 120f), (5, 120f, 120f)], a.Events.Select(e => (e.Type, e.Value1, e.Value2)));
    }

    [Fact]
    public void The_finished_resource_update_reports_the_total_once_then_nothing_and_finishes_after_one_and_a_half_seconds()
    {
        using var a = new AtCheck();
        // The framework's resource update completes at once: the host's downloader did the work.
        a.Check.OnCheckResourcesComplete(true, 0, 3, 300, 120);
        // The third argument becomes the update total and the fifth the download size.
        Assert.Equal((3, 120), (a.Check.mUpdateTotal, a.Check.downSize));
        // FireNow dispatches at once, without a frame. This late download must not add a second
        // report to the one already sent.
        GameEntry.Event!.FireNow(null, new DownloadSuccessEventArgs { DownloadPath = "p", DownloadUri = "u", CurrentLength = 40 });

        Assert.Equal([(5, 120f, 120f)], a.Events.Select(e => (e.Type, e.Value1, e.Value2)));
        Assert.True(a.Check.isRun);

        // 89 frames must still fall short of the one and a half seconds, so the finishing event
        // may not have been sent yet.
        a.F.Frames(89);
        Assert.DoesNotContain(a.Events, e => e.Type == 3);
        a.F.FramesUntil<ProcedureMain>(5);
        Assert.Equal(3, a.Events[^1].Type);
        Assert.Single(a.Events, e => e.Type == 3);
        Assert.Equal(2, a.Events.Count);
    }

    [Fact]
    public void The_version_check_fetches_a_changed_version_list_then_checks_the_resources_and_completes()
    {
        using var a = new AtCheck();
        byte[] list = new ResourceVersionList { ApplicableGameVersion = "1.0.0", InternalResourceVersion = 5 }.ToBytes();
        byte[] zip = Gzip(list);
        // The hash is taken over the unpacked list and also names the file on the server; the zip
        // has a hash of its own in the version file.
        int hash = ResourceVersionList.Crc32Of(list);
        string listUri = "http://127.0.0.1:8765/res/1_0_0_5/Android/" + ResourceVersionList.ServerFileName(hash);
        a.Web.Files[listUri] = zip;

        a.Answer($$"""{"LatestGameVersion":"1.0.0","LatestInternalResourceVersion":5,"ResourceUpdateUrl":"http://127.0.0.1:8765/res","VersionListLength":{{list.Length}},"VersionListHashCode":{{hash}},"VersionListZipLength":{{zip.Length}},"VersionListZipHashCode":{{ResourceVersionList.Crc32Of(zip)}}}""");
        a.F.FramesUntil<ProcedureMain>(10);

        Assert.Contains(listUri, a.Web.Requested);
        // What is stored is the unpacked list, not the zip that was downloaded.
        Assert.Equal(list, File.ReadAllBytes(Path.Combine(a.F.UpdateFolder, "list.dat")));
        Assert.Equal([1], a.Events.Select(e => e.Type));
    }

    [Fact]
    public void A_version_list_that_fails_its_check_ends_the_version_check_without_an_event()
    {
        using var a = new AtCheck();
        a.Answer(Version("1.0.0"));
        // The list address is not in Files, so the fake answers with the version JSON again. That
        // is longer than the announced 8 bytes, and the check of the zip fails.
        a.F.Frames(3);
        Assert.Contains("http://127.0.0.1:8765/res/1_0_0_5/Android/" + ResourceVersionList.ServerFileName(1), a.Web.Requested);
        Assert.Contains(a.F.Logs, l => l.Type == LogType.Warning && l.Message.Contains("Version list zip length or hash code is invalid."));
        Assert.Equal([1], a.Events.Select(e => e.Type));
        Assert.Same(a.Check, a.F.Current);
    }

    static byte[] Gzip(byte[] bytes)
    {
        var ms = new MemoryStream();
        // The gzip stream is closed before the bytes are read, because its last block and trailer
        // are written on closing. Read earlier, the zip would be cut short.
        using (var gz = new System.IO.Compression.GZipStream(ms, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true)) gz.Write(bytes);
        return ms.ToArray();
    }

    [Fact]
    public void Without_an_update_the_resource_check_completes_the_procedure()
    {
        using var a = new AtCheck();
        // False as the first argument means there is nothing to update, so the procedure completes
        // without an event.
        a.Check.OnCheckResourcesComplete(false, 0, 0, 0, 0);
        a.F.Frames(1);
        Assert.IsType<ProcedureMain>(a.F.Current);
        Assert.Empty(a.Events);
    }

    [Theory]
    [InlineData("1.0.0", 5, "1_0_0_5")]
    [InlineData("2.10.3.1", 12, "2_10_3_1_12")]
    public void The_resource_folder_joins_the_game_version_and_the_resource_version(string game, int res, string folder)
    {
        using var a = new AtCheck();
        Assert.Equal(folder, a.Check.getResourceVersion(new VersionInfo { LatestGameVersion = game, LatestInternalResourceVersion = res }));
    }
}
