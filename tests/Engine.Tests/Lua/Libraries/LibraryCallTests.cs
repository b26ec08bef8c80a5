namespace Nimbo.Engine.Tests.Lua.Libraries;

/// <summary>The two ways a library function fails, the same in every library: a raised error or an answer.</summary>
public sealed class LibraryCallTests : IDisposable
{
    private readonly LuaScript _lua = new();

    public LibraryCallTests() => _lua.Run("json = require 'rapidjson' pb = require 'protobuf.c'");

    public void Dispose() => _lua.Dispose();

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

    [Theory]
    [InlineData("json.decode('{', 'extra')", "nil")]
    [InlineData("json.decode(string.rep('[', 200) .. 'x')", "nil")]
    [InlineData("pb.load('\\1\\2\\3')", "false")]
    public void Malformed_input_is_answered_with_a_failure_and_a_message(string call, string failure)
    {
        var r = _lua.Run($"local n = select('#', {call}) local a, why = {call} return n, a, type(why), #why > 0");

        Assert.Equal(["2", failure, "string", "true"], r);
    }
}
