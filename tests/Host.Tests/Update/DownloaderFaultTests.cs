/*
 * Covers input the downloader must refuse or recover from, and how files are shared out among its
 * download lanes. The name checks are called directly, while the other tests build a package and a
 * server tree, damage one piece, start the downloader and step until it reaches the game, a fatal
 * state or repeated refusals. Results are read from the status log, the server's request log and
 * the files on disk. A damaged file in the update folder can be replaced, but a damaged packaged
 * record ends the start.
 */
using System.IO.Compression;
using System.Text;
using DevServers;
using Host.Tests.Core;
using Kel;
using Kiln;

namespace Host.Tests.Update;

/// <summary>What the downloader refuses or repairs: names from the server, broken records and lists, and which lane takes a file.</summary>
[Collection(HostStatics.Name)]
public class DownloaderFaultTests
{
    static readonly UpdateFixture.Content Base = UpdateFixture.Content.Base();

    /// <summary>
    /// A name becomes a file in the update folder, so parent steps, rooted paths, empty segments,
    /// backslashes and colons are refused. The bar is refused because it separates names in the
    /// update journal. The last four rows would collide with the folder's own list, record, journal
    /// and lane files; the capital in Updating shows that case is ignored.
    /// </summary>
    [Theory]
    [InlineData("ui/hero", true)]
    [InlineData("lua", true)]
    [InlineData("../escape", false)]
    [InlineData("ui/../../escape", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("ui//hero", false)]
    [InlineData("ui\\hero", false)]
    [InlineData("c:hero", false)]
    [InlineData("a|b", false)]
    [InlineData("", false)]
    [InlineData("list", false)]
    [InlineData("chanelrecorder", false)]
    [InlineData("Updating", false)]
    [InlineData(".lane0", false)]
    public void Resource_names_from_the_server_stay_plain_and_clear_of_the_folders_own_files(string name, bool allowed)
    {
        using var f = new UpdateFixture();
        f.Boot();
        Assert.Equal(allowed, HttpDownMgr.IsAllowedResourceName(name));
    }

    /// <summary>
    /// A key must start with Lua/, end in .ludat and contain no parent steps or hidden names.
    /// luaMd5Files is excluded since the downloaded script list is stored under that very name, and
    /// a script could otherwise overwrite it.
    /// </summary>
    [Theory]
    [InlineData("Lua/Main.ludat", true)]
    [InlineData("Lua/Pb/Message.ludat", true)]
    [InlineData("Lua/luaMd5Files.ludat", false)]
    [InlineData("Lua/../chanelrecorder.dat", false)]
    [InlineData("Main.ludat", false)]
    [InlineData("Lua/Main.lua", false)]
    [InlineData("Lua/.hidden.ludat", false)]
    public void Script_keys_from_the_server_are_scripts_under_Lua_and_never_the_list_itself(string key, bool allowed)
    {
        using var f = new UpdateFixture();
        f.Boot();
        Assert.Equal(allowed, HttpDownMgr.IsAllowedScriptKey(key));
    }

    [Fact]
    public void A_server_list_naming_a_file_outside_the_update_folder_is_refused_before_anything_is_downloaded()
    {
        using var f = new UpdateFixture();
        f.BuildPackage(Base);
        string versionDir = f.BuildServer(Base.With(file: "UI/a.txt", bytes: [7]), 6, 7);
        // The list is altered after the server tree is built, so the list is well formed and just
        // the name in it is bad.
        f.RewriteServerList(versionDir, list => list.Resources[0].Name = "../../escape");
        f.StartServer();

        HttpDownMgr mgr = f.Start();
        // Waiting for status 17 twice shows that the refusal is treated as a failed try and
        // repeated, not as a final stop.
        f.RunUntil(() => mgr.statusLog.Count(s => s == 17) >= 2, "two refusals");

        Assert.Contains(f.Errors, e => e.Contains("names a file that may not be stored: ../../escape", StringComparison.Ordinal));
        // Only the version list and the script list may have been requested, which proves the
        // check comes before the first resource download.
        Assert.DoesNotContain(f.FileRequests, p => !p.StartsWith("version.", StringComparison.Ordinal) && p != "Lua/luaMd5Files.dat");
        Assert.False(File.Exists(Path.Combine(f.Persistent, "escape.dat")));
        Assert.False(File.Exists(Path.Combine(f.Root, "escape.dat")));
        Assert.False(mgr.done);
    }

    [Fact]
    public void A_broken_record_in_the_update_folder_is_taken_from_the_package_again()
    {
        using var f = new UpdateFixture();
        f.BuildPackage(Base);
        f.BuildServer(Base, 5, 7);
        f.StartServer();
        f.Start();
        f.RunToGame();
        // Three bytes cannot be deciphered as a record. The first run has already marked this
        // version as started, so the folder is not wiped and the downloader has to deal with the
        // file itself.
        File.WriteAllBytes(Path.Combine(f.UpdateFolder, "chanelrecorder.dat"), [1, 2, 3]);

        HttpDownMgr mgr = f.Start();
        f.RunToGame();

        Assert.Equal([10, 12, 18, 2], mgr.statusLog);
        // Byte equality with the packaged record shows that it was copied again, not rebuilt.
        Assert.Equal(File.ReadAllBytes(Path.Combine(f.Streaming, "Android", "chanelrecorder.dat")), File.ReadAllBytes(Path.Combine(f.UpdateFolder, "chanelrecorder.dat")));
    }

    /// <summary>
    /// Two rows are properly enciphered but malformed, with too few fields or a word for a number.
    /// The null row overwrites the file with bytes that do not decipher.
    /// </summary>
    [Theory]
    [InlineData("Salvik|1.0.0|5")]
    [InlineData("Salvik|1.0.0|five|7")]
    [InlineData(null)]
    public void A_broken_package_record_stops_the_start_with_a_message_instead_of_a_silent_wait(string? record)
    {
        using var f = new UpdateFixture();
        f.BuildPackage(Base, record: record ?? "");
        if (record is null) File.WriteAllBytes(Path.Combine(f.Streaming, "Android", "chanelrecorder.dat"), [9, 9, 9]);
        f.StartServer();

        HttpDownMgr mgr = f.Start();
        f.RunUntil(() => mgr.fatal, "the fatal status");

        Assert.Equal("安装包数据损坏,请重新安装游戏!", f.Window.MiddleText);
        // The start stops before any request, since without a readable record there is no version
        // to compare.
        Assert.Empty(f.Faults.Requests);
    }

    [Fact]
    public void An_installed_list_that_cannot_be_read_counts_as_empty_so_every_server_resource_is_fetched()
    {
        using var f = new UpdateFixture();
        f.BuildPackage(Base);
        // Only a script differs from the package, so an intact installed list would have led to
        // far fewer downloads.
        f.BuildServer(Base.With(script: "Main", scriptText: "return 3"), 5, 8);
        f.StartServer();
        Directory.CreateDirectory(f.UpdateFolder);
        byte[] list = File.ReadAllBytes(Path.Combine(f.Streaming, "Android", "list.dat"));
        // Changing this byte makes the list's version invalid while the rest of the file stays as
        // it was.
        list[3] = 1;
        File.WriteAllBytes(Path.Combine(f.UpdateFolder, "list.dat"), list);
        // The first start's wipe would remove it: this application version has run before.
        f.Boot();
        Settings.SetString("1.0.0", "1.0.0");
        Settings.Save();

        HttpDownMgr mgr = f.Start();
        f.RunToGame();

        Assert.Contains("Version list version is invalid.", f.Errors);
        // Served names have the form name.hash.dat, so cutting at the first dot leaves the
        // resource name. All four appear, the unchanged ones too.
        Assert.Equal(["fx", "lua", "maps", "ui"], f.FileRequests.Where(p => !p.StartsWith("version.", StringComparison.Ordinal) && !p.StartsWith("Lua/", StringComparison.Ordinal)).Select(p => p[..p.IndexOf('.')]).Order());
    }

    /// <summary>
    /// Random bytes barely compress, so the bundles keep their 3 MiB and 1 MiB sizes on the wire;
    /// the fixed seed makes each run the same.
    /// </summary>
    [Fact]
    public void A_big_file_goes_through_the_big_file_lane_and_the_others_through_the_small_ones()
    {
        using var f = new UpdateFixture();
        f.BuildPackage(Base);
        var random = new Random(7);
        byte[] big = new byte[3 * 1024 * 1024];
        byte[] small = new byte[1024 * 1024];
        random.NextBytes(big);
        random.NextBytes(small);
        f.BuildServer(Base.With(file: "Maps/m.txt", bytes: big).With(file: "Fx/f.txt", bytes: small), 6, 7);
        f.StartServer();
        HttpDownMgr mgr = f.Start();
        var lanes = new List<(int Lane, string File)>();
        for (int i = 0; i < mgr.downAgents.Count; i++)
        {
            // A for loop shares one variable among its iterations, so the lambda needs this copy.
            // Capturing i would record the final count for every lane.
            int lane = i;
            // The original handler is kept and called after recording, because it is what stores
            // the file and moves the update on.
            Action<string?, string> stored = mgr.downAgents[i].complete!;
            mgr.downAgents[i].complete = (path, name) =>
            {
                lanes.Add((lane, name));
                stored(path, name);
            };
        }

        f.RunToGame();

        // Lane 0 carried just the big bundle; the smaller ones are expected on lanes 1 and 2.
        Assert.Equal([(0, "maps")], lanes.Where(l => l.Lane == 0));
        Assert.Contains(lanes, l => l.File == "fx" && l.Lane is 1 or 2);
        Assert.Equal(3 * 1024 * 1024, ZipLength(Path.Combine(f.UpdateFolder, "maps.dat")));
    }

    static long ZipLength(string bundle)
    {
        using ZipArchive zip = ZipFile.OpenRead(bundle);
        // Entry lengths are uncompressed sizes, so the sum can be compared with the source file's
        // size.
        return zip.Entries.Sum(e => e.Length);
    }
}
