/*
 * Tests the 'pb' script module, which decodes protobuf messages into Lua tables and encodes tables
 * back, guided by a schema loaded at run time. The generated C# classes serve as the reference:
 * tests feed their bytes to pb.decode, parse the output of pb.encode with them, or compare both
 * readings of the same input. Hand-written byte sequences cover what the generated classes would
 * not emit, such as unknown fields, repeated singular messages and malformed tags. The constructor
 * installs the module, loads the schema and leaves pb as a global for later chunks.
 */
using Google.Protobuf;
using Moonbind;
using Moonbind.Tests.Proto;

namespace Moonbind.Tests;

public sealed class PbModuleTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public PbModuleTests()
    {
        // Install has to come first so that require('pb') resolves, and the schema global must be
        // set before the chunk that passes it to pb.load.
        PbModule.Install(_env);
        _env.SetGlobal("schema", ReadSchema());
        _env.DoString("pb = require('pb') pb.load(schema)");
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Reads the binary schema from a resource embedded in the test assembly, so no file path is
    /// involved. A missing resource makes the stream null and fails at CopyTo.
    /// </summary>
    private static byte[] ReadSchema()
    {
        using Stream stream = typeof(PbModuleTests).Assembly.GetManifestResourceStream("game.pb")!;
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }

    /// <summary>
    /// Fills the fields with values near the edges of their types. U64 exceeds long.MaxValue, Token
    /// contains zeros and 255, and Level is set explicitly to 0. Email stays unset because Phone
    /// belongs to the same oneof and setting one clears the other.
    /// </summary>
    private static Player FullPlayer()
    {
        var player = new Player
        {
            I32 = -5, I64 = long.MinValue + 1, U32 = uint.MaxValue, U64 = ulong.MaxValue - 1, S32 = -300, S64 = -(1L << 50),
            F32 = 123456, F64 = 1UL << 63, Sf32 = -9, Sf64 = -(1L << 40), Ratio = 0.5f, Score = 1e-300,
            Online = true, Name = "勇者 Kel", Token = ByteString.CopyFrom(0, 1, 0, 255, 0), Job = Job.Mage,
            Weapon = new Item { Id = 7, Name = "sword", Count = 1L << 40 },
            Phone = 13800000000, Level = 0, Pos = new Player.Types.Pos { X = 1.5f, Y = -2 },
        };
        player.PackedIds.Add([1, -2, 300]);
        player.LooseIds.Add([4, 5]);
        player.Tags.Add(["a", "", "c"]);
        player.Bag.Add(new Item { Id = 1, Name = "apple", Count = 3 });
        // An empty item and the empty tag above must still take up a position in their lists when
        // decoded.
        player.Bag.Add(new Item());
        player.Stats.Add("hp", 100);
        player.Stats.Add("mp", 0);
        player.Slots.Add(3, new Item { Id = 9, Name = "ring" });
        player.Jobs.Add([Job.Warrior, Job.Mage]);
        return player;
    }

    [Fact]
    public void Decode_MapsEveryFieldKind()
    {
        _env.SetGlobal("data", FullPlayer().ToByteArray());
        object?[] r = _env.DoString("""
            local p = pb.decode('game.Player', data)
            return p.i32, p.i64, p.u32, p.u64, p.s32, p.s64, p.f32, p.f64, p.sf32, p.sf64, p.ratio, p.score,
                   p.online, p.name, #p.token, p.job, p.weapon.count, #p.packed_ids, p.packed_ids[3], #p.loose_ids,
                   p.tags[2], p.bag[1].name, p.bag[2].id, p.stats.hp, p.stats.mp, p.slots[3].name, p.phone, p.email,
                   p.level, p.pos.x, #p.jobs, p.jobs[1], math.type(p.i64)
            """);
        // Unsigned 64-bit values keep their bits and are read as signed: ulong.MaxValue - 1
        // becomes -2 and 1UL << 63 becomes long.MinValue. The enum arrives as its number, 2 for
        // Mage. Unset fields of the empty bag item read as 0, while email, the oneof member not
        // chosen, is nil.
        object?[] expected =
        [
            -5L, long.MinValue + 1, (long)uint.MaxValue, -2L, -300L, -(1L << 50), 123456L, long.MinValue, -9L, -(1L << 40), 0.5, 1e-300,
            true, "勇者 Kel", 5L, 2L, 1L << 40, 3L, 300L, 2L,
            "", "apple", 0L, 100L, 0L, "ring", 13800000000L, null,
            0L, 1.5, 2L, 1L, "integer",
        ];
        Assert.Equal(expected, r);
        // The token is wrapped in a table so that Get<byte[]> can ask for raw bytes, which the
        // untyped result array of DoString offers no way to do.
        _env.DoString("holder = { pb.decode('game.Player', data).token }");
        Assert.Equal(new byte[] { 0, 1, 0, 255, 0 }, _env.GetGlobal<LuaTable>("holder")!.Get<byte[]>(1L));
    }

    [Fact]
    public void DecodeThenEncode_RoundTripsToTheSameMessage()
    {
        Player original = FullPlayer();
        _env.SetGlobal("data", original.ToByteArray());
        var encoded = (LuaTable)_env.DoString("return { pb.encode('game.Player', pb.decode('game.Player', data)) }")[0]!;
        // Compares parsed messages instead of bytes, so the order in which fields and map entries
        // were written does not matter.
        Assert.Equal(original, Player.Parser.ParseFrom(encoded.Get<byte[]>(1L)));
    }

    [Fact]
    public void EncodeFromScriptTable_MatchesGeneratedMessage()
    {
        // Tries the looser forms that encode accepts: a type name with a leading dot, enum values
        // by name or number, and u64 = -1, whose bits mean ulong.MaxValue. Fields left out, and
        // those set to their default such as i32 = 0, must equal an untouched message.
        var holder = (LuaTable)_env.DoString("""
            return { pb.encode('.game.Player', {
              i64 = 9007199254740993, u64 = -1, name = 'x\0y', token = '\0\255', job = 'JOB_WARRIOR',
              bag = { { id = 1, name = 'a' }, { id = 2 } }, stats = { k = 1 }, slots = { [5] = { count = 2 } },
              email = 'a@b.c', jobs = { 1, 'JOB_MAGE' }, loose_ids = { 8 }, level = 0, pos = { x = 0.25 },
              i32 = 0, online = false,
            }) }
            """)[0]!;
        Player parsed = Player.Parser.ParseFrom(holder.Get<byte[]>(1L));
        var expected = new Player
        {
            I64 = 9007199254740993, U64 = ulong.MaxValue, Name = "x\0y", Token = ByteString.CopyFrom(0, 255), Job = Job.Warrior,
            Email = "a@b.c", Level = 0, Pos = new Player.Types.Pos { X = 0.25f },
        };
        expected.Bag.Add(new Item { Id = 1, Name = "a" });
        expected.Bag.Add(new Item { Id = 2 });
        expected.Stats.Add("k", 1);
        expected.Slots.Add(5, new Item { Count = 2 });
        expected.Jobs.Add([Job.Warrior, Job.Mage]);
        expected.LooseIds.Add(8);
        Assert.Equal(expected, parsed);
        // Level reads 0 whether it was sent or not, so its presence needs a check of its own.
        Assert.True(parsed.HasLevel);
    }

    [Fact]
    public void UnknownFields_AreSkipped()
    {
        var memory = new MemoryStream();
        var output = new CodedOutputStream(memory);
        new Item { Id = 3, Name = "n" }.WriteTo(output);
        output.WriteTag(99, WireFormat.WireType.Varint);
        output.WriteInt64(5);
        output.WriteTag(100, WireFormat.WireType.LengthDelimited);
        output.WriteString("ignored");
        // Field 1 is id, but this tag announces length-delimited data instead of a varint. The
        // decoder must skip it like an unknown field and keep the 3 read earlier.
        output.WriteTag(1, WireFormat.WireType.LengthDelimited);
        output.WriteString("wrong wire type for id");
        // CodedOutputStream buffers its writes, so without the flush memory would lack some or all
        // of the bytes.
        output.Flush();
        _env.SetGlobal("data", memory.ToArray());
        Assert.Equal([3L, "n"], _env.DoString("local i = pb.decode('game.Item', data) return i.id, i.name"));
    }

    /// <summary>
    /// A tag is field number * 8 + wire type. Bytes 14 and 15 are field 1 with the undefined types
    /// 6 and 7, 12 ends a group that was never opened, and 0 is field number zero. In '\10\100' a
    /// length of 100 runs past the end. The tag starting with 136 encodes 2^35 + 8, which would
    /// pass for a valid 8 if cut to 32 bits. '\203\6' opens group 105, which is never closed.
    /// </summary>
    [Theory]
    [InlineData("pb.decode('game.Player', '\\255\\255\\255')")]
    [InlineData("pb.decode('game.Item', '\\10\\100')")]
    [InlineData("pb.decode('game.Nope', '')")]
    [InlineData("pb.encode('game.Item', { id = 'seven' })")]
    [InlineData("pb.encode('game.Item', { id = 1.5 })")]
    [InlineData("pb.encode('game.Item', { id = 1 << 40 })")]
    [InlineData("pb.encode('game.Player', { job = 'JOB_KNIGHT' })")]
    [InlineData("pb.encode('game.Player', { bag = { 5 } })")]
    [InlineData("pb.encode('game.Item', 5)")]
    [InlineData("pb.load('not a descriptor set')")]
    [InlineData("pb.decode('game.Item', {})")]
    [InlineData("pb.decode('game.Item', '\\14\\1')")]
    [InlineData("pb.decode('game.Item', '\\15\\1')")]
    [InlineData("pb.decode('game.Item', '\\136\\128\\128\\128\\128\\1\\1')")]
    [InlineData("pb.decode('game.Item', '\\0\\1')")]
    [InlineData("pb.decode('game.Item', '\\12')")]
    [InlineData("pb.decode('game.Item', '\\203\\6\\8\\1')")]
    [InlineData("pb.enum('game.Job', 1 << 32)")]
    [InlineData("pb.enum('game.Job', -(1 << 31) - 1)")]
    [InlineData("pb.enum('game.Nope', 1)")]
    public void BadInput_RaisesLuaErrorToTheScript(string call)
    {
        // The pcall runs inside the script, so the test passes only if the failure is an ordinary
        // Lua error that a script can catch, with a string as its message.
        object?[] r = _env.DoString($"local ok, err = pcall(function() return {call} end) return ok, err");
        Assert.Equal(false, r[0]);
        Assert.IsType<string>(r[1]);
    }

    [Fact]
    public void Oneof_TheMemberReadLastWins()
    {
        var memory = new MemoryStream();
        var output = new CodedOutputStream(memory);
        // Phone, field 25, is written before email, field 24, so the winner is decided by position
        // in the data and not by the higher field number.
        output.WriteTag(25, WireFormat.WireType.Varint);
        output.WriteInt64(13800000000);
        output.WriteTag(24, WireFormat.WireType.LengthDelimited);
        output.WriteString("a@b");
        output.Flush();
        _env.SetGlobal("data", memory.ToArray());
        // Decoding email must also clear the phone already read; with both present, encoding the
        // table again could bring the wrong one back.
        Assert.Equal(["a@b", null, "a@b"], _env.DoString("local p = pb.decode('game.Player', data) return p.email, p.phone, pb.decode('game.Player', pb.encode('game.Player', p)).email"));
        Assert.Equal(Player.ContactOneofCase.Email, Player.Parser.ParseFrom(memory.ToArray()).ContactCase);
    }

    [Fact]
    public void SingularMessageSeenTwice_IsMerged()
    {
        var memory = new MemoryStream();
        var output = new CodedOutputStream(memory);
        output.WriteTag(17, WireFormat.WireType.LengthDelimited);
        output.WriteBytes(new Item { Id = 7, Name = "sword" }.ToByteString());
        output.WriteTag(17, WireFormat.WireType.LengthDelimited);
        output.WriteBytes(new Item { Count = 3 }.ToByteString());
        output.Flush();
        // The generated parser supplies the expected merge: id and name come from the first
        // occurrence and count from the second. Replacing the first weapon with the second would
        // lose the name.
        Item expected = Player.Parser.ParseFrom(memory.ToArray()).Weapon;
        _env.SetGlobal("data", memory.ToArray());
        object?[] r = _env.DoString("local w = pb.decode('game.Player', data).weapon return w.id, w.name, w.count");
        Assert.Equal([(long)expected.Id, expected.Name, expected.Count], r);
        Assert.Equal([7L, "sword", 3L], r);
    }

    [Fact]
    public void UnknownGroups_AreSkipped()
    {
        // Field 99 as a group holding a varint, then the known id.
        _env.SetGlobal("data", new byte[] { 0x9B, 0x06, 0x08, 0x01, 0x9C, 0x06, 0x08, 0x05 });
        // 0x9B 0x06 is 795 = 99 * 8 + 3, the start of group 99, and 0x9C 0x06 is its end. Reading
        // 5 shows that decoding resumed right after the group.
        Assert.Equal(5L, _env.DoString("return pb.decode('game.Item', data).id")[0]);
    }

    [Fact]
    public void Enum_MapsBothWays()
    {
        // An unknown number or name within a known enum gives nil, whereas an unknown enum type or
        // a number outside 32 bits raises an error.
        Assert.Equal(["JOB_MAGE", 1L, null, null], _env.DoString(
            "return pb.enum('game.Job', 2), pb.enum('game.Job', 'JOB_WARRIOR'), pb.enum('game.Job', 9), pb.enum('game.Job', 'NO')"));
    }

    [Fact]
    public void Decode_AcceptsHostBytesAndStreams()
    {
        // Scripts can reach PbHostBytes only after the surface is exposed, which the constructor
        // does not do because the other tests need no host types.
        _env.Expose(TestSurface.Surface);
        Assert.Equal(7L, _env.DoString("return pb.decode('game.Item', Moonbind.Tests.PbHostBytes.Stream()).id")[0]);
        Assert.Equal(7L, _env.DoString("return pb.decode('game.Item', Moonbind.Tests.PbHostBytes.Bytes()).id")[0]);
    }
}

/// <summary>
/// Gives scripts host objects to pass straight to pb.decode, one as a stream and one as an array.
/// Each call builds a new stream positioned at 0, so an earlier read cannot leave it exhausted.
/// </summary>
public static class PbHostBytes
{
    public static MemoryStream Stream() => new(new Item { Id = 7 }.ToByteArray());
    public static byte[] Bytes() => new Item { Id = 7 }.ToByteArray();
}
