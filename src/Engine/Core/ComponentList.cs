namespace Nimbo.Engine.Core;

/// <summary>
/// Components that take one kind of step, in the order they joined. Removal leaves a hole that the
/// end of the frame closes, so removing during a pass is cheap and keeps the order. A component that
/// comes back before then takes its hole again, so a pass neither skips nor repeats it. A hole holds
/// <see cref="Hole"/>, a component whose steps do nothing, so a pass calls every slot without a test.
/// A pass walks the array it began with: when a join outgrows it, the old array keeps receiving the
/// list's changes to its slots until the end of the frame, so the pass needs no check per item.
/// </summary>
internal sealed class ComponentList(ComponentList.Kind kind)
{
    internal enum Kind { Update, AfterUpdate, EndOfFrame, Animation }

    /// <summary>Stands in an empty slot; never attached, never live.</summary>
    internal static readonly Component Hole = new HoleComponent();

    private Component[] _items = NewItems(64);
    private int _count;
    private int _holes;
    private readonly List<Component> _left = new();
    private readonly List<Component[]> _outgrown = new();

    public int Count => _count;

    public Component? this[int index] => ReferenceEquals(_items[index], Hole) ? null : _items[index];

    /// <summary>The slots, holes as <see cref="Hole"/>; stays current for a pass until the end of the frame.</summary>
    public Component[] Items => _items;

    private ref int Slot(Component c)
    {
        switch (kind)
        {
            case Kind.Update: return ref c.UpdateSlot;
            case Kind.AfterUpdate: return ref c.AfterUpdateSlot;
            case Kind.Animation: return ref c.AnimationSlot;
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
            Put(slot, c);
            _holes--;
            return;
        }
        if (_count == _items.Length)
        {
            var grown = NewItems(_count * 2);
            Array.Copy(_items, grown, _count);
            _outgrown.Add(_items);
            _items = grown;
        }
        slot = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        ref var slot = ref Slot(c);
        if (slot < 0) return;
        Put(slot, Hole);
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
        _outgrown.Clear();
        if (_holes == 0) return;
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (ReferenceEquals(c, Hole)) continue;
            Slot(c) = w;
            _items[w++] = c;
        }
        Array.Fill(_items, Hole, w, _count - w);
        _count = w;
        _holes = 0;
    }

    private void Put(int slot, Component c)
    {
        _items[slot] = c;
        foreach (var old in _outgrown)
            if (slot < old.Length) old[slot] = c;
    }

    private static Component[] NewItems(int length)
    {
        var items = new Component[length];
        Array.Fill(items, Hole);
        return items;
    }

    private sealed class HoleComponent : Component;
}
