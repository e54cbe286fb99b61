/*
 * Checks the byte encryption used by HelpersBridge and PlayerPrefsHelp against openssl results, by
 * round trips and through its failures. The key is a static property, so each test runs with the
 * test key set by the constructor and Dispose puts the former one back. The two classes differ on
 * empty input: HelpersBridge logs and answers null, PlayerPrefsHelp throws.
 */
using System.Security.Cryptography;
using Kiln;

namespace Host.Tests.Core;

/// <summary>
/// Tests of one collection do not run in parallel with each other, which matters because they
/// change static state such as the key.
/// </summary>
[Collection(HostStatics.Name)]
public sealed class ByteCipherTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the key from before the
    /// test. xUnit makes a new instance for each test case.
    /// </summary>
    readonly string savedKey = HelpersBridge.BytesKey;

    public ByteCipherTests() => HelpersBridge.BytesKey = HostStatics.TestKey;

    public void Dispose() => HelpersBridge.BytesKey = savedKey;

    /// <summary>
    /// Each fixture line must be plaintext hex, one space and ciphertext hex; a line without the
    /// space fails with an index error while the cases are collected.
    /// </summary>
    public static TheoryData<string, string> OpensslVectors()
    {
        var data = new TheoryData<string, string>();
        foreach (string line in File.ReadAllLines(HostStatics.FixturePath("cipher-vectors.txt")))
        {
            string[] parts = line.Split(' ');
            data.Add(parts[0], parts[1]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(OpensslVectors))]
    public void Encryption_equals_openssl_and_decrypts_back(string plainHex, string cipherHex)
    {
        byte[] plain = HostStatics.Hex(plainHex);
        byte[] cipher = HelpersBridge.BytesEncrypt(plain);
        Assert.Equal(cipherHex, Convert.ToHexStringLower(cipher));
        // Padding always adds 1 to 16 bytes, so 5 bytes become 16, while 16 become 32.
        Assert.Equal(16 * (plain.Length / 16 + 1), cipher.Length);
        Assert.Equal(plain, HelpersBridge.BytesDecrypt(HostStatics.Hex(cipherHex)));
    }

    /// <summary>
    /// Lengths 1 to 40 cross two block borders, at 16 and 32, where a full padding block is added.
    /// </summary>
    [Fact]
    public void Every_length_round_trips_and_whole_blocks_gain_a_padding_block()
    {
        for (int n = 1; n <= 40; n++)
        {
            byte[] plain = Enumerable.Range(0, n).Select(i => (byte)(i * 7)).ToArray();
            byte[] cipher = HelpersBridge.BytesEncrypt(plain);
            Assert.Equal(16 * (n / 16 + 1), cipher.Length);
            Assert.Equal(plain, HelpersBridge.BytesDecrypt(cipher));
        }
        Assert.Equal(16, HelpersBridge.BytesEncrypt(new byte[5]).Length);
        Assert.Equal(32, HelpersBridge.BytesEncrypt(new byte[16]).Length);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(new byte[0])]
    public void Decrypting_nothing_logs_and_answers_null(byte[]? input)
    {
        // Capturing must begin before the call, or the logged line would be missed.
        using var log = new LogCapture();
        Assert.Null(HelpersBridge.BytesDecrypt(input));
        Assert.Contains(new LogLine(LogType.Error, "Error: Null!"), log.Lines);
    }

    /// <summary>
    /// The same empty input reaches the cipher here and fails there, without the log line; null
    /// fails as an argument error. Callers of this class cannot test for a null result.
    /// </summary>
    [Fact]
    public void The_scripts_cipher_has_no_empty_buffer_test()
    {
        byte[] plain = "local a = 1"u8.ToArray();
        Assert.Equal(plain, PlayerPrefsHelp.LuaDecrypt(PlayerPrefsHelp.LuaEncrypt(plain)));
        Assert.Equal(plain, PlayerPrefsHelp.BytesDecrypt(PlayerPrefsHelp.BytesEncrypt(plain)));
        using var log = new LogCapture();
        Assert.ThrowsAny<CryptographicException>(() => PlayerPrefsHelp.LuaDecrypt([]));
        Assert.ThrowsAny<CryptographicException>(() => PlayerPrefsHelp.BytesDecrypt([]));
        Assert.DoesNotContain(log.Lines, l => l.Message == "Error: Null!");
        Assert.Throws<ArgumentNullException>(() => PlayerPrefsHelp.LuaDecrypt(null!));
    }

    [Fact]
    public void A_wrong_key_a_truncated_buffer_or_bad_padding_throws()
    {
        // The text is exactly 16 bytes, so the ciphertext has 32. One byte less is no multiple of
        // the block size.
        byte[] cipher = HelpersBridge.BytesEncrypt("Salvik|1.0.0|5|7"u8.ToArray());
        Assert.ThrowsAny<CryptographicException>(() => HelpersBridge.BytesDecrypt(cipher[..^1]));
        HelpersBridge.BytesKey = "OtherKey-0123456789abcdefghijklm";
        // A wrong key shows only when the decrypted padding turns out invalid. Another key or text
        // could yield valid padding by chance, so changing either may break this assertion.
        Assert.ThrowsAny<CryptographicException>(() => HelpersBridge.BytesDecrypt(cipher));
    }

    [Fact]
    public void A_missing_key_is_a_clear_error_without_the_key()
    {
        HelpersBridge.BytesKey = "short";
        var e = Assert.Throws<InvalidOperationException>(() => HelpersBridge.BytesEncrypt([1, 2, 3]));
        // The message may end up in logs, so it must not quote the key.
        Assert.DoesNotContain("short", e.Message);
        // The unusable key is still set, so this also shows that the null argument is reported
        // before the key is looked at.
        Assert.Throws<ArgumentNullException>(() => HelpersBridge.BytesEncrypt(null!));
    }
}
