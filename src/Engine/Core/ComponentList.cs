namespace Nimbo.Engine.Core;

/// <summary>
/// Components that take one kind of step, in the order they joined. Removal leaves a hole that the
/// end of the frame closes, so removing during a pass is cheap and keeps the order. A component that
/// comes back before then takes its hole again, so a pass neither skips nor repeats it.
/// </summary>
internal sealed class ComponentList(ComponentList.Kind kind)
{
    internal enum Kind { Update, AfterUpdate, EndOfFrame }

    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;
    private readonly List<Component> _left = new();

    public int Count => _count;

    public Component? this[int index] => _items[index];

    private ref int Slot(Component c)
    {
        switch (kind)
        {
            case Kind.Update: return ref c.UpdateSlot;
            case Kind.AfterUpdate: return ref c.AfterUpdateSlot;
            default: return ref c.EndOfFrameSlot;
        }
    }

    public void Add(Component c)
    {
        ref var slot = ref Slot(c);
        if (slot >= 0) return;
        if (slot <= -2)
        {
            slot = -2 - slot;
            _items[slot] = c;
            _holes--;
            return;
        }
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        slot = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        ref var slot = ref Slot(c);
        if (slot < 0) return;
        _items[slot] = null;
        // Remember the hole (as -2 - index) until the next compaction.
        slot = -2 - slot;
        _left.Add(c);
        _holes++;
    }

    public void Compact()
    {
        foreach (var c in _left)
        {
            ref var slot = ref Slot(c);
            if (slot <= -2) slot = -1;
        }
        _left.Clear();
        if (_holes == 0) return;
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            Slot(c) = w;
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
