/*
 * Decodes the list with one forward cursor over a byte array held in memory: Take checks the
 * bounds and advances, and the integer, count and text helpers all go through it. Calls must
 * follow the stored order: ReadHeader, then ReadResource ResourceCount times, then ReadGroupCount,
 * then ReadGroup that many times. The counters behind that order turn a call made too early or too
 * often into an InvalidOperationException, while malformed data gives InvalidDataException. The
 * mode changes only the signature check, one error message and the range check on group indexes.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kel;

/// <summary>
/// Reads a resource version list one record at a time, so that the relation build can spread a
/// long list over frames. Every failure is an <see cref="InvalidDataException"/> naming the field.
/// </summary>
public sealed class ResourceVersionListReader
{
    /// <summary>
    /// Throws on malformed UTF-8 instead of substituting replacement characters; Decode depends on
    /// that to reject damaged text.
    /// </summary>
    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    readonly byte[] bytes;
    int position;
    int resourcesRead;
    /// <summary>
    /// Stays -1 until ReadGroupCount sets it, so ReadGroup refuses to run before then.
    /// </summary>
    int groupsLeft = -1;
    int resourceInProgress = -1; // names the resource in failure messages

    public ResourceVersionListReader(byte[] bytes, VersionListMode mode)
    {
        // The array is kept, not copied, so it must not change while reading goes on.
        this.bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        Mode = mode;
    }

    public VersionListMode Mode { get; }

    public byte[] Key { get; private set; } = new byte[4];

    public string ApplicableGameVersion { get; private set; } = "";

    public int InternalResourceVersion { get; private set; }

    /// <summary>N, known after <see cref="ReadHeader"/>.</summary>
    public int ResourceCount { get; private set; } = -1;

    /// <summary>Reads the header up to the resource count.</summary>
    public void ReadHeader()
    {
        ReadOnlySpan<byte> header = Take(3, "header");
        // Download mode still consumes these three bytes but accepts any value.
        if (Mode == VersionListMode.Relation && !header.SequenceEqual("ELV"u8))
            throw new InvalidDataException("Version list header is invalid.");
        if (Take(1, "version")[0] != 0)
            throw new InvalidDataException(Mode == VersionListMode.Relation ? " list version is invalid." : "Version list version is invalid.");
        // The key comes before the first text because ReadText needs it to undo the XOR.
        Key = Take(4, "key").ToArray();
        ApplicableGameVersion = ReadText(Key, "applicable game version");
        InternalResourceVersion = ReadInt32("internal resource version");
        // Set last, so a header that fails on first reading leaves the count at -1 and
        // ReadResource keeps refusing.
        ResourceCount = ReadCount("resource count");
    }

    /// <summary>Reads the next of the <see cref="ResourceCount"/> resource records.</summary>
    public ResourceVersionList.Resource ReadResource()
    {
        if (ResourceCount < 0) throw new InvalidOperationException("Read the header first.");
        if (resourcesRead >= ResourceCount) throw new InvalidOperationException("Every resource has been read.");
        resourceInProgress = resourcesRead;
        var resource = new ResourceVersionList.Resource { Name = ReadText(Key, "name") };
        byte variantLength = Take(1, "variant length")[0];
        // A zero length leaves Variant null rather than empty, which keeps FullName free of a
        // trailing dot.
        if (variantLength > 0) resource.Variant = Decode(Take(variantLength, "variant"), Key, "variant");
        resource.LoadType = Take(1, "load type")[0];
        resource.Length = ReadInt32("length");
        resource.HashCode = ReadInt32("hash code");
        resource.ZipLength = ReadInt32("zip length");
        resource.ZipHashCode = ReadInt32("zip hash code");
        byte[] assetKey = new byte[4];
        // Asset texts use the hash code's bytes in stored order as their key: 0x12345678 gives 78
        // 56 34 12.
        BinaryPrimitives.WriteInt32LittleEndian(assetKey, resource.HashCode);
        int assets = ReadCount("asset count");
        for (int a = 0; a < assets; a++)
        {
            string name = ReadText(assetKey, "asset name");
            int dependencyCount = ReadCount("dependency count");
            // The capacity is capped so a false count cannot reserve huge memory; the list grows
            // as names are really read.
            var dependencies = new List<string>(Math.Min(dependencyCount, 64));
            for (int d = 0; d < dependencyCount; d++) dependencies.Add(ReadText(assetKey, "dependency name"));
            resource.Assets.Add(new ResourceVersionList.Asset(name, dependencies));
        }
        // Cleared so that later failures in the groups do not name a resource.
        resourceInProgress = -1;
        resourcesRead++;
        return resource;
    }

    /// <summary>Reads the group count M, after the last resource.</summary>
    public int ReadGroupCount()
    {
        if (ResourceCount < 0 || resourcesRead < ResourceCount) throw new InvalidOperationException("Read every resource first.");
        groupsLeft = ReadCount("group count");
        return groupsLeft;
    }

    /// <summary>Reads the next group record.</summary>
    public ResourceVersionList.Group ReadGroup()
    {
        if (groupsLeft <= 0) throw new InvalidOperationException("No group is left to read.");
        string name = ReadText(Key, "group name");
        int count = ReadCount("group resource count");
        // A count too large to double cannot fit in what is left either.
        ReadOnlySpan<byte> raw = Take(count > int.MaxValue / 2 ? int.MaxValue : count * 2, "group resource indexes");
        // Allocated only after Take has proved that two bytes per index are present.
        var indexes = new ushort[count];
        for (int i = 0; i < count; i++)
        {
            indexes[i] = BinaryPrimitives.ReadUInt16LittleEndian(raw[(2 * i)..]);
            if (Mode == VersionListMode.Relation && indexes[i] >= ResourceCount)
                throw new InvalidDataException($"Version index '{indexes[i]}' is invalid, resource count is '{ResourceCount}'.");
        }
        groupsLeft--;
        return new ResourceVersionList.Group(name, indexes);
    }

    ReadOnlySpan<byte> Take(int length, string field)
    {
        // Subtracting avoids the overflow that position + length could hit with a huge length; on
        // failure the cursor does not move.
        if (length < 0 || bytes.Length - position < length)
            throw new InvalidDataException($"Version list is truncated at its {field}{Where()}.");
        var span = new ReadOnlySpan<byte>(bytes, position, length);
        position += length;
        return span;
    }

    int ReadInt32(string field) => BinaryPrimitives.ReadInt32LittleEndian(Take(4, field));

    int ReadCount(string field)
    {
        int count = ReadInt32(field);
        return count >= 0 ? count : throw new InvalidDataException($"Version list has a negative {field}{Where()}.");
    }

    string Where() => resourceInProgress >= 0 ? $" of resource {resourceInProgress}" : "";

    string ReadText(byte[] key, string field)
    {
        // The length is a single byte, so a text holds 0 to 255 bytes; -1 marks the end of the
        // data.
        int length = position < bytes.Length ? bytes[position] : -1;
        if (length < 0) throw new InvalidDataException($"Version list is truncated at its {field} length{Where()}.");
        position++;
        return Decode(Take(length, field), key, field);
    }

    string Decode(ReadOnlySpan<byte> raw, byte[] key, string field)
    {
        Span<byte> plain = raw.Length <= 256 ? stackalloc byte[raw.Length] : new byte[raw.Length];
        // The key restarts with each text and repeats every four bytes, so the fifth byte uses
        // key[0] again.
        for (int i = 0; i < raw.Length; i++) plain[i] = (byte)(raw[i] ^ key[i % 4]);
        try { return StrictUtf8.GetString(plain); }
        catch (DecoderFallbackException) { throw new InvalidDataException($"Version list has a {field}{Where()} that is not UTF-8 text."); }
    }
}
