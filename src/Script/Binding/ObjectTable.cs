namespace Script.Binding;

/// <summary>
/// The host objects an environment has handed to Lua. A userdata holds a slot number; a reference
/// object keeps one slot (and one userdata) while Lua can reach it, so identity survives round trips.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] _items = new object?[64];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _used = 1; // slot 0 stays empty so a zeroed userdata never aliases an object
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);

    public int Count => _used - 1 - _freeCount;

    public int Add(object value)
    {
        int slot;
        if (_freeCount > 0) slot = _free[--_freeCount];
        else
        {
            if (_used == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
                // room for every slot to come free: Lua's collector frees them in play, where growing would be garbage
                Array.Resize(ref _free, _items.Length);
            }
            slot = _used++;
        }
        _items[slot] = value;
        if (!value.GetType().IsValueType) _slotOf[value] = slot;
        return slot;
    }

    public bool TryGetSlot(object value, out int slot) => _slotOf.TryGetValue(value, out slot);

    public object? Get(int slot) => (uint)slot < (uint)_used ? _items[slot] : null;

    /// <summary>Replaces a value-type copy after a setter or a mutating method changed it.</summary>
    public void Replace(int slot, object value) => _items[slot] = value;

    public void Free(int slot)
    {
        if ((uint)slot >= (uint)_used || slot == 0) return;
        object? value = _items[slot];
        if (value is null) return;
        _items[slot] = null;
        if (_slotOf.TryGetValue(value, out int current) && current == slot) _slotOf.Remove(value);
        // each slot below _used is free at most once, and _free is as long as _items
        _free[_freeCount++] = slot;
    }

    /// <summary>The objects held now.</summary>
    public IEnumerable<object> Live()
    {
        for (int i = 1; i < _used; i++)
        {
            if (_items[i] is { } o) yield return o;
        }
    }

    public void Clear()
    {
        Array.Clear(_items);
        _slotOf.Clear();
        _freeCount = 0;
        _used = 1;
    }
}
