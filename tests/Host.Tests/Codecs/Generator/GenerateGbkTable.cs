// Regenerates src/Host/script/GBKEncoder.table.z, the committed encode table of GBKEncoder.
// Run from the repository root:  dotnet run tests/Host.Tests/Codecs/Generator/GenerateGbkTable.cs
// The table is two bytes (lead, trail) per UTF-16 unit U+0000..U+FFFE, zlib-compressed.
using System.IO.Compression;
using System.Text;

Encoding cp936 = CodePagesEncodingProvider.Instance.GetEncoding(
    936, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback)!;

var table = new byte[0xFFFF * 2];
var one = new char[1];
var bytes = new byte[4];
int mapped = 0;
for (int u = 0; u < 0xFFFF; u++)
{
    if (u < 0x80) { table[u * 2 + 1] = (byte)u; continue; }
    // No surrogate halves and no user-defined (private-use) codes: peers never send them.
    if (u is >= 0xD800 and <= 0xDFFF or >= 0xE000 and <= 0xF8FF) continue;
    one[0] = (char)u;
    int n;
    try { n = cp936.GetBytes(one, 0, 1, bytes, 0); }
    catch (EncoderFallbackException) { continue; }
    if (n != 2) continue; // single-byte codes (the euro at 0x80, U+F8F5) stay unmapped
    table[u * 2] = bytes[0];
    table[u * 2 + 1] = bytes[1];
    mapped++;
}

// The two codes the game's peers have always used instead of standard GBK.
Set(0x2015, 0xA1, 0xAA);
Set(0x30FB, 0xA1, 0xA4);
mapped++; // U+30FB has no standard code; U+2015 only moved

void Set(int unit, byte lead, byte trail) { table[unit * 2] = lead; table[unit * 2 + 1] = trail; }

string output = Path.Combine("src", "Host", "script", "GBKEncoder.table.z");
using (var file = File.Create(output))
using (var z = new ZLibStream(file, CompressionLevel.SmallestSize))
    z.Write(table);
Console.WriteLine($"{output}: {mapped} units at or above U+0080 mapped, {new FileInfo(output).Length} bytes");
