using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;

namespace Kel;

/// <summary>
/// The body of the script file list: an [MS-NRBF] stream holding one text-to-text dictionary, as
/// the package tooling's serialiser lays it out. Reading goes through the safe decoder and accepts
/// nothing but that dictionary; writing builds the same record layout by hand.
/// </summary>
static class ScriptListFormat
{
    const string StringType = "System.String, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    const string DictionaryType = "System.Collections.Generic.Dictionary`2[[" + StringType + "],[" + StringType + "]]";
    const string ComparerType = "System.Collections.Generic.GenericEqualityComparer`1[[" + StringType + "]]";
    const string PairType = "System.Collections.Generic.KeyValuePair`2[[" + StringType + "],[" + StringType + "]]";

    // Record kinds and member type codes of [MS-NRBF].
    const byte SerializedStreamHeader = 0, ClassWithId = 1, SystemClassWithMembersAndTypes = 4,
        BinaryObjectString = 6, BinaryArray = 7, MemberReference = 9, MessageEnd = 11;
    const byte BinaryTypePrimitive = 0, BinaryTypeString = 1, BinaryTypeSystemClass = 3, PrimitiveInt32 = 8;

    /// <summary>Reads the whole dictionary, keeping the stream's order, or throws <see cref="InvalidDataException"/>.</summary>
    public static Dictionary<string, string> Read(byte[] bytes)
    {
        try
        {
            using var stream = new MemoryStream(bytes, false);
            SerializationRecord root = NrbfDecoder.Decode(stream, out var records, leaveOpen: true);
            // The stream ends with its end record; anything behind it means the bytes are not what was written.
            if (stream.Position != stream.Length) throw Bad("bytes follow the end of the stream");
            var reached = new HashSet<SerializationRecordId>();
            var result = ToDictionary(root, reached);
            // A record that nothing refers to is a pair cut off by a damaged count: refuse the rest too.
            if (records.Keys.Any(id => !reached.Contains(id))) throw Bad("it holds records outside the dictionary");
            return result;
        }
        catch (Exception e) when (e is SerializationException or EndOfStreamException or NotSupportedException
            or FormatException or InvalidCastException or InvalidOperationException or DecoderFallbackException or ArgumentException or OverflowException)
        {
            throw new InvalidDataException("The script file list is not a serialised text dictionary: " + e.Message, e);
        }
    }

    static readonly string[] DictionaryMembers = ["Version", "Comparer", "HashSize", "KeyValuePairs"];

    static Dictionary<string, string> ToDictionary(SerializationRecord root, HashSet<SerializationRecordId> reached)
    {
        if (root is not ClassRecord dictionary) throw Bad("the root is not a dictionary");
        reached.Add(dictionary.Id);
        if (dictionary.HasMember("Comparer") && dictionary.GetSerializationRecord("Comparer") is { } comparer) reached.Add(comparer.Id);
        string[] members = dictionary.MemberNames.ToArray();
        // A dictionary that never held an entry is written without its pair array and with no buckets.
        if (members.SequenceEqual(DictionaryMembers[..3]) && dictionary.GetInt32("HashSize") == 0) return [];
        if (!members.SequenceEqual(DictionaryMembers)) throw Bad("the root is not a dictionary");
        if (dictionary.GetSerializationRecord("KeyValuePairs") is not SZArrayRecord<SerializationRecord> array)
            throw Bad("the pairs are not a single-dimension array");
        reached.Add(array.Id);
        var result = new Dictionary<string, string>(array.Length, StringComparer.Ordinal);
        foreach (SerializationRecord? element in array.GetArray())
        {
            if (element is not ClassRecord pair || pair.MemberNames.Count() != 2 || !pair.HasMember("key") || !pair.HasMember("value"))
                throw Bad("an array element is not a key-value pair");
            reached.Add(pair.Id);
            foreach (string member in new[] { "key", "value" })
                if (pair.GetSerializationRecord(member) is { } text) reached.Add(text.Id);
            string key = pair.GetString("key") ?? throw Bad("a key is null");
            string value = pair.GetString("value") ?? throw Bad("a value is null");
            if (!result.TryAdd(key, value)) throw Bad("a key occurs twice");
        }
        return result;
    }

    static InvalidDataException Bad(string why) => new("The script file list is not a serialised text dictionary: " + why + ".");

    /// <summary>Serialises the dictionary; repeated texts are written once and referred to afterwards.</summary>
    public static byte[] Write(IReadOnlyDictionary<string, string> dictionary)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream, new UTF8Encoding(false, true));
        // BinaryWriter's text form is [MS-NRBF]'s LengthPrefixedString: a 7-bit length, then UTF-8.
        writer.Write(SerializedStreamHeader);
        writer.Write(1);   // root id
        writer.Write(-1);  // header id
        writer.Write(1);   // major version
        writer.Write(0);   // minor version

        const int dictionaryId = 1, comparerId = 2, arrayId = 3;
        writer.Write(SystemClassWithMembersAndTypes);
        writer.Write(dictionaryId);
        writer.Write(DictionaryType);
        writer.Write(4);
        foreach (string member in new[] { "Version", "Comparer", "HashSize", "KeyValuePairs" }) writer.Write(member);
        writer.Write([BinaryTypePrimitive, BinaryTypeSystemClass, BinaryTypePrimitive, BinaryTypeSystemClass]);
        writer.Write(PrimitiveInt32);
        writer.Write(ComparerType);
        writer.Write(PrimitiveInt32);
        writer.Write(PairType + "[]");
        writer.Write(dictionary.Count);           // Version: one change per added entry
        writer.Write(MemberReference);
        writer.Write(comparerId);
        writer.Write(BucketCount(dictionary.Count)); // HashSize
        writer.Write(MemberReference);
        writer.Write(arrayId);

        writer.Write(SystemClassWithMembersAndTypes);
        writer.Write(comparerId);
        writer.Write(ComparerType);
        writer.Write(0);

        writer.Write(BinaryArray);
        writer.Write(arrayId);
        writer.Write((byte)0); // single-dimension
        writer.Write(1);       // rank
        writer.Write(dictionary.Count);
        writer.Write(BinaryTypeSystemClass);
        writer.Write(PairType);

        int nextId = arrayId + 1, pairClassId = 0;
        var written = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (key, value) in dictionary)
        {
            int id = nextId++;
            if (pairClassId == 0)
            {
                pairClassId = id;
                writer.Write(SystemClassWithMembersAndTypes);
                writer.Write(id);
                writer.Write(PairType);
                writer.Write(2);
                writer.Write("key");
                writer.Write("value");
                writer.Write([BinaryTypeString, BinaryTypeString]);
            }
            else
            {
                writer.Write(ClassWithId);
                writer.Write(id);
                writer.Write(pairClassId);
            }
            WriteString(key);
            WriteString(value);
        }
        writer.Write(MessageEnd);
        writer.Flush();
        return stream.ToArray();

        void WriteString(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            if (written.TryGetValue(text, out int earlier))
            {
                writer.Write(MemberReference);
                writer.Write(earlier);
                return;
            }
            int id = nextId++;
            written[text] = id;
            writer.Write(BinaryObjectString);
            writer.Write(id);
            writer.Write(text);
        }
    }

    // The dictionary's bucket count is the first prime not below its size; it carries no meaning here.
    static int BucketCount(int count)
    {
        for (int n = Math.Max(3, count); ; n++)
        {
            bool prime = n % 2 != 0;
            for (int d = 3; prime && d * d <= n; d += 2) prime = n % d != 0;
            if (prime) return n;
        }
    }
}
