/*
 * Runs small Lua chunks against a runtime and checks what scripts can and cannot reach. xUnit
 * makes a new instance per case, so the ScriptHost constructor gives each one its own runtime.
 * Absent and Present wrap an expression in a comparison with nil, while Guard runs a whole chunk;
 * all three pass only when the first result is true.
 */
namespace Nimbo.Engine.Tests.Lua;

/// <summary>Downloaded scripts reach the registered classes and the trimmed standard libraries, nothing else.</summary>
public sealed class SandboxTests : ScriptHost
{
    /// <summary>
    /// The expression is pasted into the chunk as it stands, so a dotted name also needs its
    /// parent: if os itself were nil, indexing it would raise a Lua error rather than give nil.
    /// </summary>
    [Theory]
    [InlineData("luanet")]
    [InlineData("import")]
    [InlineData("CLRPackage")]
    [InlineData("io")]
    [InlineData("dofile")]
    [InlineData("loadfile")]
    [InlineData("package.loadlib")]
    [InlineData("package.searchpath")]
    [InlineData("os.execute")]
    [InlineData("os.remove")]
    [InlineData("os.rename")]
    [InlineData("os.exit")]
    [InlineData("os.getenv")]
    [InlineData("os.tmpname")]
    [InlineData("debug.getinfo")]
    [InlineData("debug.getregistry")]
    [InlineData("debug.getupvalue")]
    [InlineData("debug.setmetatable")]
    [InlineData("string.dump")]
    [InlineData("package.loaded.io")]
    // members whose signature mentions a type scripts cannot have are left out
    [InlineData("Gadget.MakeHidden")]
    [InlineData("Gadget.UseHidden")]
    [InlineData("Gadget.TypeOfGadget")]
    [InlineData("Gadget().GetType")]
    [InlineData("Gadget().GetHashCode")]
    [InlineData("Hidden")]
    [InlineData("Gadget.Received")]
    public void Absent(string expression) => Assert.Equal(true, Eval($"return {expression} == nil"));

    [Theory]
    [InlineData("os.time")]
    [InlineData("os.clock")]
    [InlineData("os.date")]
    [InlineData("debug.traceback")]
    [InlineData("require")]
    [InlineData("coroutine.wrap")]
    [InlineData("utf8.char")]
    [InlineData("string.format")]
    [InlineData("table.concat")]
    [InlineData("math.floor")]
    [InlineData("load")]
    public void Present(string expression) => Assert.Equal(true, Eval($"return {expression} ~= nil"));

    /// <summary>
    /// Each chunk must reduce its check to one boolean. In the first, the doubled backslash lets
    /// Lua see \27, the escape byte that opens a precompiled chunk, and load has to answer with nil
    /// and a message.
    /// </summary>
    [Theory]
    [InlineData("local f, e = load('\\27Lua') return f == nil and e:find('binary') ~= nil")]
    [InlineData("return load('return 1 + 1')() == 2")]
    [InlineData("return load('return x', 'c', 't', { x = 5 })() == 5")]
    [InlineData("return getmetatable(Gadget()) == 'Gadget' and getmetatable(Gadget) == 'Gadget'")]
    [InlineData("return Gadget.Boxed(2).Name == 'boxed' and Gadget.Boxed(0) == 5 and Gadget.Boxed(1) == 'text'")]
    [InlineData("return #package.searchers == 1")]
    public void Guard(string code) => Assert.Equal(true, Eval(code));
}
