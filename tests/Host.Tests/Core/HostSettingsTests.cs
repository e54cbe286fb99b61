/*
 * Checks how HostSettings.Load merges a JSON settings file with command-line arguments, and which
 * input it rejects. The tests write their files into a temporary folder, load them, and read the
 * values back through Get and Has. xUnit builds a new instance for each test case and disposes it
 * afterwards, so no case sees another's files. The last test instead loads the settings file in
 * the content folder of the source tree.
 */
using Kel;

namespace Host.Tests.Core;

public sealed class HostSettingsTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("settings").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    string WriteFile(string name, string text)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void The_file_is_read_and_the_command_line_overrides_it()
    {
        // The comment and the trailing comma are not strict JSON, so the reader has to accept
        // both.
        string file = WriteFile("host.settings.json", """
            // a comment
            { "BytesKey": "from-file", "CDN_URL_UPDATE": "https://a.test", "Other": "kept", }
            """);
        var settings = HostSettings.Load(file, ["--fullscreen", "--set", "BytesKey=from-args", "--set=CDN_URL_UPDATE=https://b.test/x=y"]);
        Assert.Equal("from-args", settings.Get("BytesKey"));
        Assert.Equal("https://b.test/x=y", settings.Get("CDN_URL_UPDATE"));
        Assert.Equal("kept", settings.Get("Other"));
        Assert.Null(settings.Get("Missing"));
        Assert.False(settings.Has("Missing"));
        Assert.DoesNotContain("from-args", settings.ToString());
    }

    [Fact]
    public void The_command_line_can_name_another_file()
    {
        string other = WriteFile("other.json", """{ "BytesKey": "other" }""");
        // absent.json is never written, so the value can only come from the file named by
        // --settings.
        var settings = HostSettings.Load(Path.Combine(folder, "absent.json"), ["--settings", other]);
        Assert.Equal("other", settings.Get("BytesKey"));
    }

    [Theory]
    [InlineData("""{ "BytesKey": "secret-value-1", """, "not valid JSON")]
    [InlineData("""["secret-value-1"]""", "one JSON object")]
    [InlineData("""{ "BytesKey": 12345, "note": "secret-value-1" }""", "'BytesKey' must be a text")]
    public void A_broken_file_is_an_error_that_quotes_no_value(string text, string expected)
    {
        string file = WriteFile("broken.json", text);
        var e = Assert.Throws<InvalidDataException>(() => HostSettings.Load(file));
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain("secret-value-1", e.Message);
        Assert.DoesNotContain("12345", e.Message);
    }

    [Theory]
    [InlineData("--set")]
    [InlineData("--set", "novalue")]
    [InlineData("--set", "=value")]
    public void A_malformed_override_is_refused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => HostSettings.Load(null, args));

    [Fact]
    public void The_shipped_settings_file_holds_the_bridge_settings()
    {
        // FixturePath("") is the Fixtures folder beside the test sources; four steps up lead
        // through Core, Host.Tests and tests to the root that holds content.
        string file = Path.Combine(HostStatics.FixturePath(""), "..", "..", "..", "..", "content", HostSettings.DefaultFileName);
        var settings = HostSettings.Load(file);
        // Counts encoded bytes, not characters, so a non-ASCII letter would count more than once.
        Assert.Equal(32, System.Text.Encoding.UTF8.GetByteCount(settings.Get("BytesKey")!));
        Assert.True(settings.Has("CDN_URL_UPDATE"));
        Assert.True(settings.Has("CDN_URL_PKGS"));
    }
}
