using System.IO.Compression;
using Kel;

namespace Packer;

/// <summary>The checksums and compression of the update formats.</summary>
public static class Crc
{
    /// <summary>CRC-32 (the zlib one) as a signed 32-bit value.</summary>
    public static int Of(ReadOnlySpan<byte> bytes) => ResourceVersionList.Crc32Of(bytes);

    /// <summary>Single-member gzip at the smallest size, with no time stamp, so builds repeat byte for byte.</summary>
    public static byte[] Gzip(byte[] bytes)
    {
        var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) gz.Write(bytes);
        return ms.ToArray();
    }
}
