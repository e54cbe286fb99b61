/*
 * Plays whole starts of the downloader against a local update server and checks what it asks for,
 * stores and shows. A test builds the packaged content and the server's content, may plan faults
 * by path fragment, then starts the downloader and steps the engine to the game or to a named
 * state. Versions are compared first; a difference leads to lists, then files, then the rewritten
 * record. Evidence comes from the status log, the request log, the window texts and the update
 * folder. Calling Start again on one fixture models a restart, as folder and settings persist.
 */
using System.Text;
using DevServers;
using Host.Tests.Core;
using Kel;
using Kiln;

namespace Host.Tests.Update;

/// <summary>The downloader against the real update server on loopback, one start of the game at a time.</summary>
[Collection(HostStatics.Name)]
public class DownloaderScenarioTests
{
    /// <summary>
    /// The packaged content is shared by these tests; server content that differs is described
    /// through Base.With, naming a changed file or script.
    /// </summary>
    static readonly UpdateFixture.Content Base = UpdateFixture.Content.Base();

    /// <summary>
    /// Package and server hold the same versions, 5 and 7, so the only request is for the version
    /// file and everything stored comes from the package.
    /// </summary>
    [Fact]
    public void A_first_install_seeds_the_update_folder_asks_only_for_the_version_file_and_hands_over()
    {
        using var f = new UpdateFixture();
        f.BuildPackage(Base);
        f.BuildServer(Base, 5, 7);
        f.StartServer();

        HttpDownMgr mgr = f.Start();
        f.RunToGame();

        // In these tests a log ending in 2 belongs to a start that had nothing to fetch.
        Assert.Equal([10, 12, 18, 2], mgr.statusLog);
        Assert.Equal(["/cdn/cdn1/update/Salvik/Version.json"], f.Faults.Requests);
        string seed = Path.Combine(f.Streaming, "Android");
        Assert.Equal(File.ReadAllBytes(Path.Combine(seed, "chanelrecorder.dat")), File.ReadAllBytes(Path.Combine(f.UpdateFolder, "chanelrecorder.dat")));
        // The script list changes its extension on the way: .dat in the package and on the server,
        // .ludat in the update folder.
        Assert.Equal(File.ReadAllBytes(Path.Combine(seed, "Lua", "luaMd5Files.dat")), File.ReadAllBytes(Path.Combine(f.UpdateFolder, "Lua", "luaMd5Files.ludat")));
        foreach (string module in Base.Scripts.Keys)
            Assert.Equal(File.ReadAllBytes(Path.Combine(seed, "Lua", module + ".ludat")), File.ReadAllBytes(Path.Combine(f.UpdateFolder, "Lua", module + ".ludat")));
        Assert.True(HelpersBridge.HotUp);
        Assert.Equal("Salvik|1.0.0|5|7", HelpersBridge.serverVersion);
        Assert.Equal("Salvik", HelpersBridge.Chanel);
        // The Reyun calls are left out of the comparison; the order of the others is checked
        // exactly.
        Assert.Equal(["SetOpenQuickSDK(Salvik)", "StartTAListener()", "TraceDevice(2)", "SetAppVersion()", "TraceDevice(3)"], f.Platform.Journal.Where(c => !c.StartsWith("Reyun", StringComparison.Ordinal)));
        // The application version is stored under itself as key. Its presence tells the next start
        // that this version has run, so the folder is kept.
        Assert.Equal("1.0.0", Settings.GetString("1.0.0"));

        // The second start reads what the first stored: no packaged file, only the version file.
        f.Faults.Clear();
        // The earlier requests are copied first, so the comparison shows exactly one new request
        // for the second start.
        string[] before = f.Faults.Requests.ToArray();
        mgr = f.Start();
        f.RunToGame();
        Assert.Equal([10, 12, 18, 2], mgr.statusLog);
        Assert.Equal(before.Append("/cdn/cdn1/update/Salvik/Version.json"), f.Faults.Requests);
    }

