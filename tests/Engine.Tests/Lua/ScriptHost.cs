
namespace Nimbo.Engine.Tests.Lua;

/// <summary>A runtime with the test classes, the standard and the engine classes; static test state reset.</summary>
public abstract class ScriptHost : IDisposable
{
    internal static readonly ScriptClassRegistry Registry = new ScriptClassRegistry()
        .Add<Gadget>("Gadget")
        .Add<Knob>("Test.Parts.Knob")
        .Add(typeof(GadgetTools), "GadgetTools")
        .Add<Widget>("Orvik.UI.Widget", o => o.Rename(nameof(Widget.Label), "Caption"))
        .AddEnum<Mode>("Mode")
        .AddStandard()
        .AddEngine();

    protected ScriptHost()
    {
        Gadget.Counter = 0;
        Gadget.Greeting = "hello";
        Gadget.Stored = null;
        Gadget.StoredEvent = null;
        Gadget.Dispatcher = null;
        Runtime = new LuaRuntime(Registry);
    }

    protected LuaRuntime Runtime { get; }

    /// <summary>All results of a chunk.</summary>
    protected object?[] Run(string code) => Runtime.DoString(code, "test");

    /// <summary>The first result of a chunk.</summary>
    protected object? Eval(string code) => Run(code) is [var first, ..] ? first : null;

    public virtual void Dispose()
    {
        Runtime.Dispose();
        GC.SuppressFinalize(this);
    }
}
