using System.Collections;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Lua;

/// <summary>
/// What a script gets from a host member that returns a routine (an <see cref="IEnumerator"/>): the routine, not yet
/// running. <see cref="Start"/> runs it on the world's routine host; a script routine (a Lua coroutine) waits for it
/// by yielding until <see cref="IsDone"/>. Scripts see it as "Routine" and cannot make one themselves.
/// </summary>
public sealed class ScriptRoutine
{
    private IEnumerator? _body;
    private Routine? _running;

    internal ScriptRoutine(IEnumerator body) => _body = body;

    /// <summary>True once the started routine has ended: at its end, on a failure (logged) or stopped with the world.</summary>
    public bool IsDone => _running?.IsDone == true;

    /// <summary>Runs the routine on the world's routine host, to its first wait before this returns; a routine starts once.</summary>
    public ScriptRoutine Start()
    {
        var host = World.Current.Routines;
        _running = host.Start(Take());
        return this;
    }

    /// <summary>The body, handed over once: to <see cref="Start"/>, or to a host member that takes a routine.</summary>
    internal IEnumerator Take()
    {
        var body = _body ?? throw new InvalidOperationException("the routine has already been started");
        _body = null;
        return body;
    }
}
