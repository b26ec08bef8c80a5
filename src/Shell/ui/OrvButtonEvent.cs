using Nimbo.Engine.Diagnostics;

namespace Nimbo.Shell.UI;

/// <summary>An event list whose listeners receive the button that raised it.</summary>
public sealed class OrvButtonEvent
{
    private readonly List<Action<OrvButton>> _listeners = new();

    public int Count => _listeners.Count;

    public void AddListener(Action<OrvButton> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<OrvButton> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener in order; one that throws is logged and the rest still run.</summary>
    public void Invoke(OrvButton button)
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(button); }
            catch (Exception e) { Log.Exception("Nimbo.OrvButtonEvent.Invoke:", e); }
        }
    }
}

/// <summary>An event list without arguments.</summary>
public sealed class OrvEvent
{
    private readonly List<Action> _listeners = new();

    public int Count => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception("Nimbo.OrvEvent.Invoke:", e); }
        }
    }
}
