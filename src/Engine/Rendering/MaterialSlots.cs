namespace Nimbo.Engine.Rendering;

/// <summary>
/// One kind of a material's property values, by property id: parallel arrays grown on the first set of an id,
/// so later sets and gets allocate nothing. Each slot keeps the material version of its last change.
/// </summary>
internal sealed class MaterialSlots<T> where T : IEquatable<T>
{
    private readonly Dictionary<int, int> _index;
    private int[] _ids;
    private T[] _values;
    private int[] _stamps;

    public MaterialSlots()
    {
        _index = new Dictionary<int, int>();
        _ids = [];
        _values = [];
        _stamps = [];
    }

    // Independent storage with the same contents, for a material copy.
    public MaterialSlots(MaterialSlots<T> other)
    {
        _index = new Dictionary<int, int>(other._index);
        _ids = (int[])other._ids.Clone();
        _values = (T[])other._values.Clone();
        _stamps = (int[])other._stamps.Clone();
        Count = other.Count;
    }

    public int Count { get; private set; }

    public int IdAt(int slot) => _ids[slot];

    public int StampAt(int slot) => _stamps[slot];

    public bool TryGet(int id, out T value)
    {
        if (_index.TryGetValue(id, out var slot))
        {
            value = _values[slot];
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>Stores the value; false (and nothing stamped) when the slot already held it.</summary>
    public bool Set(int id, T value, int stamp)
    {
        if (_index.TryGetValue(id, out var slot))
        {
            if (_values[slot].Equals(value)) return false;
        }
        else
        {
            slot = Add(id);
        }
        _values[slot] = value;
        _stamps[slot] = stamp;
        return true;
    }

    /// <summary>Marks every slot changed, for a shader change after which the backend binds everything again.</summary>
    public void StampAll(int stamp) => Array.Fill(_stamps, stamp, 0, Count);

    private int Add(int id)
    {
        if (Count == _ids.Length)
        {
            var size = Math.Max(4, Count * 2);
            Array.Resize(ref _ids, size);
            Array.Resize(ref _values, size);
            Array.Resize(ref _stamps, size);
        }
        var slot = Count++;
        _ids[slot] = id;
        _index.Add(id, slot);
        return slot;
    }
}
