/*
 * Checks how the native Lua libraries report failure: wrong arguments and values that cannot be
 * encoded raise an error, while malformed input to decode or load is answered with nil or false
 * and a message. The short cases run in LuaScript, whose results come back as text. ManyErrors is
 * one chunk that runs both there and in a LuaRuntime with the libraries registered, so both hosts
 * must give the same messages. It reads the global schema, which has to be set before the chunk
 * runs.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using Nimbo.Engine.Lua.Libraries;

namespace Nimbo.Engine.Tests.Lua.Libraries;

/// <summary>The two ways a library function fails, the same in every library: a raised error or an answer.</summary>
public sealed class LibraryCallTests : IDisposable
{
    private readonly LuaScript _lua = new();

    /// <summary>
    /// Sets json and pb as globals, so the one-line test chunks can use them without their own
    /// require.
    /// </summary>
    public LibraryCallTests() => _lua.Run("json = require 'rapidjson' pb = require 'protobuf.c'");

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The whole message is compared, including the position. json.encode() differs from passing
    /// nil: it complains that there is no value at all.
    /// </summary>
    [Theory]
    [InlineData("json.encode()", "bad argument #1 to 'encode' (value expected)")]
    [InlineData("json.decode({})", "bad argument #1 to 'decode' (string expected, got table)")]
    [InlineData("json.object(5)", "bad argument #1 to 'object' (table expected, got number)")]
    [InlineData("pb.has(1)", "bad argument #1 to 'has' (string expected, got number)")]
    [InlineData("pb.load(nil)", "bad argument #1 to 'load' (string expected, got nil)")]
    [InlineData("pb.encode('x.Nope', {})", "unknown message type 'x.Nope' (not loaded)")]
    public void Errors_are_raised_with_the_callers_position(string chunk, string message)
    {
        // The position is the script line that called the function (the test chunks are unnamed).
        Assert.Equal("[string \"?\"]:1: " + message, _lua.Error(chunk));
    }

    /// <summary>
    /// The doubled backslashes reach Lua as escapes for the bytes 1, 2 and 3, which are not a valid
    /// descriptor set.
    /// </summary>
    [Theory]
    [InlineData("json.decode('{', 'extra')", "nil")]
    [InlineData("json.decode(string.rep('[', 200) .. 'x')", "nil")]
    [InlineData("pb.load('\\1\\2\\3')", "false")]
    public void Malformed_input_is_answered_with_a_failure_and_a_message(string call, string failure)
    {
        // The call is pasted in twice: once to count its results, which must be exactly two, and
        // once to look at them. Results arrive as text, so nil and false are compared as words.
        var r = _lua.Run($"local n = select('#', {call}) local a, why = {call} return n, a, type(why), #why > 0");

        Assert.Equal(["2", failure, "string", "true"], r);
    }

    /// <summary>
    /// Every failing call of every library function, many rounds of it in one chunk, so one call from .NET into Lua
    /// sees hundreds of errors: each must come back to its pcall with its own message. Answers with the number of
    /// calls that did not and the first of them.
    /// </summary>
    private const string ManyErrors = """
        local json, pb, lpeg = require 'rapidjson', require 'protobuf.c', require 'lpeg'
        assert(pb.load(schema))
        local loop = {} loop.self = loop
        local deep = {} local t = deep for i = 1, 300 do t[1] = {} t = t[1] end
        local P = lpeg.P
        local cases = {
          { json.encode, { n = 0 }, "bad argument #1 to 'encode' (value expected)" },
          { json.encode, { print }, "cannot encode a value of type function" },
          { json.encode, { coroutine.create(print) }, "cannot encode a value of type thread" },
          { json.encode, { 0 / 0 }, "cannot encode NaN or infinity" },
          { json.encode, { { x = math.huge } }, "cannot encode NaN or infinity" },
          { json.encode, { loop }, "cannot encode a table that contains itself" },
          { json.encode, { deep }, "cannot encode tables nested deeper than 256 levels" },
          { json.encode, { { [true] = 1 } }, "cannot encode a table key of type boolean" },
          { json.encode, { "\255" }, "cannot encode a string that is not valid UTF-8" },
          { json.encode, { {}, 5 }, "bad argument #2 to 'encode' (table expected, got number)" },
          { json.decode, { {} }, "bad argument #1 to 'decode' (string expected, got table)" },
          { json.object, { 5 }, "bad argument #1 to 'object' (table expected, got number)" },
          { json.array, { "a" }, "bad argument #1 to 'array' (table expected, got string)" },
          { pb.load, { n = 1 }, "bad argument #1 to 'load' (string expected, got nil)" },
          { pb.has, { 1 }, "bad argument #1 to 'has' (string expected, got number)" },
          { pb.encode, { 1, {} }, "bad argument #1 to 'encode' (string expected, got number)" },
          { pb.encode, { "x.Nope", {} }, "unknown message type 'x.Nope' (not loaded)" },
          { pb.encode, { "google.protobuf.Timestamp", 5 }, "bad argument #2 to 'encode' (table expected, got number)" },
          { pb.encode, { "google.protobuf.Timestamp", { seconds = "x" } }, "google.protobuf.Timestamp.seconds: number expected, got string" },
          { pb.encode, { "google.protobuf.Timestamp", { nanos = 2^31 } }, "google.protobuf.Timestamp.nanos: 2147483648 is out of range for Int32" },
          { pb.decode, { "x.Nope", "" }, "unknown message type 'x.Nope' (not loaded)" },
          { pb.decode, { "google.protobuf.Timestamp", false }, "bad argument #2 to 'decode' (string expected, got boolean)" },
          { lpeg.match, { n = 0 }, "bad argument #1 to 'lpeg.match'", plain = true },
          { lpeg.R, { "abc" }, "range must have two characters", plain = true },
          { lpeg.P, { { P "x" * lpeg.V "missing" } }, "rule 'missing' undefined in given grammar", plain = true },
        }
        local wrong, first = 0, nil
        for round = 1, 100 do
          for i, c in ipairs(cases) do
            local ok, message = pcall(c[1], table.unpack(c[2], 1, c[2].n or #c[2]))
            local fits = not ok and type(message) == "string"
              and (c.plain and message:find(c[3], 1, true) ~= nil or message == c[3])
            if not fits then
              wrong = wrong + 1
              first = first or (i .. ": " .. tostring(message))
            end
          end
          -- An ordinary Lua error between them changes nothing.
          assert(not pcall(error, "plain"))
        end
        return wrong, first
        """;

    /// <summary>
    /// A serialized descriptor set holding just the Timestamp file. The chunk loads it so that its
    /// encode and decode cases get past the type lookup and fail on the value instead, such as
    /// nanos = 2^31, one more than an Int32 can hold.
    /// </summary>
    private static byte[] TimestampSet() =>
        new FileDescriptorSet { File = { TimestampReflection.Descriptor.ToProto() } }.ToByteArray();

    [Fact]
    public void Many_errors_in_one_call_each_reach_their_pcall_with_their_message()
    {
        _lua.SetBytes("schema", TimestampSet());

        // The chunk makes 25 failing calls in each of 100 rounds, 2,500 in total. A case's n sets
        // how many arguments are passed, so { n = 0 } passes none and { n = 1 } passes one nil.
        // Cases marked plain need only contain the expected text; the others must equal it. "0"
        // and "nil" mean that no call went wrong and no first mismatch was recorded.
        Assert.Equal(["0", "nil"], _lua.Run(ManyErrors));
    }

    [Fact]
    public void Many_errors_in_one_call_each_reach_their_pcall_in_the_sandboxed_runtime()
    {
        using var runtime = Sandboxed();
        // The global is set before the chunk runs, because the chunk asserts that loading the
        // schema succeeds.
        using (var globals = runtime.Globals) globals["schema"] = TimestampSet();

        // The same outcome as in the LuaScript test, but here the results are typed: a long and
        // null instead of text.
        Assert.Equal(new object?[] { 0L, null }, runtime.DoString(ManyErrors, "errors"));
    }

    [Fact]
    public void A_library_error_in_the_runtime_carries_the_scripts_position_and_only_its_frames()
    {
        using var runtime = Sandboxed();

        var e = Assert.Throws<LuaScriptException>(() =>
            runtime.DoString("local json = require 'rapidjson'\nlocal function f() json.encode(print) end\nf()", "x"));

        Assert.Equal("[string \"x\"]:2: cannot encode a value of type function", e.LuaMessage);
        // The exact comparison would fail if a frame for the library function or for the host were
        // listed as well.
        Assert.Equal("stack traceback:\n\t[string \"x\"]:2: in local 'f'\n\t[string \"x\"]:3: in main chunk", e.LuaTraceback);
    }

    /// <summary>A runtime with the libraries installed as the main manager installs them: after its sandbox.</summary>
    private static LuaRuntime Sandboxed()
    {
        var runtime = new LuaRuntime();
        // Registration makes each library available to require under its name, which the test
        // chunks rely on. The caller owns the runtime and has to dispose it.
        foreach (var (name, opener) in NativeLibraries.All) runtime.RegisterLibrary(name, opener);
        return runtime;
    }
}
