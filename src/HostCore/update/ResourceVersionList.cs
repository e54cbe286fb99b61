using System.Globalization;
using System.IO.Hashing;

namespace Kel;

/// <summary>
/// The resource version list ("ELV", version 0): every resource bundle with its lengths and CRC-32
/// codes, its assets and their dependencies, and the resource groups. Stored as "list.dat" in the
/// update folder and the package, served gzip-compressed as "version.{hash:x8}.dat".
/// </summary>
public sealed class ResourceVersionList
{
    /// <summary>The XOR key of the list's texts (4 bytes).</summary>
    public byte[] Key { get; set; } = new byte[4];

    public string ApplicableGameVersion { get; set; } = "";

    public int InternalResourceVersion { get; set; }

    public List<Resource> Resources { get; } = [];

    public List<Group> Groups { get; } = [];

    /// <summary>One resource bundle of the list.</summary>
    public sealed class Resource
    {
        public string Name { get; set; } = "";

        /// <summary>The variant, or null for none.</summary>
        public string? Variant { get; set; }

        public byte LoadType { get; set; }

        /// <summary>Length of the uncompressed file.</summary>
        public int Length { get; set; }

        /// <summary>CRC-32 of the uncompressed file; its bytes are also the XOR key of the asset names.</summary>
        public int HashCode { get; set; }

        /// <summary>Length of the compressed file as served.</summary>
        public int ZipLength { get; set; }

        /// <summary>CRC-32 of the compressed file as served.</summary>
        public int ZipHashCode { get; set; }

        public List<Asset> Assets { get; } = [];

        /// <summary>The name with ".variant" when there is a variant; bundle files are this + ".dat".</summary>
        public string FullName => Variant is null ? Name : Name + "." + Variant;
    }

    /// <summary>One asset of a resource and the names of the assets it depends on.</summary>
    public sealed record Asset(string Name, IReadOnlyList<string> Dependencies);

    /// <summary>A named group of resources, by index into <see cref="Resources"/>.</summary>
    public sealed record Group(string Name, IReadOnlyList<ushort> ResourceIndexes);

    /// <summary>Reads the whole list in the relation build's mode, or throws <see cref="InvalidDataException"/>.</summary>
    public static ResourceVersionList Parse(byte[] bytes)
    {
        var reader = new ResourceVersionListReader(bytes, VersionListMode.Relation);
        reader.ReadHeader();
        var list = new ResourceVersionList
        {
            Key = reader.Key,
            ApplicableGameVersion = reader.ApplicableGameVersion,
            InternalResourceVersion = reader.InternalResourceVersion,
        };
        for (int i = 0; i < reader.ResourceCount; i++) list.Resources.Add(reader.ReadResource());
        int groups = reader.ReadGroupCount();
        for (int j = 0; j < groups; j++) list.Groups.Add(reader.ReadGroup());
        return list;
    }

    /// <summary>
    /// Reads a list the way the downloader compares it: resource name to record, a later name
    /// replacing an earlier one. A list that cannot be read to its end throws
    /// <see cref="InvalidDataException"/> ("Version list version is invalid." for a bad version byte),
    /// so no half-read map is ever used.
    /// </summary>
    public static Dictionary<string, Resource> ParseForDownload(byte[] bytes)
    {
        var reader = new ResourceVersionListReader(bytes, VersionListMode.Download);
        reader.ReadHeader();
        var map = new Dictionary<string, Resource>(StringComparer.Ordinal);
        for (int i = 0; i < reader.ResourceCount; i++)
        {
            Resource resource = reader.ReadResource();
            map[resource.Name] = resource;
        }
        int groups = reader.ReadGroupCount();
        for (int j = 0; j < groups; j++) reader.ReadGroup();
        return map;
    }

    /// <summary>The list's bytes, uncompressed, as "list.dat" holds them.</summary>
    public byte[] ToBytes() => ResourceVersionListWriter.Write(this);

    /// <summary>Writes "list.dat" through a temporary file.</summary>
    public void Write(string path) => SafeFile.WriteAllBytes(path, ToBytes());

    /// <summary>The served name of a list: "version." + the hash as eight lower-case hexadecimal digits + ".dat".</summary>
    public static string ServerFileName(int versionListHashCode) =>
        string.Format(CultureInfo.InvariantCulture, "{0}.{1:x8}.dat", "version", versionListHashCode);

    /// <summary>The served name of a resource file: "name.{hash:x8}.dat".</summary>
    public static string ServerResourceFileName(Resource resource) =>
        string.Format(CultureInfo.InvariantCulture, "{0}.{1:x8}.dat", resource.FullName, resource.HashCode);

    /// <summary>The CRC-32 (zlib's) of the bytes, as the signed code the lists and "Version.json" hold.</summary>
    public static int Crc32Of(ReadOnlySpan<byte> bytes) => unchecked((int)Crc32.HashToUInt32(bytes));
}
