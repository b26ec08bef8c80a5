using Nimbo.Shell.Common;

namespace Nimbo.Shell.Launch;

/// <summary>
/// One-shot countdowns measured in frames. The main manager calls <see cref="Update"/>
/// once per frame. Main thread only.
/// </summary>
public sealed class FrameManager
{
    private static FrameManager? _instance;

    // Registration order; the same tick may be in here twice if it was added twice.
    private readonly List<FrameTick> _frames = new();

    // Reused for the per-pass snapshot so a steady frame allocates nothing.
    private FrameTick[]? _snapshot = Array.Empty<FrameTick>();

    public FrameManager()
    {
        if (_instance is not null) throw new SingletonException();
        _instance = this;
    }

    public static FrameManager GetInstance() => _instance ?? new FrameManager();

    /// <summary>Number of registered countdowns.</summary>
    internal int Count => _frames.Count;

    /// <summary>
    /// Steps every tick registered when the pass begins: ticks added during the pass wait
    /// for the next one, ticks removed during the pass still get their step. An error from
    /// a tick's function ends the pass and reaches the caller.
    /// </summary>
    public void Update()
    {
        var count = _frames.Count;
        if (count == 0) return;

        // Taken out of the field for the pass, so a nested Update gets a buffer of its own.
        var snapshot = _snapshot;
        _snapshot = null;
        if (snapshot is null || snapshot.Length < count)
            snapshot = new FrameTick[Math.Max(count, (snapshot?.Length ?? 0) * 2)];
        _frames.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < count; i++)
                snapshot[i].Update();
        }
        finally
        {
            // Finished ticks hold script callbacks; don't keep them alive from the buffer.
            Array.Clear(snapshot, 0, count);
            _snapshot = snapshot;
        }
    }

    public void AddTimer(FrameTick tick) => _frames.Add(tick);

    /// <summary>Removes the first occurrence of <paramref name="tick"/>.</summary>
    public void RemoveTimer(FrameTick tick) => _frames.Remove(tick);

    /// <summary>Forgets every countdown; the ticks themselves are left as they are.</summary>
    public void Dispose() => _frames.Clear();

    /// <summary>Drops the instance so that the next use starts from nothing.</summary>
    internal static void Reset() => _instance = null;
}
