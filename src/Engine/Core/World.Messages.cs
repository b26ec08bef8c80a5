using System.Collections.Concurrent;
using System.Reflection;
using Nimbo.Engine.Diagnostics;

namespace Nimbo.Engine.Core;

public sealed partial class World
{
    /// <summary>
    /// Queues a message for the active object named <paramref name="target"/>: at the start of the next frame
    /// every component there with a public method <paramref name="method"/>(string) receives it. Any thread.
    /// </summary>
    public void SendMessage(string target, string method, string argument) =>
        _messages.Enqueue((target, method, argument ?? ""));

    /// <summary>
    /// The message whose receiver runs right now, null outside a delivery: how a receiver tells a message
    /// the host sent from a call that scripts made to the same method.
    /// </summary>
    public (string Target, string Method, string Argument)? DeliveringMessage { get; private set; }

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Receivers = new();

    private void DeliverMessages()
    {
        // Only what was queued before this frame: a message sent while delivering waits a frame.
        var n = _messages.Count;
        for (var i = 0; i < n && _messages.TryDequeue(out var m); i++)
        {
            var target = FindActive(m.Target);
            if (target is null)
            {
                Log.Warning($"Message {m.Method} for \"{m.Target}\" dropped: no active object has that name");
                continue;
            }
            var delivered = false;
            foreach (var c in target.Components.ToArray())
            {
                if (c.IsDestroyed) continue;
                var method = Receivers.GetOrAdd((c.GetType(), m.Method), static key =>
                    key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public, [typeof(string)]));
                if (method is null) continue;
                delivered = true;
                DeliveringMessage = m;
                try { method.Invoke(c, [m.Argument]); }
                catch (TargetInvocationException e) { Log.Exception($"Message {m.Method} to \"{m.Target}\":", e.InnerException ?? e); }
                finally { DeliveringMessage = null; }
            }
            if (!delivered) Log.Warning($"Message {m.Method} for \"{m.Target}\" dropped: no component takes it");
        }
    }
}
