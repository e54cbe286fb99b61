using System.Buffers.Binary;
using System.Text;

namespace Quillon;

/// <summary>
/// Reads the updatable version list field by field, so that the relation build can stop between
/// records for a frame. Running past the end throws <see cref="EndOfStreamException"/>.
/// </summary>
internal sealed class VersionListCursor(byte[] bytes)
{
    int position;
    byte[] key = new byte[4];

    public int Position => position;

    public void SetKey(byte[] listKey) => key = listKey;

    public byte ReadByte()
    {
        Need(1);
        return bytes[position++];
    }

    public byte[] ReadBytes(int count)
    {
        Need(count);
        byte[] result = bytes.AsSpan(position, count).ToArray();
        position += count;
        return result;
    }

    public int ReadInt32()
    {
        Need(4);
        int v = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(position));
        position += 4;
        return v;
    }

    public ushort ReadUInt16()
    {
        Need(2);
        ushort v = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(position));
        position += 2;
        return v;
    }

    /// <summary>A length byte and that many bytes XORed with the list key.</summary>
    public string ReadEncryptedString() => ReadEncryptedString(key);

    /// <summary>A length byte and that many bytes XORed with the given 4-byte key.</summary>
    public string ReadEncryptedString(byte[] xorKey)
    {
        int length = ReadByte();
        return Decode(length, xorKey);
    }

    /// <summary>Exactly <paramref name="length"/> bytes XORed with the list key.</summary>
    public string ReadEncryptedString(int length) => Decode(length, key);

    string Decode(int length, byte[] xorKey)
    {
        if (length == 0) return "";
        Need(length);
        Span<byte> buffer = length <= 256 ? stackalloc byte[length] : new byte[length];
        for (int i = 0; i < length; i++) buffer[i] = (byte)(bytes[position + i] ^ xorKey[i % 4]);
        position += length;
        return Encoding.UTF8.GetString(buffer);
    }

    void Need(int count)
    {
        if (count < 0 || position + count > bytes.Length) throw new EndOfStreamException("Version list is truncated.");
    }
}
