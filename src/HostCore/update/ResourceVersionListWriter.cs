/*
 * Serialises a resource version list in memory and returns the bytes. Write appends every field to
 * one stream, so the order of its calls is the layout and must change together with the reader.
 * Each count precedes its items, as nothing else marks where a run ends. Numbers stay plain and
 * little-endian, while texts are XORed with a four-byte key.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kel;

/// <summary>Writes the layout that <see cref="ResourceVersionListReader"/> reads; used by the package build and tests.</summary>
static class ResourceVersionListWriter
{
    public static byte[] Write(ResourceVersionList list)
    {
        // The key is stored without a length, and WriteText indexes it modulo 4.
        if (list.Key.Length != 4) throw new ArgumentException("The list key must be 4 bytes.");
        using var stream = new MemoryStream();
        stream.Write("ELV"u8);
        stream.WriteByte(0);
        stream.Write(list.Key);
        WriteText(stream, list.ApplicableGameVersion, list.Key);
        WriteInt32(stream, list.InternalResourceVersion);
        WriteInt32(stream, list.Resources.Count);
        foreach (var resource in list.Resources)
        {
            WriteText(stream, resource.Name, list.Key);
            // A lone zero length stands for no variant, so null never reaches the UTF-8 encoder,
            // which would throw.
            if (resource.Variant is null or "") stream.WriteByte(0);
            else WriteText(stream, resource.Variant, list.Key);
            stream.WriteByte(resource.LoadType);
            WriteInt32(stream, resource.Length);
            WriteInt32(stream, resource.HashCode);
            WriteInt32(stream, resource.ZipLength);
            WriteInt32(stream, resource.ZipHashCode);
            // Asset and dependency names are masked with their resource's hash, not the list key:
            // 0x01020304 gives the key 04 03 02 01.
            byte[] assetKey = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(assetKey, resource.HashCode);
            WriteInt32(stream, resource.Assets.Count);
            foreach (var asset in resource.Assets)
            {
                WriteText(stream, asset.Name, assetKey);
                WriteInt32(stream, asset.Dependencies.Count);
                foreach (string dependency in asset.Dependencies) WriteText(stream, dependency, assetKey);
            }
        }
        WriteInt32(stream, list.Groups.Count);
        foreach (var group in list.Groups)
        {
            WriteText(stream, group.Name, list.Key);
            WriteInt32(stream, group.ResourceIndexes.Count);
            foreach (ushort i in group.ResourceIndexes)
            {
                // Low byte first: index 0x0102 becomes 02 01.
                stream.WriteByte((byte)i);
                stream.WriteByte((byte)(i >> 8));
            }
        }
        return stream.ToArray();
    }

    static void WriteInt32(Stream stream, int value)
    {
        Span<byte> buffer = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(buffer, value);
        stream.Write(buffer);
    }

    static void WriteText(Stream stream, string text, byte[] key)
    {
        byte[] raw = Encoding.UTF8.GetBytes(text);
        // The limit counts encoded bytes, not characters: 128 two-byte letters make 256 and throw.
        if (raw.Length > 255) throw new ArgumentException($"A version list text is {raw.Length} bytes long; at most 255 fit.");
        stream.WriteByte((byte)raw.Length);
        for (int i = 0; i < raw.Length; i++) stream.WriteByte((byte)(raw[i] ^ key[i % 4]));
    }
}
