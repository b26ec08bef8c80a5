/*
 * Exercises the rapidjson Lua module: encoding, decoding, the null sentinel, the array and object
 * markers, and the failure paths. The constructor stores the module in the Lua global json, which
 * the test chunks use. Most tests build a small chunk, run it through LuaScript and compare the
 * text that comes back. Failures take two forms: bad JSON text gives nil and a message, while Lua
 * values that cannot be encoded raise an error.
 */
namespace Nimbo.Engine.Tests.Lua.Libraries;

public sealed class RapidJsonLibraryTests : IDisposable
{
    private readonly LuaScript _lua = new();

    public RapidJsonLibraryTests() => _lua.Run("json = require 'rapidjson'");

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Tables with keys 1 to n become arrays, and an empty or gapped table becomes an object unless
    /// json.array marks it, in which case a gap is written as null. Floats keep a fraction, so
    /// 2^53, which is a float in Lua, ends in .0. U+1F600 is written as a surrogate pair, while
    /// U+2713 stays as UTF-8.
    /// </summary>
    [Theory]
    [InlineData("{1, 2, 3}", "[1,2,3]")]
    [InlineData("{a = {b = {1, 'x', true, false}}}", """{"a":{"b":[1,"x",true,false]}}""")]
    [InlineData("{1.0, 1, -0.5, 2^53, -0.0}", "[1.0,1,-0.5,9007199254740992.0,-0.0]")]
    [InlineData("{math.maxinteger, math.mininteger}", "[9223372036854775807,-9223372036854775808]")]
    [InlineData("{json.null, 2, json.null}", "[null,2,null]")]
    [InlineData("'h\\u{E9}llo \"q\" \\\\ \\n \\u{2713} <&>'", "\"h\u00e9llo \\\"q\\\" \\\\ \\n \u2713 <&>\"")]
    [InlineData("{}", "{}")]
    [InlineData("'\\u{1F600}\\u{2028}\\0\\x7f'", "\"\\uD83D\\uDE00\\u2028\\u0000\\u007F\"")]
    [InlineData("json.array()", "[]")]
    [InlineData("json.object({})", "{}")]
    [InlineData("json.array({1, nil, 3})", "[1,null,3]")]
    [InlineData("json.object({7})", """{"1":7}""")]
    [InlineData("{[1] = 'a', [3] = 'c'}", """{"1":"a","3":"c"}""")]
    [InlineData("{x = {}, y = json.array()}", """{"x":{},"y":[]}""")]
    public void Encodes_lua_values(string value, string json)
    {
        // Lua does not define the order in which table keys are visited, so sort_keys is needed
        // for a stable text.
        Assert.Equal(json, _lua.Eval($"return json.encode({value}, {{sort_keys = true}})"));
    }

    [Theory]
    [InlineData("{b = 1, a = {d = 2, c = {3, 4}}, e = {}}", "{sort_keys = true}", """{"a":{"c":[3,4],"d":2},"b":1,"e":{}}""")]
    [InlineData("{}", "{empty_table_as_array = true}", "[]")]
    [InlineData("{a = {}}", "{empty_table_as_array = true}", """{"a":[]}""")]
    [InlineData("{b = {1, {}}, a = 'x'}", "{pretty = true, sort_keys = true}",
        "{\n    \"a\": \"x\",\n    \"b\": [\n        1,\n        {}\n    ]\n}")]
    public void Encode_options_shape_the_text(string value, string options, string json)
    {
        Assert.Equal(json, _lua.Eval($"return json.encode({value}, {options})"));
    }

    /// <summary>
    /// These texts are already in the encoder's own form, with sorted keys, no spaces and E+300
    /// exponents, so an exact match is possible. They also show that {} and [] stay distinct after
    /// decoding.
    /// </summary>
    [Theory]
    [InlineData("""{"a":[1,2.5,"x",null,true,false],"b":{},"c":[],"d":{"e":[[]]}}""")]
    [InlineData("[1.0,-3,1.5E+300,\"\u00e9\u4e2d\"]")]
    [InlineData("\"\"")]
    [InlineData("null")]
    public void Decode_then_encode_gives_the_text_back(string json)
    {
        _lua.SetBytes("text", System.Text.Encoding.UTF8.GetBytes(json));
        Assert.Equal(json, _lua.Eval("return json.encode(json.decode(text), {sort_keys = true})"));
    }

    [Fact]
    public void Decode_keeps_integers_and_floats_apart()
    {
        // 9007199254740993 is 2^53 + 1, which a double cannot hold, so getting it back exactly
        // proves it was not read through a float. The last number exceeds the 64-bit integer range
        // and falls back to a float. -0 becomes an integer and so loses its sign.
        var types = _lua.Run("""
            local t = json.decode('[1, 1.0, 1e2, -0, 9007199254740993, 123456789012345678901]')
            return math.type(t[1]), math.type(t[2]), math.type(t[3]), math.type(t[4]), t[5], math.type(t[6])
            """);
        Assert.Equal(["integer", "float", "float", "integer", "9007199254740993", "float"], types);
    }

