/*
 * Tests the LuaRuntime operations that hosting scripts depends on: running chunks in an
 * environment, reading and writing tables, loading modules and libraries, and the limits on
 * threads and disposal. Most tests use the Runtime, Run and Eval members inherited from
 * ScriptHost, while the disposal test creates a runtime of its own. Lua integers come back as long
 * and floats as double, which is why expected values are written 5L or 2.5.
 */
using System.Text;

namespace Nimbo.Engine.Tests.Lua;

/// <summary>The runtime operations the script host uses: chunks, environments, tables, functions, modules, libraries.</summary>
public sealed class RuntimeTests : ScriptHost
{
    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void AChunkRunsInItsEnvironmentWhichFallsBackToGlobals()
    {
        using var env = Runtime.NewTable();
        using (var meta = Runtime.NewTable())
        using (var globals = Runtime.Globals)
        {
            // With __index set to the globals, a name missing from env, such as print, is looked
            // up there. Writes do not follow __index, so x = 5 in the chunk stays in env.
            meta["__index"] = globals;
            env.SetMetatable(meta);
        }
        env["self"] = new Gadget("manager", 1, false);

        Runtime.DoString("x = 5 function Start(suffix) return self.Name .. suffix, math.floor(2.5) end", "Launch", env);

        Assert.Equal(5L, env["x"]);
        using (var globals = Runtime.Globals) Assert.Null(globals["x"]);
        Assert.IsType<LuaFunction>(env["print"]);
        using var start = (LuaFunction)env["Start"]!;
        Assert.Equal(new object?[] { "manager!", 2L }, start.Call("!"));
        Assert.Null(env["LaunchUpdate"]);
    }

    [Fact]
    public void ChunkBytesAreTextOnly()
    {
        // The leading U+FEFF is a byte order mark, which Lua's parser would reject, so the runtime
        // has to skip it.
        Assert.Equal(7L, Runtime.DoBytes(Bytes("\uFEFFreturn 7"), "bom")[0]);
        // Escape followed by Lua is the signature of a precompiled chunk, which must be refused
        // before it is loaded.
        var e = Assert.Throws<LuaScriptException>(() => Runtime.DoBytes([0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54], "compiled"));
        Assert.Contains("binary chunk", e.LuaMessage);
    }

    [Fact]
    public void TablesReadAndWriteByNameAndIndex()
    {
        using var t = Runtime.NewTable();
        t["name"] = "x";
        t[1] = 10;
        t[2] = 2.5;
        t["nested"] = Runtime.NewTable();
        Assert.Equal("x", t["name"]);
        Assert.Equal(10L, t[1]);
        Assert.Equal(2.5, t[2]);
        // The length counts the entries at 1 and 2, not those stored under names.
        Assert.Equal(2L, t.Length);
        Assert.IsType<LuaTable>(t["nested"]);
        Assert.Null(t.GetMetatable());
        Assert.Throws<ArgumentException>(() => t["bad"] = new Hidden());
    }

    [Fact]
    public void ModulesComeFromHostLoadersByTheirExactName()
    {
        var asked = new List<string>();
        // Loaders are asked in the order they were added, and null passes the request on. The
        // module chunk receives its name as its first argument, which ui.Panel reads through the
        // three dots.
        Runtime.AddModuleLoader(name =>
        {
            asked.Add("first:" + name);
            return name == "ui.Panel" ? Bytes("local name = ... return { name = name, v = 1 }") : null;
        });
        Runtime.AddModuleLoader(name =>
        {
            asked.Add("second:" + name);
            return name == "Late" ? Bytes("\uFEFFreturn 'late'") : null;
        });

        // The extra parentheses keep only the first result, because require also returns a second
        // value, the loader data.
        Assert.Equal(new object?[] { "ui.Panel", 1L, "late" }, Run("local p = require('ui.Panel') return p.name, p.v, (require('Late'))"));
        Assert.Equal(["first:ui.Panel", "first:Late", "second:Late"], asked);
        // require caches what a module returned, so both calls give the same table.
        Assert.Equal(true, Eval("return require('ui.Panel') == require('ui.Panel')"));
    }

    [Fact]
    public void AModuleNoLoaderHasIsNotFound()
    {
        Runtime.AddModuleLoader(_ => null);
        var e = Assert.Throws<LuaScriptException>(() => Run("require('Nowhere')"));
        Assert.Contains("module 'Nowhere' not found", e.LuaMessage);
        Assert.Contains("no field package.preload['Nowhere']", e.LuaMessage);
        Assert.Contains("no module 'Nowhere' in host loader", e.LuaMessage);
    }

    /// <summary>
    /// The three sources fail at different stages: while the module runs, while it is compiled,
    /// and, for null, inside the host loader, whose exception must reach Lua as an error that pcall
    /// can catch.
    /// </summary>
    [Theory]
    [InlineData("error('in module')", "[string \"Broken\"]:1: in module")]
    [InlineData("return +", "error loading module 'Broken' from host loader")]
    [InlineData(null, "error loading module 'Broken': archive unreadable")]
    public void AModuleFailureIsTheErrorOfRequire(string? source, string message)
    {
        Runtime.AddModuleLoader(name => source is null ? throw new IOException("archive unreadable") : Bytes(source));
        var r = Run("return pcall(require, 'Broken')");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
    }

    [Fact]
    public void ARegisteredLibraryOpensOnRequire()
    {
        // The opener follows the Lua C convention: it leaves the module on the stack and returns
        // the number of results. Once 5 is pushed the table lies at -2, and SetField pops the 5,
        // leaving the table on top.
        Runtime.RegisterLibrary("native.probe", static L =>
        {
            var lua = KeraLua.Lua.FromIntPtr(L);
            lua.NewTable();
            lua.PushInteger(5);
            lua.SetField(-2, "x");
            return 1;
        });
        Assert.Equal(5L, Eval("return require('native.probe').x"));
    }

    [Fact]
    public void TheRuntimeStaysOnItsThread()
    {
        Exception? seen = null;
        // The exception is recorded inside the thread, since an unhandled one there would end the
        // test process. Join makes sure seen is set before it is checked.
        var other = new Thread(() => seen = Record.Exception(() => Runtime.DoString("return 1", "other")));
        other.Start();
        other.Join();
        Assert.IsType<InvalidOperationException>(seen);
    }

    [Fact]
    public void ADisposedRuntimeRefusesWork()
    {
        var rt = new LuaRuntime();
        var f = (LuaFunction)rt.DoString("return function() return 1 end", "f")[0]!;
        rt.Dispose();
        Assert.Throws<ObjectDisposedException>(() => rt.DoString("return 1", "x"));
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        // Disposing a function after its runtime, or the runtime a second time, must not throw.
        f.Dispose();
        rt.Dispose();
    }
}
