/*
 * Runs the sample game's Lua modules in a real LuaRuntime and checks what they make of chat
 * commands, server lists and frame times. The constructor adds a module loader over the sample's
 * scripts folder and registers lpeg, so a probe's require can find both. Each test hands its text
 * to Run, which stores it in the global input and returns the values of the chunk. xUnit creates a
 * new instance for each case, so no Lua state passes from one case to the next.
 */
using Nimbo.Engine.Lua.Libraries;

namespace Nimbo.Integration.Tests.Sample;

/// <summary>The sample's LPeg grammars (util/parse.lua) on the real runtime and the system's LPeg.</summary>
public sealed class SampleScriptTests : IDisposable
{
    private readonly LuaRuntime _lua = new();

    public SampleScriptTests()
    {
        var scripts = Path.Combine(Repo.Root, "samples", "game", "content", "scripts");
        _lua.AddModuleLoader(name =>
        {
            // The module name keeps its slash, so "util/parse" reads util/parse.lua under the
            // scripts folder; a name without a file gives null instead of a read error.
            var file = Path.Combine(scripts, name + ".lua");
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        });
        _lua.RegisterLibrary("lpeg", LpegLibrary.Opener);
    }

    public void Dispose() => _lua.Dispose();

    private object?[] Run(string code, string input)
    {
        // Passing the text as a global keeps it out of the Lua source, so a case may hold quotes
        // or backslashes without escaping.
        using (var g = _lua.Globals) g["input"] = input;
        return _lua.DoString(code, "probe");
    }

    [Theory]
    [InlineData("/ping", "ping", "")]
    [InlineData("/drop 3", "drop", "3")]
    [InlineData("/drop  3   x ", "drop", "3,x")]
    [InlineData("hello /ping", null, null)]
    [InlineData("/", null, null)]
    [InlineData("/pi ng!", "pi", "ng!")]
    [InlineData("/pi!ng", null, null)]
    [InlineData("", null, null)]
    public void Chat_commands(string text, string? name, string? args)
    {
        var r = Run("""
            local c = require("util/parse").command(input)
            if c == nil then return nil end
            return c.name, table.concat(c.args, ",")
            """, text);
        Assert.Equal(name, r.Length > 0 ? r[0] : null);
        // Rejected text returns a single nil, so there is no second value to read unless a name is
        // expected.
        if (name is not null) Assert.Equal(args, r[1]);
    }

    [Theory]
    [InlineData("Dev room 1=127.0.0.1:5200;Dev room 2=127.0.0.1:5201", "Dev room 1@127.0.0.1:5200|Dev room 2@127.0.0.1:5201")]
    [InlineData("  One = localhost:1 ; ", "One@localhost:1")]
    [InlineData("One=127.0.0.1", null)]
    [InlineData("One=127.0.0.1:port", null)]
    [InlineData("=127.0.0.1:5200", null)]
    [InlineData("One=127.0.0.1:5200;;Two=h:2", null)]
    [InlineData("", null)]
    public void Server_lists(string text, string? expected)
    {
        var r = Run("""
            local list = require("util/parse").servers(input)
            if list == nil then return nil end
            local out = {}
            for i, s in ipairs(list) do out[i] = s.name .. "@" .. s.host .. ":" .. s.port end
            return table.concat(out, "|")
            """, text);
        Assert.Equal(expected, r.Length > 0 ? r[0] : null);
    }

    // Nearest rank over the sorted frame times (world/frame_time.lua).
    [Theory]
    [InlineData("", 0.5, null)]
    [InlineData("7", 0.99, 7.0)]
    [InlineData("1,2,3,4,5,6,7,8,9,10", 0.5, 5.0)]
    [InlineData("1,2,3,4,5,6,7,8,9,10", 0.9, 9.0)]
    [InlineData("1,2,3,4,5,6,7,8,9,10", 0.99, 10.0)]
    [InlineData("16,16,17,33", 0.5, 16.0)]
    public void Frame_time_percentiles(string sorted, double p, double? expected)
    {
        // The fraction becomes Lua source, so it needs the invariant culture: a decimal comma
        // would turn 0.5 into two arguments.
        var r = Run($$"""
            local list = {}
            for v in input:gmatch("[^,]+") do list[#list + 1] = tonumber(v) end
            return require("world/frame_time").percentile(list, {{p.ToString(System.Globalization.CultureInfo.InvariantCulture)}})
            """, sorted);
        Assert.Equal(expected, r.Length > 0 && r[0] is not null ? Convert.ToDouble(r[0]) : null);
    }
}
