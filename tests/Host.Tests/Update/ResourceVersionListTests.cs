/*
 * Checks the binary resource version list: how it is parsed in its two modes, written back, and
 * refused when malformed. A 78-byte list written out by hand anchors the format, and most bad
 * inputs are patched or cut from those bytes, so their offsets depend on its layout. Parse returns
 * the whole list under the stricter checks, while ParseForDownload returns a dictionary keyed by
 * resource name and accepts some lists that Parse refuses. The malformed-list cases compare
 * messages word for word, so rewording one in the parser breaks them.
 */
using System.IO.Compression;
using Kel;

namespace Host.Tests.Update;

public sealed class ResourceVersionListTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so no two cases share this
    /// folder.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("versionlist").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    // Built by hand: key 11 22 33 44, game version "1.0.0", internal version 5, one resource "ui/a"
    // (no variant, load type 0, raw "abc" of CRC-32 0x352441C2, 23 served bytes of CRC-32 0x50732AD9)
    // with the asset "Assets/x.txt" and no dependencies, and the group "g" = [0]. 78 bytes.
    static readonly byte[] WorkedExample =
    [
        0x45, 0x4c, 0x56,                         // "ELV"
        0x00,                                     // version 0
        0x11, 0x22, 0x33, 0x44,                   // key
        0x05, 0x20, 0x0c, 0x03, 0x6a, 0x21,       // "1.0.0" XOR key
        0x05, 0x00, 0x00, 0x00,                   // internal resource version 5
        0x01, 0x00, 0x00, 0x00,                   // N = 1
        0x04, 0x64, 0x4b, 0x1c, 0x25,             // "ui/a" XOR key
        0x00,                                     // no variant
        0x00,                                     // load type 0
        0x03, 0x00, 0x00, 0x00,                   // length 3
        0xc2, 0x41, 0x24, 0x35,                   // hash code 0x352441C2
        0x17, 0x00, 0x00, 0x00,                   // zip length 23
        0xd9, 0x2a, 0x73, 0x50,                   // zip hash code 0x50732AD9
        0x01, 0x00, 0x00, 0x00,                   // one asset
        0x0c, 0x83, 0x32, 0x57, 0x50, 0xb6, 0x32, 0x0b, 0x4d, 0xec, 0x35, 0x5c, 0x41, // "Assets/x.txt" XOR hash bytes
        0x00, 0x00, 0x00, 0x00,                   // no dependencies
        0x01, 0x00, 0x00, 0x00,                   // G = 1
        0x01, 0x76,                               // "g" XOR key
        0x01, 0x00, 0x00, 0x00,                   // one index
        0x00, 0x00,                               // resource 0
    ];

    /// <summary>
    /// Comparing with bytes laid out by hand catches a mistake that reader and writer have in
    /// common, which a round trip alone would let through.
    /// </summary>
    [Fact]
    public void The_worked_example_reads_in_both_modes_and_writes_back_byte_for_byte()
    {
        Assert.Equal(78, WorkedExample.Length);
        var list = ResourceVersionList.Parse(WorkedExample);
        Assert.Equal([0x11, 0x22, 0x33, 0x44], list.Key);
        Assert.Equal(("1.0.0", 5), (list.ApplicableGameVersion, list.InternalResourceVersion));
        var resource = Assert.Single(list.Resources);
        Assert.Equal(("ui/a", (string?)null, (byte)0, 3, 0x352441C2, 23, 0x50732AD9),
            (resource.Name, resource.Variant, resource.LoadType, resource.Length, resource.HashCode, resource.ZipLength, resource.ZipHashCode));
        Assert.Equal(ResourceVersionList.Crc32Of("abc"u8), resource.HashCode);
        var asset = Assert.Single(resource.Assets);
        Assert.Equal("Assets/x.txt", asset.Name);
        Assert.Empty(asset.Dependencies);
        var group = Assert.Single(list.Groups);
        Assert.Equal("g", group.Name);
        Assert.Equal([0], group.ResourceIndexes);
        // The CRC in the served name is that of the raw bytes, not the zip hash code 50732ad9.
        Assert.Equal("ui/a.352441c2.dat", ResourceVersionList.ServerResourceFileName(resource));

        var download = ResourceVersionList.ParseForDownload(WorkedExample);
        Assert.Equal(0x352441C2, Assert.Single(download).Value.HashCode);

        Assert.Equal(WorkedExample, list.ToBytes());
    }

    [Fact]
    public void A_larger_list_round_trips_through_list_dat_and_its_served_gzip_form()
    {
        var list = new ResourceVersionList { Key = [0xA5, 0x00, 0x7F, 0xFF], ApplicableGameVersion = "2.3.4", InternalResourceVersion = 17 };
        // Multiples of 7 get a variant and the load types cycle through 0 to 3. The multiplication
        // wraps, giving a negative hash code for i = 1 and a positive one for i = 2, and ~i runs
        // from -1 to -250, so the 32-bit fields are tried with both signs.
        for (int i = 0; i < 250; i++)
        {
            var resource = new ResourceVersionList.Resource
            {
                Name = $"ui/panel_{i}", Variant = i % 7 == 0 ? "hd" : null, LoadType = (byte)(i % 4),
                Length = 1000 + i, HashCode = unchecked(i * -1640531535), ZipLength = 500 + i, ZipHashCode = ~i,
            };
            // Resource 0 has no dependencies; the others have two, the second an empty string. The
            // two Chinese characters take three UTF-8 bytes each, so a length counted in
            // characters would not match the bytes written.
            resource.Assets.Add(new($"Assets/AssetsBundle/界面/{i}.prefab", i > 0 ? [$"Assets/AssetsBundle/界面/{i - 1}.prefab", ""] : []));
            list.Resources.Add(resource);
        }
        list.Resources.Add(new ResourceVersionList.Resource { Name = "ui/panel_3", HashCode = 42 }); // a later name replaces
        list.Groups.Add(new("", []));
        // Index 250 is the last valid one, because the list holds 250 generated resources and the
        // repeated ui/panel_3 after them.
        list.Groups.Add(new("battle", [0, 249, 250]));

        // The Update subfolder does not exist yet, so Write has to create it.
        string path = Path.Combine(folder, "Update", "list.dat");
        list.Write(path);
        byte[] bytes = File.ReadAllBytes(path);
        var again = ResourceVersionList.Parse(bytes);
        Assert.Equivalent(list, again, strict: true);
        Assert.Equal("hd", again.Resources[7].Variant);
        Assert.Equal("ui/panel_7.hd", again.Resources[7].FullName);

        var download = ResourceVersionList.ParseForDownload(bytes);
        // The 251 entries have 250 different names, and ui/panel_3 must carry the 42 of entry 250
        // instead of the hash code of entry 3.
        Assert.Equal(250, download.Count);
        Assert.Equal(42, download["ui/panel_3"].HashCode);

        // Served form: gzip of list.dat, named after the CRC-32 of the uncompressed bytes.
        using var zipped = new MemoryStream();
        // The inner using has to end before the bytes are taken, since GZipStream writes its last
        // block and trailer on disposal; the true keeps the memory stream open.
        using (var gzip = new GZipStream(zipped, CompressionLevel.SmallestSize, true)) gzip.Write(bytes);
        using var unzipped = new MemoryStream();
        using (var gzip = new GZipStream(new MemoryStream(zipped.ToArray()), CompressionMode.Decompress)) gzip.CopyTo(unzipped);
        Assert.Equal(bytes, unzipped.ToArray());
        Assert.Matches("^version\\.[0-9a-f]{8}\\.dat$", ResourceVersionList.ServerFileName(ResourceVersionList.Crc32Of(bytes)));
    }

    /// <summary>
    /// The signed hash is printed as its 32 bits: -123456789 becomes f8a432eb with no minus sign,
    /// and 0x00ABCDEF keeps its leading zeros.
    /// </summary>
    [Theory]
    [InlineData(0x00ABCDEF, "version.00abcdef.dat")]
    [InlineData(-123456789, "version.f8a432eb.dat")]
    [InlineData(-1, "version.ffffffff.dat")]
    public void Served_list_names_have_eight_lower_case_digits(int hash, string expected) =>
        Assert.Equal(expected, ResourceVersionList.ServerFileName(hash));

    /// <summary>
    /// The CRC-32 of this text is 0xCBF43926, or 3421780262 unsigned; less 2^32 that is -873187034
    /// as an int.
    /// </summary>
    [Fact]
    public void The_CRC_is_zlibs_held_signed() =>
        Assert.Equal(-873187034, ResourceVersionList.Crc32Of("123456789"u8));

    /// <summary>
    /// Works on a clone because the example array is static and shared by the tests.
    /// </summary>
    static byte[] Patched(int at, byte value)
    {
        byte[] bytes = (byte[])WorkedExample.Clone();
        bytes[at] = value;
        return bytes;
    }

    /// <summary>
    /// The offsets count into the worked example, whose integers are little-endian: 18 to 21 hold
    /// N, 23 the first name byte, 72 to 75 the group's index count and 76 its first index. With N =
    /// 2, resource 1 is read from offset 66 and runs out at its zip length, offset 78. The index
    /// count becomes 0x40000001, which overflows an int when doubled to a byte length. Byte 23
    /// decodes to 0x8A, which cannot start a UTF-8 character.
    /// </summary>
    public static TheoryData<string, byte[], string?, string?> BadLists() => new()
    {
        // name, bytes, message in the relation build's mode, message in the downloader's mode (null: reads)
        { "bad header", Patched(0, (byte)'X'), "Version list header is invalid.", null },
        { "version 1", Patched(3, 1), " list version is invalid.", "Version list version is invalid." },
        { "index = N", Patched(76, 1), "Version index '1' is invalid, resource count is '1'.", null },
        { "negative resource count", Patched(21, 0x80), "Version list has a negative resource count.", "Version list has a negative resource count." },
        { "resource count past the end", Patched(18, 2), "Version list is truncated at its zip length of resource 1.", "Version list is truncated at its zip length of resource 1." },
        { "group index count too large to double", Patched(75, 0x40), "Version list is truncated at its group resource indexes.", "Version list is truncated at its group resource indexes." },
        { "string not UTF-8", Patched(23, 0x64 ^ 0xff), "Version list has a name of resource 0 that is not UTF-8 text.", "Version list has a name of resource 0 that is not UTF-8 text." },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void Bad_lists_give_their_messages(string name, byte[] bytes, string? relationMessage, string? downloadMessage)
    {
        Assert.NotNull(name);
        Assert.Equal(relationMessage, Assert.Throws<InvalidDataException>(() => ResourceVersionList.Parse(bytes)).Message);
        // A null message means this mode must read the list, so an exception here fails the test.
        if (downloadMessage is null) ResourceVersionList.ParseForDownload(bytes);
        else Assert.Equal(downloadMessage, Assert.Throws<InvalidDataException>(() => ResourceVersionList.ParseForDownload(bytes)).Message);
    }

    [Fact]
    public void A_truncation_at_any_field_fails_in_both_modes()
    {
        // Runs from 0 to 77 bytes. Even a cut inside the three header bytes must be reported as
        // truncation, so the length has to be checked before the value.
        for (int length = 0; length < WorkedExample.Length; length++)
        {
            byte[] cut = WorkedExample[..length];
            var relation = Assert.Throws<InvalidDataException>(() => ResourceVersionList.Parse(cut));
            Assert.StartsWith("Version list is truncated at its ", relation.Message);
            Assert.Throws<InvalidDataException>(() => ResourceVersionList.ParseForDownload(cut));
        }
    }

    [Fact]
    public void An_empty_string_takes_one_byte()
    {
        var list = new ResourceVersionList { ApplicableGameVersion = "" };
        byte[] bytes = list.ToBytes();
        // In order: header, format version, key, the length byte of the empty text, internal
        // version, resource count and group count, 21 bytes in all.
        Assert.Equal(3 + 1 + 4 + 1 + 4 + 4 + 4, bytes.Length);
        Assert.Equal("", ResourceVersionList.Parse(bytes).ApplicableGameVersion);
    }

    [Fact]
    public void The_reader_steps_resource_by_resource()
    {
        // The reader enforces its call order: the header, then as many resources as ResourceCount
        // says, then the group count, then that many groups. A call out of turn throws
        // InvalidOperationException.
        var reader = new ResourceVersionListReader(WorkedExample, VersionListMode.Relation);
        Assert.Throws<InvalidOperationException>(() => reader.ReadResource());
        reader.ReadHeader();
        Assert.Equal(1, reader.ResourceCount);
        // Refused because the one resource is still unread; the refusal must not move the reader,
        // as the next call still gets ui/a.
        Assert.Throws<InvalidOperationException>(() => reader.ReadGroupCount());
        Assert.Equal("ui/a", reader.ReadResource().Name);
        Assert.Equal(1, reader.ReadGroupCount());
        Assert.Equal("g", reader.ReadGroup().Name);
        Assert.Throws<InvalidOperationException>(() => reader.ReadGroup());
    }

    [Fact]
    public void Texts_longer_than_a_length_byte_are_refused_by_the_writer()
    {
        // The length prefix is a single byte, so 255 is the highest it can hold and 256 is the
        // first length to fail.
        var list = new ResourceVersionList();
        list.Resources.Add(new ResourceVersionList.Resource { Name = new string('a', 256) });
        Assert.Throws<ArgumentException>(() => list.ToBytes());
    }
}
