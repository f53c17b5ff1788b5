/*
 * Holds components in an array and stores each one's index on the component itself, so Remove
 * finds its entry without a search. Count includes the holes until Compact closes them, so whoever
 * walks Items must skip nulls.
 */
namespace Engine;

/// <summary>
/// Components receiving one kind of tick, in attach order. Removal leaves a hole that is
/// compacted after the frame, so the list can change while it is being walked.
/// </summary>
internal sealed class TickList
{
    private readonly ComponentTicks _kind;
    private Component?[] _items = new Component?[64];
    private int _holes;

    public TickList(ComponentTicks kind) => _kind = kind;

    public int Count { get; private set; }
    public Component?[] Items => _items;

    /// <summary>
    /// A component may be added only once per list, since it has one slot for each kind.
    /// </summary>
    public void Add(Component c)
    {
        // Growth replaces the array; a walk that already took Items goes on over the old one.
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        SetSlot(c, Count);
        _items[Count++] = c;
    }

    public void Remove(Component c)
    {
        int slot = GetSlot(c);
        if (slot < 0) return;
        _items[slot] = null;
        SetSlot(c, -1);
        _holes++;
    }

    /// <summary>
    /// Closes holes in place and keeps the order: A, null, C becomes A, C, with C's slot going from
    /// 2 to 1 and Count from 3 to 2.
    /// </summary>
    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < Count; r++)
        {
            Component? c = _items[r];
            if (c is null) continue;
            _items[w] = c;
            SetSlot(c, w);
            w++;
        }
        // Drops the leftover references behind the last kept entry.
        Array.Clear(_items, w, Count - w);
        Count = w;
        _holes = 0;
    }

    private int GetSlot(Component c) => _kind switch
    {
        ComponentTicks.Update => c.UpdateSlot,
        ComponentTicks.FixedUpdate => c.FixedSlot,
        _ => c.LateSlot,
    };

    private void SetSlot(Component c, int slot)
    {
        switch (_kind)
        {
            case ComponentTicks.Update: c.UpdateSlot = slot; break;
            case ComponentTicks.FixedUpdate: c.FixedSlot = slot; break;
            default: c.LateSlot = slot; break;
        }
    }
}
