/*
 * Checks how the channel record is parsed from text, written back and stored enciphered on disk.
 * Parse and ToText are tested on plain strings, while Write and Read go through a temporary
 * folder. The cipher key is static state, so every test runs with the test key in place and the
 * earlier key is put back afterwards.
 */
using Host.Tests.Core;
using Kel;

namespace Host.Tests.Update;

[Collection(HostStatics.Name)]
public sealed class ChannelRecordTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so each one gets its own folder and its own key swap.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("record").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the key before it is
    /// replaced.
    /// </summary>
    readonly string savedKey = HelpersBridge.BytesKey;

    public ChannelRecordTests() => HelpersBridge.BytesKey = HostStatics.TestKey;

    public void Dispose()
    {
        HelpersBridge.BytesKey = savedKey;
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// The fifth field names the hot-update channel only when there are exactly five fields and it
    /// is not empty. A trailing separator or a sixth field falls back to the channel itself.
    /// </summary>
    [Theory]
    [InlineData("Salvik|1.0.0|5|7", "Salvik", "1.0.0", 5, 7, "Salvik")]
    [InlineData("Salvik|1.0.0|5|7|", "Salvik", "1.0.0", 5, 7, "Salvik")]
    [InlineData("Salvik|1.0.0|5|7|X", "Salvik", "1.0.0", 5, 7, "X")]
    [InlineData("Salvik|1.0.0|5|7|X|Y", "Salvik", "1.0.0", 5, 7, "Salvik")]
    [InlineData("渠道|2.1|-1|0", "渠道", "2.1", -1, 0, "渠道")]
    public void Fields_and_the_hot_update_channel_rule(string text, string channel, string game, int res, int code, string hot) =>
        Assert.Equal(new ChannelRecord(channel, game, res, code, hot), ChannelRecord.Parse(text));

    /// <summary>
    /// Splitting an empty text still yields one empty field, hence the count of 1. Names holding a
    /// slash or dots alone are refused.
    /// </summary>
    [Theory]
    [InlineData("Salvik|1.0.0|5", "3 field(s)")]
    [InlineData("", "1 field(s)")]
    [InlineData("Salvik|1.0.0|five|7", "resource version is not a decimal integer")]
    [InlineData("Salvik|1.0.0|5|7.0", "script version is not a decimal integer")]
    [InlineData("|1.0.0|5|7", "channel is empty")]
    [InlineData("../x|1.0.0|5|7", "channel is not a plain name")]
    [InlineData("Salvik|1.0.0|5|7|a/b", "hot-update channel is not a plain name")]
    [InlineData("Salvik|..|5|7", "game version is not a plain name")]
    public void Bad_records_are_clear_errors(string text, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => ChannelRecord.Parse(text));
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData("Salvik", "Salvik", "Salvik|1.0.0|5|8")]
    [InlineData("Salvik", "X", "Salvik|1.0.0|5|8|X")]
    public void The_text_carries_the_hot_update_channel_only_when_it_differs(string channel, string hot, string expected)
    {
        var record = new ChannelRecord(channel, "1.0.0", 5, 8, hot);
        Assert.Equal(expected, record.ToText());
        Assert.Equal(record, ChannelRecord.Parse(record.ToText()));
    }

    [Fact]
    public void A_stored_record_round_trips_through_its_file_and_matches_openssl()
    {
        // The Update subfolder does not exist yet, so Write has to create it.
        string path = Path.Combine(folder, "Update", HelpersBridge.ChanelRecord);
        var record = new ChannelRecord("Salvik", "1.0.0", 5, 7, "X");
        record.Write(path);
        Assert.Equal(record, ChannelRecord.Read(path));
        // The fixture line for this text was enciphered by openssl.
        string opensslLine = File.ReadAllLines(HostStatics.FixturePath("cipher-vectors.txt"))
            .Single(l => l.StartsWith(Convert.ToHexStringLower("Salvik|1.0.0|5|7|X"u8) + " "));
        // Each fixture line is the plain text in hex, a space, then the cipher bytes in hex.
        // Comparing whole files requires the same text and key to give the same bytes each time.
        Assert.Equal(opensslLine.Split(' ')[1], Convert.ToHexStringLower(File.ReadAllBytes(path)));
    }

    [Fact]
    public void A_damaged_file_fails_to_read()
    {
        string path = Path.Combine(folder, HelpersBridge.ChanelRecord);
        new ChannelRecord("Salvik", "1.0.0", 5, 7).Write(path);
        byte[] bytes = File.ReadAllBytes(path);
        // Cutting off three bytes makes the deciphering itself fail.
        File.WriteAllBytes(path, bytes[..^3]);
        Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() => ChannelRecord.Read(path));
        // Here the deciphering succeeds but the content is no record: 0xff cannot occur in UTF-8
        // text.
        File.WriteAllBytes(path, HelpersBridge.BytesEncrypt([0xff, 0xfe, 0x7c]));
        Assert.Throws<InvalidDataException>(() => ChannelRecord.Read(path));
    }
}
