/*
 * Checks how HelpersBridge turns a string-to-string dictionary into a binary .NET object stream
 * and back. The expected pairs come from a JSON fixture that shares its base name with the stream
 * fixture, so reading, writing and decryption are all held against one list. The later tests
 * damage or alter a stream and require InvalidDataException instead of a partial result. The
 * cipher key is static state: the constructor replaces it and Dispose puts it back around each
 * test, and membership in the shared collection keeps other tests of that collection from running
 * at the same time.
 */
using System.Formats.Nrbf;
using System.Text.Json;

namespace Host.Tests.Core;

[Collection(HostStatics.Name)]
public sealed class ScriptFileListTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the key as it was before
    /// the test key replaces it.
    /// </summary>
    readonly string savedKey = HelpersBridge.BytesKey;

    public ScriptFileListTests() => HelpersBridge.BytesKey = HostStatics.TestKey;

    public void Dispose() => HelpersBridge.BytesKey = savedKey;

    /// <summary>
    /// The JSON is an array of two-element arrays, key then value. Keeping it a list, not a
    /// dictionary, preserves the order that the tests compare.
    /// </summary>
    static List<KeyValuePair<string, string>> Expected(string name) =>
        JsonSerializer.Deserialize<string[][]>(File.ReadAllText(HostStatics.FixturePath(name + ".json")))!
            .Select(p => KeyValuePair.Create(p[0], p[1])).ToList();

    static byte[] Fixture(string name) => File.ReadAllBytes(HostStatics.FixturePath(name));

    [Theory]
    [InlineData("one")]
    [InlineData("many")]
    [InlineData("nonascii")]
    [InlineData("long")]
    [InlineData("empty")]
    public void Reads_lists_of_an_independent_writer_in_their_order(string name)
    {
        var dictionary = HelpersBridge.GetDicFromBytes2(Fixture(name + ".nrbf"));
        // Comparing as lists makes order count; comparing the dictionaries themselves would accept
        // the same pairs in another order.
        Assert.Equal(Expected(name), dictionary!.ToList());
    }

    [Fact]
    public void Reads_a_stored_list_enciphered_by_openssl()
    {
        // BytesDecrypt depends on the key set in the constructor. The plain stream it returns must
        // hold the same pairs as the unencrypted "many" fixture.
        var dictionary = HelpersBridge.GetDicFromBytes2(HelpersBridge.BytesDecrypt(Fixture("many.nrbf.enc")));
        Assert.Equal(Expected("many"), dictionary!.ToList());
        Assert.Equal("12", dictionary![HelpersBridge.luaVersionKey]);
    }

    [Theory]
    [InlineData("one")]
    [InlineData("many")]
    [InlineData("nonascii")]
    [InlineData("long")]
    public void Written_lists_read_back_with_our_reader_and_with_the_plain_decoder(string name)
    {
        var pairs = Expected(name);
        byte[] bytes = HelpersBridge.GetBytesFromDic2(new Dictionary<string, string>(pairs))!;
        Assert.Equal(pairs, HelpersBridge.GetDicFromBytes2(bytes)!.ToList());

        // The decoder on its own sees a dictionary class whose pair array holds key/value records.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        // A prefix is enough, because the full name goes on with the type arguments.
        Assert.StartsWith("System.Collections.Generic.Dictionary`2", root.TypeName.FullName);
        Assert.Equal(["Version", "Comparer", "HashSize", "KeyValuePairs"], root.MemberNames);
        var array = (SZArrayRecord<SerializationRecord>)root.GetSerializationRecord("KeyValuePairs")!;
        Assert.Equal(pairs.Count, array.Length);
        var first = (ClassRecord)array.GetArray()[0]!;
        Assert.Equal(pairs[0].Key, first.GetString("key"));
    }

    [Fact]
    public void Repeated_texts_are_written_once_and_referred_to()
    {
        var dictionary = new Dictionary<string, string> { ["Lua/a.ludat"] = "same-digest-text", ["Lua/b.ludat"] = "same-digest-text" };
        byte[] bytes = HelpersBridge.GetBytesFromDic2(dictionary)!;
        // Both values are equal, so a writer that stored each one in full would give a count of 2
        // here.
        int occurrences = CountOf(bytes, "same-digest-text"u8.ToArray());
        Assert.Equal(1, occurrences);
        Assert.Equal(dictionary, HelpersBridge.GetDicFromBytes2(bytes));
    }

    [Fact]
    public void Nothing_to_write_gives_null()
    {
        Assert.Null(HelpersBridge.GetBytesFromDic2(new Dictionary<string, string>()));
        Assert.Null(HelpersBridge.GetBytesFromDic2(null));
        Assert.Null(HelpersBridge.GetDicFromBytes2(null));
    }

    [Fact]
    public void Every_truncation_fails_and_never_gives_part_of_the_dictionary()
    {
        byte[] bytes = Fixture("many.nrbf");
        // Starts at the empty stream and stops one byte short of the full one, so each proper
        // prefix is tried.
        for (int length = 0; length < bytes.Length; length++)
            Assert.Throws<InvalidDataException>(() => HelpersBridge.GetDicFromBytes2(bytes[..length]));
    }

    [Fact]
    public void Garbled_streams_fail_or_give_a_whole_dictionary()
    {
        byte[] bytes = Fixture("nonascii.nrbf");
        int refused = 0, trials = 0;
        // The masks flip the lowest bit, the highest bit and all eight bits of a byte, so trials
        // ends at three times the stream's length.
        foreach (byte mask in new byte[] { 0x01, 0x80, 0xFF })
        {
            for (int at = 0; at < bytes.Length; at++, trials++)
            {
                // A fresh copy per trial keeps the damage to a single byte; changes would
                // otherwise pile up.
                byte[] garbled = (byte[])bytes.Clone();
                garbled[at] ^= mask;
                try
                {
                    // A flip inside a text's bytes can still be a valid list; then it must hold every pair.
                    Assert.Equal(3, HelpersBridge.GetDicFromBytes2(garbled)!.Count);
                }
                catch (InvalidDataException) { refused++; }
            }
        }
        Assert.True(refused > trials / 2, $"only {refused} of {trials} garbled streams were refused");
        // A complete list followed by one extra byte must fail too, so the reader has to check
        // that the stream ends where the list does.
        Assert.Throws<InvalidDataException>(() => HelpersBridge.GetDicFromBytes2([.. bytes, 0]));
        Assert.Throws<InvalidDataException>(() => HelpersBridge.GetDicFromBytes2(new byte[64]));
    }

    [Fact]
    public void A_serialised_object_other_than_a_text_dictionary_is_refused()
    {
        // Well-formed, but the pair's value is a 32-bit number: not a text dictionary.
        byte[] bytes = HelpersBridge.GetBytesFromDic2(new Dictionary<string, string> { ["k"] = "v" })!;
        // Takes the first place where two 1 bytes stand together; a change in what the writer puts
        // before the member types could move this match.
        int types = IndexOf(bytes, [1, 1]); // the pair's member types: String, String
        bytes[types + 1] = 0;                // the value becomes a primitive of type Int32 (8)
        // Inserts the primitive's type code after the member types, then swaps the tail. The last
        // eight bytes are the text record for "v" (record type, four-byte id, length 1, the
        // letter) and the end marker; in their place come 42 as four little-endian bytes and the
        // end marker 11.
        byte[] numberValue = [.. bytes[..(types + 2)], 8, .. bytes[(types + 2)..^8], 42, 0, 0, 0, 11];
        var e = Assert.Throws<InvalidDataException>(() => HelpersBridge.GetDicFromBytes2(numberValue));
        Assert.Contains("value", e.Message);
    }

    static int CountOf(byte[] haystack, byte[] needle)
    {
        int count = 0;
        // The window moves one byte at a time, so overlapping matches count separately. A needle
        // longer than the haystack gives 0.
        for (int i = 0; i + needle.Length <= haystack.Length; i++)
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) count++;
        return count;
    }

    static int IndexOf(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);
}