    /// <summary>
    /// No setting marks this version as started, so the existing folder counts as left by another
    /// version and is emptied before the package is copied in.
    /// </summary>
    [Fact]
    public void A_new_application_version_wipes_what_the_old_one_downloaded()
    {
        using var f = new UpdateFixture();
        f.BuildPackage(Base);
        f.BuildServer(Base, 5, 7);
        f.StartServer();
        Directory.CreateDirectory(f.UpdateFolder);
        File.WriteAllText(Path.Combine(f.UpdateFolder, "old.dat"), "from the last version");

        f.Start();
        f.RunToGame();

        Assert.False(File.Exists(Path.Combine(f.UpdateFolder, "old.dat")));
        Assert.True(File.Exists(Path.Combine(f.UpdateFolder, "chanelrecorder.dat")));
    }

    /// <summary>
    /// One changed file and one changed script lead to three downloads: the ui bundle, the lua
    /// bundle that also contains the script, and the single script file. Both version numbers rise,
    /// from 5 and 7 to 6 and 8.
    /// </summary>
    [Fact]
    public void Newer_resources_and_scripts_fetch_only_what_changed_store_it_checked_and_rewrite_lists_and_record()
    {
        using var f = new UpdateFixture();
        f.BuildPackage(Base);
        var newer = Base.With(file: "UI/a.txt", bytes: Encoding.UTF8.GetBytes("ui a, second edition"))
            .With(script: "Hero", scriptText: "return 'hero 2'");
        string versionDir = f.BuildServer(newer, 6, 8);
        f.StartServer();

        HttpDownMgr mgr = f.Start();
        f.RunToGame();

        // Only the first four statuses have a fixed order here; later ones depend on how the
        // downloads interleave, so they are looked up individually.
        Assert.Equal([10, 12, 18, 13], mgr.statusLog.Take(4));
        Assert.Contains(19, mgr.statusLog);
        Assert.Contains(20, mgr.statusLog);
        Assert.Equal(15, mgr.statusLog[^1]);
        // The list is read from the update folder after the hand-over, so this also proves that
        // the new list was stored in a readable form.
        ResourceVersionList served = ResourceVersionList.Parse(File.ReadAllBytes(Path.Combine(f.UpdateFolder, "list.dat")));
        ResourceVersionList.Resource ui = served.Resources.Single(r => r.Name == "ui");
        // Only the changed bundle and the changed script: the lua bundle changed too (it holds the scripts).
        Assert.Equal(
            new[] { $"ui.{ui.HashCode:x8}.dat", $"lua.{served.Resources.Single(r => r.Name == "lua").HashCode:x8}.dat", "Lua/Hero.ludat" }.Order(),
            f.FileRequests.Where(p => !p.StartsWith("version.", StringComparison.Ordinal) && p != "Lua/luaMd5Files.dat").Order());
        // The server name carries the hash as eight hex digits, but the stored file is plain
        // ui.dat. Its checksum must equal the hash in the list.
        byte[] stored = File.ReadAllBytes(Path.Combine(f.UpdateFolder, "ui.dat"));
        Assert.Equal(ui.HashCode, ResourceVersionList.Crc32Of(stored));
        Assert.Equal(File.ReadAllBytes(Path.Combine(versionDir, "Lua", "Hero.ludat")), File.ReadAllBytes(Path.Combine(f.UpdateFolder, "Lua", "Hero.ludat")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(versionDir, "Lua", "luaMd5Files.dat")), File.ReadAllBytes(Path.Combine(f.UpdateFolder, "Lua", "luaMd5Files.ludat")));
        Assert.Equal("Salvik|1.0.0|6|8", f.RecordText());
        Assert.Equal("Salvik|1.0.0|6|8", HelpersBridge.serverVersion);
        // The journal exists only while an update is running, and the lanes' temporary files must
        // be gone as well.
        Assert.False(File.Exists(Path.Combine(f.UpdateFolder, "updating.dat")));
        Assert.Empty(Directory.EnumerateFiles(f.UpdateFolder, ".lane*"));
        // The total counts the two bundles and the script; the version list and the script list
        // are fetched but not counted.
        Assert.Equal(3, mgr.toatl);
        Assert.Equal(3, mgr.downCout);

        // Nothing newer on the next start.
        int requests = f.Faults.Requests.Count;
        mgr = f.Start();
        f.RunToGame();
        Assert.Equal([10, 12, 18, 2], mgr.statusLog);
        // One more request, the version file, means that the rewritten lists and record were
        // accepted as current.
        Assert.Equal(requests + 1, f.Faults.Requests.Count);
    }

