/*
 * Compares the CRC and the compressed fields with values and programs from outside the codebase,
 * so that an error shared by writer and reader cannot hide. The CRC tests use known XMODEM
 * results, partly computed with Python's binascii. The zlib test writes fields through ByteArray,
 * cuts them out again by their prefixes and lets a python3 process inflate them, so python3 must
 * be on the path.
 */
using System.Diagnostics;
using System.Text;
using Kel;

namespace Host.Tests.Codecs;

public class Crc16AndZlibPeerTests
{
    [Theory]
    [InlineData("313233343536373839", 0x31C3)] // "123456789", the standard check value
    [InlineData("", 0)]
    [InlineData("C4E3BAC3A3ACCAC0BDE7", 0x4399)] // binascii.crc_hqx('你好，世界'.encode('gbk'), 0)
    public void Crc16MatchesXmodem(string hex, int crc)
    {
        // The same bytes go through the static function and through the stream's own method, which
        // must agree.
        byte[] data = Convert.FromHexString(hex);
        Assert.Equal((ushort)crc, CRC16.crc16(data, data.Length));
        using var stream = new ByteArray();
        stream.WriteBytes(data);
        Assert.Equal((ushort)crc, stream.MakeCRC16());
    }

    [Fact]
    public void Crc16TakesAnEndIndex()
    {
        byte[] all = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        Assert.Equal(0x7E55, CRC16.crc16(all, all.Length)); // binascii.crc_hqx(bytes(range(256)), 0)
        byte[] padded = [0xEE, 0xEE, .. all, 0xEE];
        // The last argument is an exclusive end index, not a length: 2 to 258 covers the 256 bytes
        // between the 0xEE padding. Taken as a length it would run past the array.
        Assert.Equal(0x7E55, CRC16.crc16(padded, 2, 258));
        Assert.Equal(0, CRC16.crc16(padded, 7, 7));
        // A start behind the end counts as an empty range and gives the initial value 0, the same
        // as 7 to 7.
        Assert.Equal(0, CRC16.crc16(padded, 9, 7));
        // Entry 1 of a CRC table built from the high bit down is the polynomial itself, 0x1021 for
        // XMODEM.
        Assert.Equal(0x1021, CRC16.crc16tab[1]);
    }

    [Fact]
    public void PythonZlibInflatesWhatTheStreamWrites()
    {
        using var stream = new ByteArray();
        stream.WriteCompressLongUTF("压缩的文本 compressed text");
        stream.WriteCompressGBK("压缩的文本");
        stream.WriteCompressUTF("");
        byte[] packed = ByteArray.Compress(Encoding.ASCII.GetBytes(new string('z', 10000)));

        // The prefixes must be read in the order and width they were written: four bytes for the
        // Long variant, two for the others. The packed array has no prefix and is added as it is.
        stream.Position = 0;
        var fields = new List<byte[]>();
        fields.Add(stream.ReadBytes(stream.ReadInt()));
        fields.Add(stream.ReadBytes(stream.ReadUShort()));
        fields.Add(stream.ReadBytes(stream.ReadUShort()));
        fields.Add(packed);

        string[] lines = InflateWithPython(fields);
        Assert.Equal(
            [
                Convert.ToHexString(Encoding.UTF8.GetBytes("压缩的文本 compressed text")),
                Convert.ToHexString(GBKEncoder.GetBytes("压缩的文本")),
                "",
                Convert.ToHexString(Encoding.ASCII.GetBytes(new string('z', 10000))),
            ],
            lines);
        Assert.All(fields, f => Assert.Equal("78DA", Convert.ToHexString(f, 0, 2))); // level 9 header
    }

    /// <summary>Runs python3 on the fields (one hex line each) and answers its inflated output, one hex line each.</summary>
    private static string[] InflateWithPython(List<byte[]> fields)
    {
        // Even an empty text compresses to some bytes, so split() loses no field; its output,
        // however, is an empty line.
        const string script = "import sys, zlib\n" +
            "for line in sys.stdin.read().split():\n" +
            "    print(zlib.decompress(bytes.fromhex(line)).hex().upper())\n";
        var start = new ProcessStartInfo("python3", ["-c", script])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using Process python = Process.Start(start) ?? throw new InvalidOperationException("python3 did not start");
        python.StandardInput.Write(string.Join("\n", fields.Select(Convert.ToHexString)));
        // The script reads to the end of its input, so it would wait forever if this stayed open.
        python.StandardInput.Close();
        // Both pipes are drained before the wait; a child that fills an unread pipe blocks and
        // would run into the timeout.
        Task<string> output = python.StandardOutput.ReadToEndAsync();
        Task<string> errors = python.StandardError.ReadToEndAsync();
        Assert.True(python.WaitForExit(30000), "python3 did not finish");
        Assert.True(python.ExitCode == 0, errors.Result);
        // Empty lines are kept because the third field inflates to nothing. The last newline adds
        // one more empty entry, which the slice cuts off.
        return output.Result.Split('\n', StringSplitOptions.None)[..fields.Count];
    }
}
