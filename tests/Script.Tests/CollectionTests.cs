/*
 * Checks that lists, arrays, dictionaries, sets and plain enumerables held by a host object can be
 * used from Lua with C# semantics, such as indices from 0 and changes that reach the host. Shelf
 * is the host object; a test puts a new one into the global s of a new environment and runs a
 * script on it. Operations holds scripts with their expected text, and Misuses holds scripts that
 * must fail with a given message. The remaining tests cover a list kept by Lua between chunks and
 * the contrast with ordinary Lua tables.
 */
using Script.Binding;

namespace Script.Tests;

/// <summary>A host object whose members hand out each kind of collection; only it and Counter are registered.</summary>
public sealed class Shelf
{
    /// <summary>
    /// Scripts and the host work on this same list: writes made through s.Numbers show up in
    /// NumbersText, and Grow is seen by a script already holding the list.
    /// </summary>
    public List<int> Numbers = [10, 20, 30];
    public List<Counter> Counters = [new Counter(1), new Counter(2)];
    public int[] Sizes = [1, 2, 3];
    public Dictionary<string, int> Weights = new() { ["a"] = 1, ["b"] = 2 };
    /// <summary>
    /// Has integer keys, so a lookup such as d[7] cannot be mistaken for a member name, as a string
    /// key could.
    /// </summary>
    public Dictionary<int, Counter> ById = new() { [7] = new Counter(70) };
    public HashSet<string> Tags = ["red"];
    /// <summary>
    /// Hands out the Counters list itself under a read-only interface type, so the script's view
    /// depends on the declared type.
    /// </summary>
    public IReadOnlyList<Counter> View => Counters;

    /// <summary>The host side changing the list while a script holds it.</summary>
    public void Grow() => Numbers.Add(Numbers.Count * 100);

    /// <summary>
    /// A lazy iterator with an inclusive bound: Evens(6) yields 0, 2, 4, 6, and a negative bound
    /// yields nothing. It has no length, which is why # on it is listed among the misuses.
    /// </summary>
    public IEnumerable<int> Evens(int upTo)
    {
        for (int i = 0; i <= upTo; i += 2) yield return i;
    }

    public string NumbersText() => string.Join(",", Numbers);
    public string SizesText() => string.Join(",", Sizes);
    /// <summary>
    /// Sorted by key because a dictionary promises no enumeration order, and the expected strings
    /// need a fixed one.
    /// </summary>
    public string WeightsText() => string.Join(",", Weights.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value));

    /// <summary>
    /// Takes a real List&lt;int&gt;, so a Lua table passed here has to be converted: { 1, 2, 3 }
    /// gives 6 and the shelf's own list 60, together the expected 66.
    /// </summary>
    public static int Total(List<int> values) => values.Sum();
}

public class CollectionTests
{
    /// <summary>
    /// List&lt;int&gt; and the other collection types are left unregistered on purpose, so the
    /// cases show that collections work without being registered one by one.
    /// </summary>
    private static LuaEnv NewEnv() => new(new BindingSet().Register(typeof(Shelf), typeof(Counter), typeof(object)).AllowGeneric(StandardGenerics.Definitions));