    /// <summary>
    /// The fault spoils the first two answers for the maps bundle, so the third is the first to
    /// pass the check.
    /// </summary>
    [Fact]
    public void A_corrupted_file_is_refused_twice_then_stored_once_and_counted_once()
    {
        using var f = new UpdateFixture();
        f.BuildPackage(Base);
        f.BuildServer(Base.With(file: "Maps/m.txt", bytes: Encoding.UTF8.GetBytes("new maps")), 6, 7);
        f.StartServer();
        f.Faults.Add("/Android/maps.", UpdateFault.Corrupt, 2);

        HttpDownMgr mgr = f.Start();
        f.RunToGame();

        // Two refusals are logged and three requests made, yet the progress counter rises by one:
        // failed tries must not count as finished files.
        Assert.Equal(2, f.Lines.Count(l => l.Message == "++DownError++maps"));
        Assert.Equal(3, f.FileRequests.Count(p => p.StartsWith("maps.", StringComparison.Ordinal)));
        Assert.Equal(1, mgr.downCout);
        // Reading the entry back shows that the good copy was stored, not one of the spoilt ones.
        Assert.Equal("new maps", Encoding.UTF8.GetString(ZipEntry(Path.Combine(f.UpdateFolder, "maps.dat"))));
    }

    /// <summary>
    /// The list is checked before it is used. A spoilt copy is logged as status 17 and requested a
    /// second time, after which the update completes as usual.
    /// </summary>
    [Fact]
    public void A_corrupted_version_list_is_a_failed_request_that_is_tried_again()
    {
        using var f = new UpdateFixture();
        f.BuildPackage(Base);
        f.BuildServer(Base.With(file: "Fx/f.txt", bytes: [1, 2, 3]), 6, 7);
        f.StartServer();
        f.Faults.Add("/Android/version.", UpdateFault.Corrupt, 1);

        HttpDownMgr mgr = f.Start();
        f.RunToGame();

        Assert.Contains(17, mgr.statusLog);
        Assert.Equal(2, f.FileRequests.Count(p => p.StartsWith("version.", StringComparison.Ordinal)));
        Assert.Equal("Salvik|1.0.0|6|7", f.RecordText());
    }

    /// <summary>
    /// The server announces game version 1.0.1 while the package is 1.0.0. Resources and scripts
    /// cannot bridge that, so the start ends in status −1 with no request beyond the version file.
    /// </summary>
    [Fact]
    public void A_different_game_version_stops_the_update_and_shows_the_forced_update_dialog()
    {
        using var f = new UpdateFixture();
        f.BuildPackage(Base);
        f.BuildServer(Base, 5, 7, gameVersion: "1.0.1");
        f.StartServer();

        HttpDownMgr mgr = f.Start();
        f.RunUntil(() => mgr.statusLog.Contains(-1), "status -1");
        // One more frame is stepped after the status appears, before the window's texts are read.
        f.Engine!.Step(UpdateFixture.Frame);

        Assert.Equal([10, 12, 18, -1], mgr.statusLog);
        Assert.Equal("版本过低，请下载最新版本!", f.Window.MiddleText);
        Assert.Equal("您的游戏当前版本过低，点击确定按钮可前往下载最新版本。", f.Window.HotUrlText);
        Assert.Equal(["/cdn/cdn1/update/Salvik/Version.json"], f.Faults.Requests);
        Assert.False(mgr.done);
    }

