using System.IO.Compression;
using System.Runtime.InteropServices;

namespace Host.Tests.Codecs;

/// <summary>The tables Python's "gbk" codec gives, read from the fixtures made by Fixtures/make_gbk_fixture.py.</summary>
internal static class GbkFixture
{
    public static readonly byte[] PythonEncode = Load("gbk-encode.bin.z");
    public static readonly ushort[] PythonDecode = MemoryMarshal.Cast<byte, ushort>(Load("gbk-decode.bin.z")).ToArray();

    /// <summary>Python's encode table with the two codes our peers use instead of standard GBK.</summary>
    public static byte[] ExpectedEncode()
    {
        byte[] table = (byte[])PythonEncode.Clone();
        Set(table, 0x2015, 0xA1, 0xAA); // GBK: A8 44
        Set(table, 0x30FB, 0xA1, 0xA4); // not in GBK
        return table;
    }

    /// <summary>Python's decode table with the consequences of the two deviations.</summary>
    public static ushort[] ExpectedDecode()
    {
        ushort[] table = (ushort[])PythonDecode.Clone();
        table[0xA1AA] = 0x2015; // GBK: U+2014
        table[0xA1A4] = 0x30FB; // GBK: U+00B7
        table[0xA844] = 0;      // GBK: U+2015
        return table;
    }

    private static void Set(byte[] table, int unit, byte lead, byte trail)
    {
        table[unit * 2] = lead;
        table[unit * 2 + 1] = trail;
    }

    private static byte[] Load(string name)
    {
        using Stream resource = typeof(GbkFixture).Assembly.GetManifestResourceStream("Codecs." + name)
            ?? throw new InvalidOperationException("missing fixture " + name);
        using var zlib = new ZLibStream(resource, CompressionMode.Decompress);
        using var output = new MemoryStream();
        zlib.CopyTo(output);
        return output.ToArray();
    }
}
