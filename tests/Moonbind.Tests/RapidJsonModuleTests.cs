/*
 * Tests the 'rapidjson' script module, which converts between Lua values and JSON text. The
 * constructor installs it and stores it in the global json, which the chunks then use. Two themes
 * recur: telling arrays from objects, which Lua tables do not do by themselves, and reporting bad
 * input as nil plus a message instead of raising an error.
 */
using Moonbind;

namespace Moonbind.Tests;

public sealed class RapidJsonModuleTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public RapidJsonModuleTests()
    {
        RapidJsonModule.Install(_env);
        _env.DoString("json = require('rapidjson')");
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// A table with keys 1 to n becomes an array; one with a gap, like keys 1 and 3, becomes an
    /// object with string keys. An empty table is written as an object unless json.array marks it.
    /// The float 2.0 keeps its fraction so that it decodes as a float again. sort_keys is needed
    /// for a fixed text with several keys, since Lua leaves their order open.
    /// </summary>
    [Theory]
    [InlineData("return json.encode({ 1, 2, 3 })", "[1,2,3]")]
    [InlineData("return json.encode({ a = 1 })", "{\"a\":1}")]
    [InlineData("return json.encode({})", "{}")]
    [InlineData("return json.encode(json.array())", "[]")]
    [InlineData("return json.encode(json.object())", "{}")]
    [InlineData("return json.encode(json.array({}))", "[]")]
    [InlineData("return json.encode({ [1] = 'a', [3] = 'c' })", "{\"1\":\"a\",\"3\":\"c\"}")]
    [InlineData("return json.encode({ json.null, true, false })", "[null,true,false]")]
    [InlineData("return json.encode(9007199254740993)", "9007199254740993")]
    [InlineData("return json.encode(2.0)", "2.0")]
    [InlineData("return json.encode(0.1)", "0.1")]
    [InlineData("return json.encode('勇者 \"x\"\\n')", "\"勇者 \\\"x\\\"\\n\"")]
    [InlineData("return json.encode({ b = 1, a = { c = 2, b = 3 } }, { sort_keys = true })", "{\"a\":{\"b\":3,\"c\":2},\"b\":1}")]
    public void Encode_WritesTheExpectedText(string chunk, string expected)
    {
        Assert.Equal(expected, _env.DoString(chunk)[0]);
    }

    [Fact]
    public void Encode_Pretty_Indents()
    {
        var text = (string)_env.DoString("return json.encode({ a = { 1 } }, { pretty = true })")[0]!;
        Assert.Contains("\n", text);
        // Whitespace is removed before comparing, so the test demands line breaks but leaves the
        // exact indentation open.
        Assert.Equal("{\"a\":[1]}", text.Replace(" ", "").Replace("\n", "").Replace("\r", ""));
    }

    /// <summary>
    /// Keys 1 and '1' would both be written as "1", and likewise 1.5 and '1.5', giving duplicate
    /// names. NaN has no JSON form and a table containing itself would never end. The bytes 237,
    /// 160, 128 encode a surrogate, which valid UTF-8 excludes.
    /// </summary>
    [Theory]
    [InlineData("return json.encode({ f = print })")]
    [InlineData("return json.encode(0/0)")]
    [InlineData("local t = {} t.self = t return json.encode(t)")]
    [InlineData("return json.encode({ [true] = 1 })")]
    [InlineData("return json.encode({ [1] = 'a', ['1'] = 'b' })")]
    [InlineData("return json.encode({ [1.5] = 'a', ['1.5'] = 'b' })")]
    [InlineData("return json.encode('\\255\\254')")]
    [InlineData("return json.encode({ ['\\192'] = 1 })")]
    [InlineData("return json.encode({ 'ok', '\\237\\160\\128' })")]
    public void Encode_Unencodable_GivesNilAndMessage(string chunk)
    {
        // DoString returning at all is part of the check: a raised error would surface here as a
        // LuaException.
        object?[] r = _env.DoString(chunk);
        Assert.Null(r[0]);
        Assert.IsType<string>(r[1]);
    }

    [Fact]
    public void Decode_KeepsIntegersFloatsNullAndContainerKinds()
    {
        // A fraction or an exponent makes a number a float, so 1e2 is one although its value is
        // whole. JSON null becomes json.null because assigning nil would drop the key. Encoding
        // v.a and v.o again shows that empty containers remember their kind.
        object?[] r = _env.DoString("""
            local v = json.decode('{"i": 9007199254740993, "f": 2.0, "e": 1e2, "n": null, "a": [], "o": {}, "s": "\\u52c7", "l": [1, "x", true]}')
            return math.type(v.i), v.i, math.type(v.f), math.type(v.e), v.n == json.null, json.encode(v.a), json.encode(v.o), v.s, #v.l, v.l[2]
            """);
        Assert.Equal(["integer", 9007199254740993L, "float", "float", true, "[]", "{}", "勇", 3L, "x"], r);
    }

    [Fact]
    public void RoundTrip_PreservesStructure()
    {
        // The null inside the list must hold its position, as a nil there would leave a gap and
        // turn the list into an object.
        _env.SetGlobal("text", "{\"list\":[1,2.5,\"x\",null,{\"deep\":[]}],\"map\":{\"k\":false},\"empty\":{}}");
        Assert.Equal("{\"empty\":{},\"list\":[1,2.5,\"x\",null,{\"deep\":[]}],\"map\":{\"k\":false}}",
            _env.DoString("return json.encode(json.decode(text), { sort_keys = true })")[0]);
    }

    /// <summary>
    /// The last case is a complete document followed by an extra brace, so the decoder has to check
    /// that nothing remains after the value.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("[1,]")]
    [InlineData("nul")]
    [InlineData("")]
    [InlineData("{\"a\":1}}")]
    public void Decode_BadJson_GivesNilAndMessage(string text)
    {
        _env.SetGlobal("text", text);
        object?[] r = _env.DoString("return json.decode(text)");
        Assert.Null(r[0]);
        Assert.IsType<string>(r[1]);
    }

    [Fact]
    public void Encode_ReadsOptionsRaw_SoAMetamethodNeitherRunsNorEscapes()
    {
        // The first metatable would count a call and raise an error on lookup, the second would
        // switch on pretty. Zero calls and the compact "[1]" show that neither was consulted.
        object?[] r = _env.DoString("""
            local calls = 0
            local options = setmetatable({}, { __index = function() calls = calls + 1 error('boom') end })
            local ok, text = pcall(json.encode, { b = 1, a = 2 }, options)
            local pretty = json.encode({ 1 }, setmetatable({}, { __index = { pretty = true } }))
            return ok, text, calls, pretty
            """);
        Assert.Equal(true, r[0]);
        Assert.Equal(0L, r[2]);
        Assert.Equal("[1]", r[3]);
        // Checks a fragment, since the order of keys is open without sort_keys.
        Assert.Contains("\"a\":2", (string)r[1]!);
    }

    [Fact]
    public void Decode_InvalidUtf8_GivesNilAndMessage()
    {
        // Lua turns the escape into the single byte 255, which cannot occur in UTF-8, inside an
        // otherwise well-formed JSON string.
        object?[] r = _env.DoString("return json.decode('\"\\255\"')");
        Assert.Null(r[0]);
        Assert.IsType<string>(r[1]);
    }
}