    /// <summary>
    /// The first field picks the action: 1 opens the address in a browser, 2 opens the market, and
    /// 10019 as cpsid goes to TaptapUpdate instead. A leading byte order mark and a line ending are
    /// tolerated. A non-web scheme, an unknown kind, a record without a target and an absent file
    /// open nothing, but the application still quits.
    /// </summary>
    [Theory]
    [InlineData("1|https://example.invalid/game.apk", 1001, "OpenBrowser(https://example.invalid/game.apk)", true)]
    [InlineData("\uFEFF1|https://example.invalid/game.apk\r\n", 1001, "OpenBrowser(https://example.invalid/game.apk)", true)]
    [InlineData("1|https://example.invalid/game.apk", 10019, "TaptapUpdate()", false)]
    [InlineData("2|com.example.game", 1001, "OpenMarket()", true)]
    [InlineData("1|file:///etc/passwd", 1001, null, true)]
    [InlineData("3|https://example.invalid/", 1001, null, true)]
    [InlineData("1", 1001, null, true)]
    [InlineData(null, 1001, null, true)]
    public void The_forced_update_record_sends_the_player_to_the_new_package(string? record, int cpsid, string? call, bool quits)
    {
        using var f = new UpdateFixture();
        f.BuildPackage(Base);
        f.BuildServer(Base, 5, 7, gameVersion: "1.0.1");
        string apk = Path.Combine(f.Tree, "cdn", "cdn1", "url", "APK", UpdateFixture.Channel);
        Directory.CreateDirectory(apk);
        // The encoding writes no byte order mark of its own, so the mark in the second row comes
        // from the test data alone.
        if (record is not null) File.WriteAllText(Path.Combine(apk, "DownInfo.txt"), record, new UTF8Encoding(false));
        f.StartServer();
        f.Platform.Cpsid = cpsid;

        HttpDownMgr mgr = f.Start();
        f.RunUntil(() => mgr.statusLog.Contains(-1), "status -1");
        f.Window.OnHotUrlConfirm();
        // The Taptap row does not quit, so the wait accepts either outcome; waiting for the quit
        // alone would run out there.
        f.RunUntil(() => f.Engine!.QuitRequested || f.Platform.Journal.Any(c => c.StartsWith("Taptap", StringComparison.Ordinal)), "the record's answer");

        // Only Open and Taptap calls are compared, since the start itself also leaves entries in
        // the journal.
        Assert.Equal(call is null ? [] : [call], f.Platform.Journal.Where(c => c.StartsWith("Open", StringComparison.Ordinal) || c.StartsWith("Taptap", StringComparison.Ordinal)));
        Assert.Equal(quits, f.Engine!.QuitRequested);
        Assert.Contains("/cdn/cdn1/url/APK/Salvik/DownInfo.txt", f.Faults.Requests);
    }

    /// <summary>
    /// Composing a second time without the setting replaces the first id, so a value cannot leak
    /// from one composition into the next.
    /// </summary>
    [Fact]
    public void The_TapTap_store_id_comes_from_the_deployment_settings()
    {
        using var f = new UpdateFixture();
        f.Boot();
        GameStart.Compose(f.Engine!, HostSettings.FromValues([new("BytesKey", HostStatics.TestKey), new(UpdateWindow.TaptapStoreIdSetting, "424242")]));
        Assert.Equal("424242", UpdateWindow.TaptapStoreId);
        GameStart.Compose(f.Engine!, HostSettings.FromValues([new("BytesKey", HostStatics.TestKey)]));
        Assert.Equal("", UpdateWindow.TaptapStoreId);
    }

    /// <summary>
    /// The fifth field of the packaged record redirects downloads to folder X, while the channel
    /// itself stays Salvik.
    /// </summary>
    [Fact]
    public void A_hot_update_channel_takes_every_update_file_from_its_folder_and_ends_the_record_with_it()
    {
        using var f = new UpdateFixture();
        f.BuildPackage(Base, record: "Salvik|1.0.0|5|7|X");
        f.BuildServer(Base.With(script: "Map", scriptText: "return 'map 2'"), 5, 8, hotChannel: "X");
        f.StartServer();

        f.Start();
        f.RunToGame();

        // The resource folder is named after the versions, with the dots of the game version
        // turned into underscores: 1.0.0, 5 and 8 become 1_0_0_5_8.
        Assert.All(f.Faults.Requests, p => Assert.True(p.StartsWith("/cdn/cdn1/update/X/", StringComparison.Ordinal) || p.StartsWith("/res/X/1_0_0_5_8/Android/", StringComparison.Ordinal), p));
        Assert.Equal("Salvik|1.0.0|5|8|X", f.RecordText());
        Assert.Equal("Salvik", HelpersBridge.Chanel);
    }

