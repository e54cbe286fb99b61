/*
 * Pins how a version file is read and written: absent or null fields fall back to defaults, a full
 * file survives a write and a read, and text that is no valid version object raises
 * InvalidDataException. Most checks parse literal JSON in memory; the round trip alone uses the
 * temporary folder, which xUnit's instance per test creates afresh and Dispose removes.
 */
using Kel;

namespace Host.Tests.Update;

public sealed class VersionInfoTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("version").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void Absent_fields_keep_their_defaults()
    {
        var info = VersionInfo.FromJson("""{"LatestGameVersion":"1.0.0","LatestInternalResourceVersion":5}""");
        Assert.Equal(("1.0.0", 5, -1, "", "", "", -1, -1, -1, -1),
            (info.LatestGameVersion, info.LatestInternalResourceVersion, info.LatestCodeVersion, info.GameUpdateUrl,
             info.ResourceUpdateUrl, info.Chanel, info.VersionListLength, info.VersionListHashCode,
             info.VersionListZipLength, info.VersionListZipHashCode));
        Assert.False(info.ForceGameUpdate);
        // An explicit null has to give the same empty string as an absent field.
        Assert.Equal("", VersionInfo.FromJson("""{"Chanel":null}""").Chanel);
    }

    [Fact]
    public void A_full_file_with_negative_codes_reads_and_round_trips()
    {
        const string served = """
            {"LatestGameVersion":"1.0.0","LatestInternalResourceVersion":5,"LatestCodeVersion":8,
             "ResourceUpdateUrl":"http://127.0.0.1:8765/res","VersionListLength":78,"VersionListHashCode":-185682326,
             "VersionListZipLength":85,"VersionListZipHashCode":-942962403,"ForceGameUpdate":true}
            """;
        // The bytes open with the UTF-8 byte order mark, which FromBytes must accept ahead of the
        // JSON.
        var info = VersionInfo.FromBytes([0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(served)]);
        Assert.Equal((8, -185682326, -942962403), (info.LatestCodeVersion, info.VersionListHashCode, info.VersionListZipHashCode));
        Assert.False(info.ForceGameUpdate); // not a field of the file
        // The name carries the signed CRC's 32-bit pattern in hex: -185682326 is 0xF4EEB66A.
        Assert.Equal("version.f4eeb66a.dat", ResourceVersionList.ServerFileName(info.VersionListHashCode));

        string path = Path.Combine(folder, "cdn", VersionInfo.FileName);
        // Nothing has made the "cdn" folder yet, so Write has to create it.
        info.Write(path);
        Assert.DoesNotContain("ForceGameUpdate", File.ReadAllText(path));
        Assert.Equivalent(info, VersionInfo.Read(path));
    }

    /// <summary>
    /// Numbers are not coerced: a quoted 8 is refused, and 3421780262 exceeds int.MaxValue
    /// (2147483647) and must fail rather than wrap to a negative code.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("<html>portal</html>")]
    [InlineData("""{"LatestCodeVersion":"8"}""")]
    [InlineData("""{"LatestCodeVersion":3421780262}""")]
    [InlineData("""{"LatestGameVersion":"1.0.0" """)]
    public void Anything_but_a_version_object_is_an_error(string text) =>
        Assert.Throws<InvalidDataException>(() => VersionInfo.FromJson(text));
}
