namespace Nimbo.Engine.Lua.Binding;

/// <summary>A script passed a value a bound member cannot take; the dispatcher names the member and the position.</summary>
internal sealed class ScriptArgumentException(int stackIndex, string detail) : Exception(detail)
{
    /// <summary>Stack position of the bad value (self included for instance members).</summary>
    public int StackIndex { get; } = stackIndex;

    public string Detail { get; } = detail;
}

/// <summary>A bound member cannot run with what the script gave it (wrong self, destroyed object, no overload).</summary>
internal sealed class ScriptBindingException(string message, Exception? inner = null) : Exception(message, inner);