    /// <summary>
    /// Three planned failures give three statuses of 17 and three error lines, then the fourth
    /// request succeeds and the start ends as if nothing had happened.
    /// </summary>
    [Fact]
    public void A_server_that_is_down_is_retried_with_growing_waits_and_decided_once_it_is_up()
    {
        using var f = new UpdateFixture();
        f.BuildPackage(Base);
        f.BuildServer(Base, 5, 7);
        f.StartServer();
        f.Faults.Add("/Version.json", UpdateFault.Fail, 3);

        HttpDownMgr mgr = f.Start();
        f.RunToGame();

        Assert.Equal([10, 12, 18, 17, 17, 17, 2], mgr.statusLog);
        Assert.Equal(3, f.Lines.Count(l => l.Message.EndsWith(" Error: " + mgr.VersionUrl, StringComparison.Ordinal)));
        Assert.Equal(4, f.Faults.CountOf("/Version.json"));
    }

    /// <summary>
    /// The server accepts the request but does not answer, so the client's own limit has to end it.
    /// The limit is cut to 2 seconds to keep the test short.
    /// </summary>
    [Fact]
    public void A_stalled_version_request_times_out_and_is_tried_again()
    {
        using var f = new UpdateFixture();
        f.BuildPackage(Base);
        f.BuildServer(Base, 5, 7);
        f.StartServer();
        f.Faults.Add("/Version.json", UpdateFault.Stall, 1);

        HttpDownMgr mgr = f.Start(m => m.requestTimeout = 2f);
        // The wait names the scene of the hand-over itself so that it can step in larger frames of
        // 0.05 s.
        f.RunUntil(() => f.Engine!.ActiveScene.Name == "StartGameForLua", "the hand-over after the stall", frame: 0.05f);

        Assert.Contains(f.Lines, l => l.Message == "Request timeout Error: " + mgr.VersionUrl);
        Assert.Equal([10, 12, 18, 17, 2], mgr.statusLog);
        f.Faults.Clear();
    }

    /// <summary>
    /// The rows are an empty object, a web page in place of the file, and a record with the right
    /// game version but few fields. Each must count as a failed try: reading it as a version
    /// difference would send the player off to install a new package.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("<html>portal</html>")]
    [InlineData("{\"LatestGameVersion\":\"1.0.0\",\"ResourceUpdateUrl\":\"http://example.com/res\"}")]
    public void A_version_file_that_is_not_usable_is_a_failed_request_never_a_forced_update(string body)
    {
        using var f = new UpdateFixture();
        f.BuildPackage(Base);
        f.BuildServer(Base, 5, 7);
        // The file is written after BuildServer so that it replaces the valid one.
        File.WriteAllText(Path.Combine(f.Tree, "cdn", "cdn1", "update", UpdateFixture.Channel, "Version.json"), body);
        f.StartServer();

        HttpDownMgr mgr = f.Start();
        // Two failures are awaited to show that the request is repeated after the first.
        f.RunUntil(() => mgr.statusLog.Count(s => s == 17) >= 2, "two failed tries");

        Assert.DoesNotContain(-1, mgr.statusLog);
        Assert.False(mgr.done);
    }

    /// <summary>
    /// The network is dropped between the comparison and the downloads. Nothing may be requested
    /// while it is down, and the same start must finish once it is back, without a restart.
    /// </summary>
    [Fact]
    public void Downloads_wait_while_the_network_is_down_and_go_on_when_it_returns()
    {
        using var f = new UpdateFixture();
        f.BuildPackage(Base);
        f.BuildServer(Base.With(script: "Main", scriptText: "return 2"), 5, 8);
        f.StartServer();

        HttpDownMgr mgr = f.Start();
        // The second condition ends the wait if the update finishes early; the later assertions
        // would then report the problem.
        f.RunUntil(() => mgr.askWifiDown == 1 || mgr.done, "the comparison");
        f.Platform.Reachability = NetworkReachability.NotReachable;
        int before = f.Faults.Requests.Count;
        // Two long steps and sixty short ones give the network check time to notice the loss and
        // the window time to show its dialog.
        f.Engine!.Step(1f);
        f.Engine.Step(1f);
        for (int i = 0; i < 60; i++) f.Engine.Step(UpdateFixture.Frame);
        Assert.True(mgr.NoNet);
        Assert.Equal(UpdateWindow.RetryNoNet, f.Window.showRetryType);
        // The request count has not moved since the network was lost.
        Assert.Equal(before, f.Faults.Requests.Count);
        Assert.False(mgr.done);

        f.Platform.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        f.RunToGame();
        Assert.Equal("Salvik|1.0.0|5|8", f.RecordText());
    }

