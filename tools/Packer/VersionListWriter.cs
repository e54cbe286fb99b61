using System.Text;

namespace Packer;

/// <summary>One bundle of the version list with its assets and their dependencies.</summary>
public sealed record ListResource(string Name, byte LoadType, int Length, int HashCode, int ZipLength, int ZipHashCode, IReadOnlyList<ListAsset> Assets);

/// <summary>One asset of a bundle and the assets it needs.</summary>
public sealed record ListAsset(string Name, IReadOnlyList<string> Dependencies);

/// <summary>
/// Writes the updatable version list (header "ELV", version 0): strings XORed with the list key,
/// asset names with the four little-endian bytes of their resource's hash.
/// </summary>
public static class VersionListWriter
{
    /// <summary>The list's bytes.</summary>
    public static byte[] Write(byte[] key, string gameVersion, int internalVersion, IReadOnlyList<ListResource> resources, IReadOnlyList<(string Name, IReadOnlyList<int> Indexes)> groups)
    {
        if (key.Length != 4) throw new ArgumentException("The list key has four bytes.", nameof(key));
        if (resources.Count > ushort.MaxValue + 1) throw new ArgumentException("A version list indexes at most 65536 resources.", nameof(resources));
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("ELV"u8);
        w.Write((byte)0);
        w.Write(key);
        WriteString(w, gameVersion, key);
        w.Write(internalVersion);
        w.Write(resources.Count);
        foreach (ListResource r in resources)
        {
            WriteString(w, r.Name, key);
            w.Write((byte)0);
            w.Write(r.LoadType);
            w.Write(r.Length);
            w.Write(r.HashCode);
            w.Write(r.ZipLength);
            w.Write(r.ZipHashCode);
            byte[] hashKey = BitConverter.GetBytes(r.HashCode);
            if (!BitConverter.IsLittleEndian) Array.Reverse(hashKey);
            w.Write(r.Assets.Count);
            foreach (ListAsset a in r.Assets)
            {
                WriteString(w, a.Name, hashKey);
                w.Write(a.Dependencies.Count);
                foreach (string d in a.Dependencies) WriteString(w, d, hashKey);
            }
        }
        w.Write(groups.Count);
        foreach (var (name, indexes) in groups)
        {
            WriteString(w, name, key);
            w.Write(indexes.Count);
            foreach (int i in indexes) w.Write((ushort)i);
        }
        return ms.ToArray();
    }

    static void WriteString(BinaryWriter w, string s, byte[] key)
    {
        byte[] b = Encoding.UTF8.GetBytes(s);
        if (b.Length > 255) throw new ArgumentException($"'{s}' is longer than 255 bytes.");
        w.Write((byte)b.Length);
        for (int i = 0; i < b.Length; i++) w.Write((byte)(b[i] ^ key[i % 4]));
    }
}
