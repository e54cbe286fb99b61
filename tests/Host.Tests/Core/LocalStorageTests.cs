/*
 * Checks how PlayerPrefsHelp and FileManager store objects, text and cache files below the
 * engine's data folder, and that they refuse paths leading out of it. Each test gets an engine
 * whose persistent path is a new temporary folder, so results can be checked directly on disk.
 * FileManager is a single shared instance, so its cache path is state that passes from test to
 * test and has to be cleared.
 */
using System.Text;
using System.Xml.Linq;
using Kel;
using Kiln;

namespace Host.Tests.Core;

public sealed class LocalStorageTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("storage").FullName;
    readonly Engine engine;

    public LocalStorageTests()
    {
        engine = new Engine(new EngineOptions { Clock = new ManualClock(), PersistentDataPath = folder });
        // Drops any folder set through the shared instance earlier; with it cleared, cache files
        // land in CacheDir below the data folder.
        FileManager.GetInstance().mCachePath = "";
    }

    public void Dispose()
    {
        // The engine uses the folder as its data path, so it is shut down before the folder is
        // deleted.
        engine.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Mixes fields with a property on purpose: in the stored XML both fields come before the
    /// property, so the order is Name, Items, Level although Level is declared second.
    /// </summary>
    public class Profile
    {
        public string Name = "";
        public int Level { get; set; }
        public List<int> Items = [];
    }

    [Fact]
    public void Objects_are_stored_as_plain_xml_with_mark_declaration_and_namespaces()
    {
        var p = new Profile { Name = "李雷", Level = 7, Items = [1, 2] };
        Assert.True(PlayerPrefsHelp.SaveLocalStorage(p, "profile.xml", ""));
        byte[] bytes = File.ReadAllBytes(Path.Combine(folder, "profile.xml"));
        // The file begins with the three-byte UTF-8 mark. It is cut off before decoding, as it
        // would otherwise stay in the text and break the exact comparison.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        string text = Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
        Assert.Equal(
            "<?xml version=\"1.0\" encoding=\"utf-8\"?>" +
            "<Profile xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">" +
            "<Name>李雷</Name><Items><int>1</int><int>2</int></Items><Level>7</Level></Profile>", text);
        // An independent reader sees the same document.
        XDocument doc = XDocument.Parse(text);
        Assert.Equal("Profile", doc.Root!.Name.LocalName);
        Assert.Equal("李雷", doc.Root.Element("Name")!.Value);

        Profile back = PlayerPrefsHelp.GetLocalStorage<Profile>("profile.xml")!;
        Assert.Equal(("李雷", 7), (back.Name, back.Level));
        Assert.Equal([1, 2], back.Items);
    }

    [Fact]
    public void A_missing_file_is_null_without_a_log_line_and_a_bad_one_warns()
    {
        using var log = new LogCapture();
        Assert.Null(PlayerPrefsHelp.GetLocalStorage<Profile>("none.xml"));
        Assert.DoesNotContain(log.Messages, l => l.Contains("没有本地数据"));
        // "x" is not a number, so the file exists and is well-formed XML but cannot become a
        // Profile.
        File.WriteAllText(Path.Combine(folder, "bad.xml"), "<Profile><Level>x</Level></Profile>");
        Assert.Null(PlayerPrefsHelp.GetLocalStorage<Profile>("bad.xml"));
        Assert.Contains("没有本地数据", log.Messages);
    }

    [Theory]
    [InlineData("../escape.xml", "")]
    [InlineData("escape.xml", "..")]
    [InlineData("sub/../../escape.xml", "")]
    public void Storage_stays_inside_the_data_folder(string name, string target)
    {
        // All three rows aim at this one path beside the data folder: "sub/../../escape.xml" goes
        // down one level and up two, and "escape.xml" with the target ".." goes up one.
        string outside = Path.GetFullPath(Path.Combine(folder, "..", "escape.xml"));
        Assert.False(PlayerPrefsHelp.SaveLocalStorage(new Profile(), name, target.Length > 0 ? Path.Combine(folder, target) : ""));
        // This call returns nothing to check, so the missing file below is the evidence for it.
        PlayerPrefsHelp.CreateTextFile(Path.Combine(folder, target, name), "x", false);
        Assert.False(File.Exists(outside));
        Assert.Null(PlayerPrefsHelp.GetLocalStorage<Profile>("../escape.xml"));
    }

    [Theory]
    [InlineData(false, "p.xml", "")]
    [InlineData(true, null, "")]
    [InlineData(true, "p.xml", null)]
    public void A_store_of_nothing_logs_and_answers_false(bool hasValue, string? name, string? target)
    {
        using var log = new LogCapture();
        // Each row leaves out exactly one of value, name and target, so each has to be caught by
        // itself. The "!" only quiets the compiler; the nulls really are passed.
        Assert.False(PlayerPrefsHelp.SaveLocalStorage(hasValue ? new Profile() : null!, name!, target!));
        Assert.Contains(new LogLine(LogType.Error, "无法存储本地"), log.Lines);
    }

    [Fact]
    public void Cache_files_replace_backslashes_and_round_trip()
    {
        FileManager files = FileManager.GetInstance();
        files.SaveToFile("chat\\room1.txt", "你好");
        // The backslash has become a folder separator, so the same file is found under
        // "chat/room1.txt" below.
        Assert.True(File.Exists(Path.Combine(folder, "CacheDir", "chat", "room1.txt")));
        Assert.Equal("你好", files.GetFileData("chat/room1.txt"));
        Assert.Null(files.GetFileData("missing.txt"));
        // From CacheDir this name leads to the data folder itself, so the cache is held to its own
        // folder and not just to the data folder.
        files.SaveToFile("../outside.txt", "x");
        Assert.False(File.Exists(Path.Combine(folder, "outside.txt")));
        files.SaveToFile("a/b.txt", "one");
        files.SaveToFile("a/b.txt", "two");
        Assert.Equal("two", files.GetFileData("a/b.txt"));
        // Writing the same name twice must replace the content and leave no second file beside it.
        Assert.Single(Directory.GetFiles(Path.Combine(folder, "CacheDir", "a")));
        Assert.Equal("t", PlayerPrefsHelp.Decrypt(PlayerPrefsHelp.Encrypt("t")));
    }

    [Fact]
    public void Text_files_and_the_cache_folder_outside_the_data_folder_are_refused()
    {
        string outsideFolder = Directory.CreateTempSubdirectory("outside").FullName;
        try
        {
            string secret = Path.Combine(outsideFolder, "host.settings.json");
            File.WriteAllText(secret, "{}");
            Assert.Null(PlayerPrefsHelp.LoadTextFile(secret, false));
            // The same file again, this time by a path that begins with the data folder and climbs
            // out of it; comparing the start of the text would not be enough.
            Assert.Null(PlayerPrefsHelp.LoadTextFile(Path.Combine(folder, "..", Path.GetFileName(outsideFolder), "host.settings.json"), false));

            FileManager files = FileManager.GetInstance();
            files.mCachePath = outsideFolder;
            Assert.Null(files.GetFileData("host.settings.json"));
            files.SaveToFile("planted.txt", "x");
            Assert.False(File.Exists(Path.Combine(outsideFolder, "planted.txt")));

            // The cache folder may be moved, provided that it stays inside the data folder.
            files.mCachePath = Path.Combine(folder, "OtherCache");
            files.SaveToFile("kept.txt", "y");
            Assert.Equal("y", files.GetFileData("kept.txt"));
        }
        finally
        {
            // Runs even when an assertion fails, so that later tests do not inherit a cache path
            // to a deleted folder.
            FileManager.GetInstance().mCachePath = "";
            Directory.Delete(outsideFolder, true);
        }
    }

    [Fact]
    public void Text_files_round_trip()
    {
        // The notes folder does not exist yet, so CreateTextFile has to make it.
        string path = Path.Combine(folder, "notes", "a.txt");
        PlayerPrefsHelp.CreateTextFile(path, "第一行\n", true);
        Assert.Equal("第一行\n", PlayerPrefsHelp.LoadTextFile(path, false));
    }
}
