using Script.Binding;

namespace Script.Tests;

/// <summary>The host objects handed to Lua: slots come free as Lua collects their userdata, often in the middle of play.</summary>
public class ObjectTableTests
{
    [Fact]
    public void Freeing_slots_as_Lua_collects_them_allocates_nothing_and_they_are_taken_again()
    {
        var table = new ObjectTable();
        object[] held = [.. Enumerable.Range(0, 300).Select(i => (object)new string('x', i % 7 + 1))];
        int[] slots = [.. held.Select(table.Add)];
        Assert.Equal(held.Length, slots.Distinct().Count());

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (int slot in slots) table.Free(slot);
        table.Free(slots[0]); // a second free of the same slot is ignored
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, table.Count);

        // the freed slots are handed out again, none twice, and the objects are where they were put
        int[] again = [.. held.Select(table.Add)];
        Assert.Equal(slots.Order(), again.Order());
        Assert.All(held.Zip(again), p => Assert.Same(p.First, table.Get(p.Second)));
    }
}
