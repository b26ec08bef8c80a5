/*
 * Checks that scripts can require lpeg with package.loadlib removed and from two live states, and
 * that a bad library path gives an install hint. LuaScript returns results as text, so positions,
 * nil and booleans are compared as strings. The matching tests need lpeg installed on the machine.
 */
using Nimbo.Engine.Lua.Libraries;

namespace Nimbo.Engine.Tests.Lua.Libraries;

public sealed class LpegLibraryTests
{
    [Fact]
    public void Matches_with_the_system_library_without_package_loadlib()
    {
        using var lua = new LuaScript();
        var results = lua.Run("""
            package.loadlib = nil
            local lpeg = require 'lpeg'
            local digits = lpeg.C(lpeg.R'09'^1)
            return lpeg.match(lpeg.P'a'^1 * digits, 'aa42'), lpeg.match(lpeg.P'a'^1 * digits, 'b42'), lpeg.version ~= nil
            """);
        Assert.Equal(["42", "nil", "true"], results);
    }

    [Fact]
    public void Opens_in_every_state()
    {
        using var first = new LuaScript();
        using var second = new LuaScript();
        // A pattern without captures returns the position after the match, so three matched
        // characters give 4.
        Assert.Equal("4", first.Eval("local l = require 'lpeg' return l.match(l.P'abc', 'abc')"));
        Assert.Equal("abba", second.Eval("local l = require 'lpeg' return l.match(l.C(l.S'ab'^0), 'abbac')"));
    }

    [Fact]
    public void Missing_library_says_how_to_install_it()
    {
        // Environment variables belong to the whole process, so the old value is put back in the
        // finally block even when an assertion fails; a null value removes the variable again.
        string? saved = Environment.GetEnvironmentVariable(LpegLibrary.PathVariable);
        try
        {
            Environment.SetEnvironmentVariable(LpegLibrary.PathVariable, "/nonexistent/lpeg.so");
            using var lua = new LuaScript();
            string message = lua.Error("require 'lpeg'");
            Assert.Contains("lpeg is not installed: on Debian run 'apt-get install lua-lpeg'", message);
            Assert.Contains("/nonexistent/lpeg.so", message);
            // Raised from Lua, not from the opener's .NET frames: failure after failure in one chunk reaches its pcall.
            Assert.Equal(["50"], lua.Run("""
                local n = 0
                for i = 1, 50 do
                  local ok, m = pcall(require, 'lpeg')
                  if not ok and m:find("lpeg is not installed", 1, true) then n = n + 1 end
                end
                return n
                """));
        }
        finally
        {
            Environment.SetEnvironmentVariable(LpegLibrary.PathVariable, saved);
        }
    }
}