    /// <summary>
    /// Rows are the kind (used only in the failure text), the script and its expected result as
    /// text. Iteration follows the live list: when Grow runs at index 0 it appends 3 * 100, and the
    /// loop gives 10 20 30 300; when index 2 is removed at that point, it ends after 10 20. Scripts
    /// that walk a set, or a dictionary with several entries, sort what they gather, since the
    /// order is not promised.
    /// </summary>
    public static TheoryData<string, string, string> Operations => new()
    {
        // list (unregistered List<int>: seen as itself)
        { "list", "return s.Numbers.Count .. ' ' .. #s.Numbers .. ' ' .. s.Numbers[0] .. ' ' .. s.Numbers[2]", "3 3 10 30" },
        { "list", "local l = s.Numbers; l[1] = 25; return l[1] .. ' ' .. s:NumbersText()", "25 10,25,30" },
        { "list", "local l = s.Numbers; l:Add(40); return #l .. ' ' .. l[3]", "4 40" },
        { "list", "local l = s.Numbers; return tostring(l:Remove(10)) .. ' ' .. l[0] .. ' ' .. tostring(l:Contains(10)) .. tostring(l:Contains(20))", "true 20 falsetrue" },
        { "list", "local l = s.Numbers; l:Clear(); return #l .. ' ' .. s:NumbersText()", "0 " },
        { "list", "local t = {} for i, v in ipairs(s.Numbers) do t[#t + 1] = i .. '=' .. v end return table.concat(t, ' ')", "0=10 1=20 2=30" },
        { "list", "local t = {} for i, v in pairs(s.Numbers) do t[#t + 1] = i .. '=' .. v end return table.concat(t, ' ')", "0=10 1=20 2=30" },
        { "list", "local t = {} for i, c in ipairs(s.Counters) do t[#t + 1] = c.Value end return table.concat(t, ' ')", "1 2" },
        { "list", "local c = s.Counters; c[0] = CS.Script.Tests.Counter(9); c:Add(CS.Script.Tests.Counter(3)); return #c .. ' ' .. c[0].Value .. ' ' .. c[2].Value", "3 9 3" },
        { "list", "return CS.Script.Tests.Shelf.Total({ 1, 2, 3 }) + CS.Script.Tests.Shelf.Total(s.Numbers)", "66" },
        // the host changes the list between reads and between steps of an iteration
        { "list", "local l = s.Numbers; local n = #l; s:Grow(); return n .. ' ' .. #l .. ' ' .. l[3]", "3 4 300" },
        { "list", "local t = {} for i, v in ipairs(s.Numbers) do if i == 0 then s:Grow() end t[#t + 1] = v end return table.concat(t, ' ')", "10 20 30 300" },
        { "list", "local l = s.Numbers; local t = {} for i, v in ipairs(l) do if i == 0 then l:RemoveAt(2) end t[#t + 1] = v end return table.concat(t, ' ')", "10 20" },
        // read-only list interface
        { "list", "local v = s.View; return #v .. ' ' .. v.Count .. ' ' .. v[1].Value", "2 2 2" },
        // array
        { "array", "local a = s.Sizes; return a.Length .. ' ' .. #a .. ' ' .. a[0] .. ' ' .. a[2]", "3 3 1 3" },
        { "array", "local a = s.Sizes; a[0] = 9; return a[0] .. ' ' .. s:SizesText()", "9 9,2,3" },
        { "array", "local t = {} for i, v in ipairs(s.Sizes) do t[#t + 1] = i .. '=' .. v end return table.concat(t, ' ')", "0=1 1=2 2=3" },
        { "array", "local t = {} for i, v in pairs(s.Sizes) do t[#t + 1] = i .. '=' .. v end return table.concat(t, ' ')", "0=1 1=2 2=3" },
        // dictionary: string keys name members first, then keys; nil for a missing key
        { "dictionary", "local d = s.Weights; return d.Count .. ' ' .. #d .. ' ' .. d.a .. ' ' .. d['b'] .. ' ' .. tostring(d.missing)", "2 2 1 2 nil" },
        { "dictionary", "local d = s.Weights; d.c = 3; d['b'] = 20; return s:WeightsText()", "a=1,b=20,c=3" },
        { "dictionary", "local d = s.Weights; d:Add('e', 5); d:Remove('a'); return tostring(d:ContainsKey('a')) .. ' ' .. s:WeightsText()", "false b=2,e=5" },
        { "dictionary", "local d = s.Weights; d.a = nil; return s:WeightsText()", "b=2" },
        { "dictionary", "local d = s.Weights; d:Clear(); return #d .. s:WeightsText()", "0" },
        { "dictionary", "local t = {} for k, v in pairs(s.Weights) do t[#t + 1] = k .. '=' .. v end table.sort(t) return table.concat(t, ',')", "a=1,b=2" },
        { "dictionary", "local ok, v = s.Weights:TryGetValue('b'); return tostring(ok) .. v", "true2" },
        { "dictionary", "local d = s.ById; d[8] = CS.Script.Tests.Counter(80); return d[7].Value .. ' ' .. d[8].Value .. ' ' .. tostring(d[9]) .. ' ' .. #d", "70 80 nil 2" },
        { "dictionary", "local t = {} for k, c in pairs(s.ById) do t[#t + 1] = k .. '=' .. c.Value end return table.concat(t, ',')", "7=70" },
        // set
        { "set", "local h = s.Tags; return tostring(h:Add('blue')) .. tostring(h:Add('red')) .. ' ' .. #h .. ' ' .. h.Count", "truefalse 2 2" },
        { "set", "local h = s.Tags; return tostring(h:Contains('red')) .. tostring(h:Remove('red')) .. tostring(h:Contains('red')) .. #h", "truetruefalse0" },
        { "set", "local h = s.Tags; h:Add('blue'); local t = {} for _, v in pairs(h) do t[#t + 1] = v end table.sort(t) return table.concat(t, ',')", "blue,red" },
        { "set", "local h = s.Tags; h:Clear(); return #h", "0" },
        // enumerable a member returns (a compiler-made iterator: seen as IEnumerable<int>)
        { "enumerable", "local t = {} for i, v in pairs(s:Evens(6)) do t[#t + 1] = i .. '=' .. v end return table.concat(t, ' ')", "0=0 1=2 2=4 3=6" },
        { "enumerable", "local t = {} for i, v in ipairs(s:Evens(2)) do t[#t + 1] = v end return table.concat(t, ' ')", "0 2" },
        { "enumerable", "local e = s:Evens(2):GetEnumerator(); local t = {} while e:MoveNext() do t[#t + 1] = e.Current end return table.concat(t, ' ')", "0 2" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Every_collection_kind_works_from_lua_as_in_csharp(string kind, string lua, string expected)
    {
        using var env = NewEnv();
        // A new shelf for each row, because many scripts change its collections.
        var shelf = new Shelf();
        env.SetGlobal("s", shelf);
        // Only the first returned value is compared, so scripts join their findings into one
        // string. The invariant culture keeps number text independent of the machine.
        string? actual = Convert.ToString(env.DoString(lua)[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(actual == expected, $"{kind}: {lua}\n got {actual}");
    }

    /// <summary>
    /// Rows pair a one-line script with a piece of the error it must raise. Adding a key while
    /// pairs walks the dictionary must surface as the host's modified error instead of going on.
    /// </summary>
    public static TheoryData<string, string> Misuses => new()
    {
        { "return s.Numbers[3]", "out of range" },
        { "s.Numbers[-1] = 1", "out of range" },
        { "s.Numbers[0] = 'x'", "number expected" },
        { "s.Weights[{}] = 2", "bad map key" },
        { "s.Weights.a = 'heavy'", "number expected" },
        { "for k in pairs(s.Weights) do s.Weights.z = 1 end", "modified" },
        { "return #s:Evens(2)", "length" },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void Misuse_of_a_collection_is_a_script_error(string lua, string fragment)
    {
        using var env = NewEnv();
        env.SetGlobal("s", new Shelf());
        // The chunk gets the name misuse so that the position in the error can be checked below.
        var e = Assert.Throws<LuaException>(() => env.DoString(lua, "misuse"));
        Assert.True(e.Message.Contains(fragment) && e.Message.Contains("misuse\"]:1:"), e.Message);
    }

    [Fact]
    public void A_list_changed_by_the_host_between_chunks_reads_fresh()
    {
        using var env = NewEnv();
        var shelf = new Shelf();
        env.SetGlobal("s", shelf);
        // Stored in a Lua global, so the same list handle outlives this chunk and is read by the
        // later ones.
        env.DoString("held = s.Numbers");
        shelf.Numbers.Add(40);
        shelf.Numbers[0] = 11;
        // The host's append makes the length 4 and index 3 read 40, while index 0 reads the
        // replaced 11; nothing may be cached from the first chunk. Lua integers come back as long.
        Assert.Equal(new object?[] { 4L, 11L, 40L }, env.DoString("return #held, held[0], held[3]"));
        // Clearing keeps the list object, so the held handle stays valid and the loop below runs
        // zero times.
        shelf.Numbers.Clear();
        Assert.Equal(new object?[] { 0L }, env.DoString("local n = 0 for _ in ipairs(held) do n = n + 1 end return n"));
    }

    [Fact]
    public void Plain_tables_iterate_as_lua_tables()
    {
        using var env = NewEnv();
        // Lua's own rule holds for tables: counting starts at 1 and ipairs stops at the first nil,
        // so 'd' at index 4 is not reached.
        Assert.Equal(new object?[] { "1a2b" }, env.DoString("local s = '' for i, v in ipairs({ 'a', 'b', nil, 'd' }) do s = s .. i .. v end return s"));
    }
}