    [Fact]
    public void Decode_unescapes_strings_to_utf8()
    {
        Assert.Equal("\u00e9\U0001F600\t\"/", _lua.Eval("""return json.decode('"\\u00e9\\ud83d\\ude00\\t\\"\\/"')"""));
        Assert.Equal("true", _lua.Eval("local s = '\\u{1F600}\\0\\u{2028}' return json.decode(json.encode(s)) == s"));
    }

    [Fact]
    public void Null_is_one_sentinel_that_survives_tables()
    {
        // A Lua table cannot store nil, so a null member would vanish without a sentinel value to
        // stand in for it.
        var results = _lua.Run("""
            local t = json.decode('{"a": null, "b": [null]}')
            return t.a == json.null, t.b[1] == json.null, tostring(json.null), type(json.null),
                require('rapidjson').null == json.null
            """);
        Assert.Equal(["true", "true", "null", "userdata", "true"], results);
    }

    [Fact]
    public void Markers_keep_the_kind_of_tables()
    {
        // Marking works in place: json.object returns the very table it was given, and json.array
        // on a table with its own metatable must keep __index. An unmarked table is not reported
        // as an array, and a number gives false instead of an error.
        var results = _lua.Run("""
            local t = {}
            local same = json.object(t) == t
            local arr, obj = json.decode('[]'), json.decode('{}')
            local custom = setmetatable({}, {__index = {}})
            json.array(custom)
            return same, json.isobject(t), json.isarray(t), json.isarray(arr), json.isobject(obj),
                json.isarray({}), json.isobject(5), json.encode(custom), getmetatable(custom).__index ~= nil
            """);
        Assert.Equal(["true", "true", "false", "true", "true", "false", "false", "[]", "true"], results);
    }

    /// <summary>
    /// Besides syntax errors, this covers text after a complete value, a number too large for a
    /// double and a lone surrogate.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1,]")]
    [InlineData("""{"a" 1}""")]
    [InlineData("nul")]
    [InlineData("1 2")]
    [InlineData("{'a':1}")]
    [InlineData("1e400")]
    [InlineData("\"\\ud800\"")]
    public void Malformed_text_gives_nil_and_a_message(string json)
    {
        _lua.SetBytes("text", System.Text.Encoding.UTF8.GetBytes(json));
        var results = _lua.Run("return json.decode(text)");
        Assert.Equal("nil", results[0]);
        Assert.False(string.IsNullOrWhiteSpace(results[1]));
    }

    [Fact]
    public void Hostile_text_is_refused_without_harm()
    {
        _lua.SetBytes("deep", System.Text.Encoding.ASCII.GetBytes(new string('[', 100_000)));
        _lua.SetBytes("invalid", [(byte)'"', 0xFF, 0xFE, (byte)'"']);
        // Brackets nested 256 deep are accepted and 257 are refused, which pins the limit from
        // both sides.
        var results = _lua.Run("""
            local a, why = json.decode(deep)
            local b = json.decode(string.rep('[', 256) .. string.rep(']', 256))
            local c = json.decode(string.rep('[', 257) .. string.rep(']', 257))
            return a, why ~= nil, type(b), c, json.decode(invalid)
            """);
        // The final decode call returns nil and a message, making six results, so the slice drops
        // the message.
        Assert.Equal(["nil", "true", "table", "nil", "nil"], results[..5]);
    }

    /// <summary>
    /// The self-reference is reported as such, while 300 separate nested tables run into the depth
    /// limit of 256. Passing decode something other than a string is a misuse of the call, so it
    /// raises an error too.
    /// </summary>
    [Theory]
    [InlineData("json.encode(0/0)", "NaN or infinity")]
    [InlineData("json.encode({math.huge})", "NaN or infinity")]
    [InlineData("local t = {} t.self = t json.encode(t)", "contains itself")]
    [InlineData("json.encode({print})", "function")]
    [InlineData("json.encode({[true] = 1})", "key of type boolean")]
    [InlineData("json.encode('\\xff')", "UTF-8")]
    [InlineData("json.encode()", "bad argument #1 to 'encode'")]
    [InlineData("json.decode({})", "bad argument #1 to 'decode'")]
    [InlineData("local t = {} for i = 1, 300 do t = {t} end json.encode(t)", "deeper than 256")]
    public void Values_json_cannot_carry_raise_errors(string chunk, string message)
    {
        Assert.Contains(message, _lua.Error(chunk));
    }
}
