namespace Kel;

/// <summary>Table-driven CRC-16/XMODEM (polynomial 0x1021, register 0, no reflection, no final XOR), the checksum of outgoing data frames.</summary>
public static class CRC16
{
    /// <summary>The register after shifting each index i &lt;&lt; 8 through eight steps of the polynomial.</summary>
    public static readonly ushort[] crc16tab = BuildTable();

    /// <summary>CRC of the bytes at indices 0 to <paramref name="len"/> - 1.</summary>
    public static ushort crc16(byte[] buf, int len) => crc16(buf, 0, len);

    /// <summary>CRC of the bytes at indices <paramref name="offset"/> to <paramref name="end"/> - 1 (an end index, not a count); 0 when offset >= end.</summary>
    public static ushort crc16(byte[] buf, int offset, int end)
    {
        if (offset >= end) return 0;
        return Compute(buf.AsSpan(offset, end - offset));
    }

    /// <summary>CRC of a span of bytes.</summary>
    internal static ushort Compute(ReadOnlySpan<byte> data)
    {
        ReadOnlySpan<ushort> table = crc16tab.AsSpan(0, 256);
        ushort crc = 0;
        foreach (byte b in data)
            crc = (ushort)((crc << 8) ^ table[(byte)((crc >> 8) ^ b)]);
        return crc;
    }

    private static ushort[] BuildTable()
    {
        var table = new ushort[256];
        for (int i = 0; i < 256; i++)
        {
            int crc = i << 8;
            for (int bit = 0; bit < 8; bit++)
                crc = (crc & 0x8000) != 0 ? (crc << 1) ^ 0x1021 : crc << 1;
            table[i] = (ushort)crc;
        }
        return table;
    }
}