    // A newer script on the server and the device on carrier data: the start stops at the question.
    static HttpDownMgr StartAskedAboutCarrierData(UpdateFixture f)
    {
        // Reachability is set before Start, so the downloader sees carrier data from its first
        // check. On return askWifiDown is 2, meaning the question is open and unanswered.
        f.BuildPackage(Base);
        f.BuildServer(Base.With(script: "Main", scriptText: "return 2"), 5, 8);
        f.StartServer();
        f.Platform.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        HttpDownMgr mgr = f.Start();
        f.RunUntil(() => mgr.askWifiDown == 2, "the question");
        return mgr;
    }

    [Fact]
    public void On_carrier_data_the_player_is_asked_once_and_downloads_start_only_after_agreeing()
    {
        using var f = new UpdateFixture();
        HttpDownMgr mgr = StartAskedAboutCarrierData(f);
        // Thirty idle frames would let a download slip out if the question did not hold it back.
        for (int i = 0; i < 30; i++) f.Engine!.Step(UpdateFixture.Frame);
        Assert.Equal(UpdateWindow.RetryCarrier, f.Window.showRetryType);
        // The text gives the size in whole megabytes, and this small update is shown as 1M.
        Assert.Equal("当前处于非wifi状态,是否消耗流量更新1M内容!", f.Window.RetryText);
        Assert.DoesNotContain(f.FileRequests, p => p == "Lua/Main.ludat");

        f.Window.OnRetryConfirm();
        f.RunToGame();
        // Agreement moves askWifiDown from 2 to 3, and the script is then fetched exactly once.
        Assert.Equal(3, mgr.askWifiDown);
        Assert.Single(f.FileRequests, p => p == "Lua/Main.ludat");
    }

