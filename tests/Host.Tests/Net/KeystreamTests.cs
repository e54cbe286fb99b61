/*
 * Checks the RC4 variant against fixed vectors, its own byte-by-byte ReferenceCrypt and the pad
 * that the development server's GameWire computes. The tests encrypt zero bytes to expose the
 * keystream and then compare it directly. The remaining cases pin down how ranges work: where the
 * pad starts, how often it repeats, and what empty ranges do when encrypting or keying.
 */
using System.Text;
using DevServers;
using Kel;

namespace Host.Tests.Net;

[Collection(NetStatics.Name)]
public class KeystreamTests
{
    static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// XOR with zeros leaves the keystream itself, so the result is the first n pad bytes.
    /// </summary>
    static byte[] Pad(RC4 rc4, int n)
    {
        var data = new byte[n];
        rc4.Crypt(data, 0, n);
        return data;
    }

    static RC4 Keyed(byte[] key)
    {
        var rc4 = new RC4();
        rc4.Init(key, key.Length);
        return rc4;
    }

    // Standard RC4 agrees on the first 10 bytes of "Key" and gives 4A at index 10; the variant gives 30.
    [Theory]
    [InlineData("4B6579", "EB9F7781B734CA72A71930286 7B64295")]
    [InlineData("0102030405060708", "9756BBF85EF5D79361C7700F1C7EA002")]
    public void Keystream_starts_with_the_known_vector(string keyHex, string padHex)
    {
        Assert.Equal(Hex(padHex), Pad(Keyed(Hex(keyHex)), 16));
    }

    [Theory]
    [InlineData("Key")]
    [InlineData("a much longer key that runs past the two hundred and fifty six bytes the schedule reads ........................................................................................................................................................................")]
    [InlineData("\u0001")]
    public void Precomputed_pad_equals_the_per_byte_loop_and_the_servers_keystream(string key)
    {
        byte[] k = Encoding.UTF8.GetBytes(key);
        RC4 rc4 = Keyed(k);
        // 2000 bytes cover three whole 512-byte periods and 464 bytes of a fourth, so both the
        // wrap and a partial last period are compared.
        var reference = new byte[2000];
        rc4.ReferenceCrypt(reference, 0, reference.Length);
        Assert.Equal(reference, Pad(rc4, 2000));
        byte[] serverPad = GameWire.KeystreamPad(k);
        var fromServer = new byte[2000];
        GameWire.ApplyPad(fromServer, serverPad);
        Assert.Equal(reference, fromServer);
    }

    [Fact]
    public void Pad_repeats_every_512_bytes_and_restarts_at_every_call()
    {
        RC4 rc4 = Keyed(Hex("0102030405060708"));
        byte[] pad = Pad(rc4, 1536);
        Assert.Equal(pad[..512], pad[512..1024]);
        Assert.Equal(pad[..512], pad[1024..]);
        // Crypt(b, 5, n) is XOR with the pad from its start, not from position 5.
        var frame = new byte[40];
        // The last argument is an exclusive end index, not a count: 5 to 40 changes 35 bytes.
        rc4.Crypt(frame, 5, 40);
        Assert.Equal(new byte[5], frame[..5]);
        Assert.Equal(pad[..35], frame[5..]);
    }

    [Fact]
    public void Crypt_twice_restores_and_an_empty_range_changes_nothing()
    {
        RC4 rc4 = Keyed(Encoding.ASCII.GetBytes("Key"));
        byte[] data = Enumerable.Range(0, 700).Select(i => (byte)i).ToArray();
        byte[] copy = (byte[])data.Clone();
        // The range holds 697 bytes, so the round trip also crosses the pad's 512-byte wrap.
        rc4.Crypt(data, 3, 700);
        Assert.NotEqual(copy, data);
        rc4.Crypt(data, 3, 700);
        Assert.Equal(copy, data);
        rc4.Crypt(data, 10, 10);
        // A start beyond the end counts as empty too.
        rc4.Crypt(data, 11, 10);
        Assert.Equal(copy, data);
    }

    [Fact]
    public void Keying_from_a_range_uses_only_that_range_and_an_empty_range_keeps_the_state()
    {
        var rc4 = new RC4();
        // Before any keying the pad is all zeros, so Crypt leaves data as it was.
        Assert.Equal(new byte[16], Pad(rc4, 16));
        rc4.Init(Hex("FF FF 4B 65 79 FF"), 2, 0);
        Assert.Equal(new byte[16], Pad(rc4, 16));
        // Here the last argument is a count, unlike in Crypt: offset 2 and count 3 select 4B 65
        // 79, the ASCII bytes of "Key".
        rc4.Init(Hex("FF FF 4B 65 79 FF"), 2, 3);
        Assert.Equal(Pad(Keyed(Encoding.ASCII.GetBytes("Key")), 16), Pad(rc4, 16));
    }
}
