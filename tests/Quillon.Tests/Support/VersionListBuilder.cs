/*
 * Collects resources and groups in memory and serialises them into one binary version list. Add
 * and Group return the builder for chaining, and Build writes everything in insertion order
 * without changing it. Strings are XORed with a four-byte key: the list's Key for the game version
 * and for resource, variant and group names, the resource's own hash for asset paths and
 * dependencies.
 */
using System.Text;

namespace Quillon.Tests;

/// <summary>Writes updatable version lists (header "ELV", version 0) for tests.</summary>
public sealed class VersionListBuilder
{
    public sealed record Asset(string Name, params string[] Dependencies);

    public sealed record Resource(string Name, string? Variant, byte LoadType, int Length, int HashCode, int ZipLength, int ZipHashCode, Asset[] Assets);

    public byte[] Key = [0x11, 0x22, 0x33, 0x44];
    public string GameVersion = "1.0.0";
    public int InternalVersion = 5;
    public byte[] Header = "ELV"u8.ToArray();
    public byte Version;
    public readonly List<Resource> Resources = [];
    public readonly List<(string Name, ushort[] Indexes)> Groups = [];

    public VersionListBuilder Add(string name, params Asset[] assets)
    {
        int hash = Fnv(name);
        // Sizes grow with the position so that resources can be told apart: the first gets 100 and
        // 50, the second 101 and 51.
        Resources.Add(new Resource(name, null, 0, 100 + Resources.Count, hash, 50 + Resources.Count, hash ^ 0x5a5a, assets));
        return this;
    }

    public VersionListBuilder Group(string name, params ushort[] indexes)
    {
        Groups.Add((name, indexes));
        return this;
    }

    public byte[] Build()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Header);
        w.Write(Version);
        w.Write(Key);
        WriteString(w, GameVersion, Key);
        w.Write(InternalVersion);
        w.Write(Resources.Count);
        foreach (Resource r in Resources)
        {
            WriteString(w, r.Name, Key);
            // A null variant is a lone zero length byte, which is also what an empty one would
            // give.
            if (r.Variant is null) w.Write((byte)0);
            else
            {
                byte[] v = Encoding.UTF8.GetBytes(r.Variant);
                w.Write((byte)v.Length);
                w.Write(Xor(v, Key));
            }
            w.Write(r.LoadType);
            w.Write(r.Length);
            w.Write(r.HashCode);
            w.Write(r.ZipLength);
            w.Write(r.ZipHashCode);
            // The hash is written in clear before the assets, so a reader already holds the key
            // for their strings.
            byte[] hashKey = BitConverter.GetBytes(r.HashCode);
            w.Write(r.Assets.Length);
            foreach (Asset a in r.Assets)
            {
                WriteString(w, a.Name, hashKey);
                w.Write(a.Dependencies.Length);
                foreach (string d in a.Dependencies) WriteString(w, d, hashKey);
            }
        }
        w.Write(Groups.Count);
        foreach (var (name, indexes) in Groups)
        {
            WriteString(w, name, Key);
            w.Write(indexes.Length);
            foreach (ushort i in indexes) w.Write(i);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// 32-bit FNV-1a over the UTF-8 bytes; the product wraps, and the result may be negative as an
    /// int.
    /// </summary>
    static int Fnv(string s)
    {
        uint h = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(s)) h = (h ^ b) * 16777619;
        return unchecked((int)h);
    }

    /// <summary>
    /// The length is a single byte, so a string may take at most 255 UTF-8 bytes. Under the default
    /// Key, "t" (0x74) becomes 01 65.
    /// </summary>
    static void WriteString(BinaryWriter w, string s, byte[] key)
    {
        byte[] b = Encoding.UTF8.GetBytes(s);
        w.Write((byte)b.Length);
        w.Write(Xor(b, key));
    }

    static byte[] Xor(byte[] b, byte[] key)
    {
        var r = new byte[b.Length];
        for (int i = 0; i < b.Length; i++) r[i] = (byte)(b[i] ^ key[i % 4]);
        return r;
    }
}