    /// <summary>
    /// The journal names the files already stored by an unfinished update, and the record keeps the
    /// old versions until the end. A restart therefore compares again, skips a journalled file only
    /// if its content still matches the list, and fetches the rest.
    /// </summary>
    [Fact]
    public void An_interrupted_update_resumes_with_only_the_missing_files_and_never_takes_a_spoilt_one_as_done()
    {
        using var f = new UpdateFixture();
        f.BuildPackage(Base);
        var newer = Base.With(script: "Main", scriptText: "return 2").With(script: "Hero", scriptText: "return 'hero 2'")
            .With(script: "Map", scriptText: "return 'map 2'").With(file: "UI/a.txt", bytes: [9, 9, 9]);
        f.BuildServer(newer, 6, 8);
        f.StartServer();
        // Everything but two scripts hangs, so the first start stops with exactly those two stored.
        f.Faults.Add("/Android/ui.", UpdateFault.Stall);
        f.Faults.Add("/Android/lua.", UpdateFault.Stall);
        f.Faults.Add("/Android/Lua/Map.ludat", UpdateFault.Stall);
        string journal = Path.Combine(f.UpdateFolder, "updating.dat");

        f.Start(m => m.requestTimeout = 2f);
        // Two journalled names with their separators split into three pieces, one of them empty,
        // which is why the count is 3 and the next check drops empty pieces.
        f.RunUntil(() => File.Exists(journal) && File.ReadAllText(journal).Split('|').Length == 3, "two files journalled", frame: 0.05f);
        Assert.Equal(["Lua/Hero.ludat", "Lua/Main.ludat"], File.ReadAllText(journal).Split('|', StringSplitOptions.RemoveEmptyEntries).Order());
        // The record must still hold the old versions here; if it were already new, the next start
        // would find nothing to do and leave the update half done.
        Assert.Equal("Salvik|1.0.0|5|7", f.RecordText());

        // The process dies here. Its stored Hero is then spoilt on disk, though the journal names it.
        byte[] goodMain = File.ReadAllBytes(Path.Combine(f.UpdateFolder, "Lua", "Main.ludat"));
        // The journal still claims Hero is done, so only a check of the file's content can reveal
        // that it must be fetched again.
        File.WriteAllBytes(Path.Combine(f.UpdateFolder, "Lua", "Hero.ludat"), [1, 2, 3]);
        // The count is taken before the faults are cleared and used with Skip below, so it relies
        // on the request log surviving the Clear.
        int before = f.Faults.Requests.Count;
        f.Faults.Clear();
        HttpDownMgr mgr = f.Start();
        f.RunToGame();

        // Paths are cut after /Android/, which is nine characters long, leaving names relative to
        // the version folder.
        string[] after = f.Faults.Requests.Skip(before).Where(p => p.StartsWith("/res/", StringComparison.Ordinal)).Select(p => p[(p.IndexOf("/Android/", StringComparison.Ordinal) + 9)..]).ToArray();
        // A request the first start had in flight may still reach the server after the snapshot, so
        // the names count, not their number; what the second start fetches is its list of four.
        Assert.Equal(["Lua/Hero.ludat", "Lua/Map.ludat", "Lua/luaMd5Files.dat"], after.Where(p => p.StartsWith("Lua/", StringComparison.Ordinal)).Distinct().Order());
        Assert.Equal(["lua", "ui"], after.Where(p => p.StartsWith("ui.", StringComparison.Ordinal) || p.StartsWith("lua.", StringComparison.Ordinal)).Select(p => p[..p.IndexOf('.')]).Distinct().Order());
        // The four are the ui and lua bundles, Map, which never arrived, and Hero, which was
        // spoilt. Main is neither counted nor requested.
        Assert.Equal(4, mgr.toatl);
        Assert.Equal(goodMain, File.ReadAllBytes(Path.Combine(f.UpdateFolder, "Lua", "Main.ludat")));
        // The repaired script is compared with the checksum in the stored script list, the same
        // list a later start would go by.
        Assert.Equal(UpdateFixture.Md5(File.ReadAllBytes(Path.Combine(f.UpdateFolder, "Lua", "Hero.ludat"))),
            HttpDownMgr.GetLuaFiles(File.ReadAllBytes(Path.Combine(f.UpdateFolder, "Lua", "luaMd5Files.ludat")))["Lua/Hero.ludat"]);
        Assert.False(File.Exists(journal));
        Assert.Equal("Salvik|1.0.0|6|8", f.RecordText());
    }

    /// <summary>
    /// The no-network dialog takes the place of the open question. Without asking again, the update
    /// would wait for an answer to a dialog that is no longer shown.
    /// </summary>
    [Fact]
    public void A_carrier_data_question_pushed_away_by_a_network_loss_is_asked_again_when_the_network_returns()
    {
        using var f = new UpdateFixture();
        HttpDownMgr mgr = StartAskedAboutCarrierData(f);
        f.Platform.Reachability = NetworkReachability.NotReachable;
        f.RunUntil(() => f.Window.showRetryType == UpdateWindow.RetryNoNet, "the no-network dialog", frame: 0.25f);
        // The value stays 2 because losing the network is no answer to the question.
        Assert.Equal(2, mgr.askWifiDown);

        f.Platform.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        f.RunUntil(() => f.Window.showRetryType == UpdateWindow.RetryCarrier, "the question again", frame: 0.25f);
        f.Window.OnRetryConfirm();
        f.RunToGame();
        Assert.Equal("Salvik|1.0.0|5|8", f.RecordText());
    }

    /// <summary>
    /// Returns the content of the one entry that is not empty. Folder entries have length 0 and are
    /// skipped, and Single throws if a bundle holds no such entry or several.
    /// </summary>
    static byte[] ZipEntry(string bundle)
    {
        using var zip = System.IO.Compression.ZipFile.OpenRead(bundle);
        using var s = zip.Entries.Single(e => e.Length > 0).Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }
}
