using System.Collections;
using Script.Binding;

namespace Script;

/// <summary>
/// The .NET memory scripts make the host hold: the strings and collections that values handed in
/// become, kept alive through host objects a script holds (a List of strings it keeps adding to).
/// The Lua heap's cap does not see it, so it has a cap of its own, as large as the heap's: each time
/// scripts have handed in another eighth of it, what the objects they hold take is measured, and
/// past the cap the call that handed the value in fails with "not enough memory".
/// </summary>
internal sealed class HostMemory(long capBytes)
{
    private readonly long _step = Math.Max(capBytes / 8, 1L << 20);
    private long _handedIn;

    /// <summary>Counts a value handed in (its size in bytes); measures what scripts hold once enough came in.</summary>
    public void Charge(ObjectTable objects, long bytes)
    {
        if (capBytes <= 0) return;
        _handedIn += bytes;
        if (_handedIn < _step) return;
        _handedIn = 0;
        long held = Held(objects, capBytes);
        if (held > capBytes)
            throw new ScriptError($"not enough memory: host objects the scripts hold take over {capBytes >> 20} MB (the cap of the scripts' memory)");
    }

    /// <summary>An estimate of the bytes behind the objects of the table, counted up to just past the limit.</summary>
    public static long Held(ObjectTable objects, long limit)
    {
        long total = 0;
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<object>();
        foreach (object o in objects.Live()) pending.Push(o);
        while (pending.Count > 0 && total <= limit)
        {
            object o = pending.Pop();
            if (!o.GetType().IsValueType && !seen.Add(o)) continue;
            total += SizeOf(o, pending);
        }
        return total;
    }

    private const int ObjectBytes = 32;

    // the object's own bytes; collections of references push their elements to be counted too
    private static long SizeOf(object o, Stack<object> pending)
    {
        switch (o)
        {
            case string s: return ObjectBytes + 2L * s.Length;
            case Array a when a.GetType().GetElementType() is { IsValueType: true }:
                return ObjectBytes + Buffer.ByteLength(a);
            case Array a:
                foreach (object? item in a) if (item is not null) pending.Push(item);
                return ObjectBytes + 8L * a.Length;
            // only materialised collections: enumerating any sequence could run code without end
            case ICollection c when AllValueTypes(c.GetType()):
                return ObjectBytes + 16L * c.Count;
            case IDictionary d:
                foreach (DictionaryEntry e in d)
                {
                    pending.Push(e.Key);
                    if (e.Value is not null) pending.Push(e.Value);
                }
                return ObjectBytes + 24L * d.Count;
            case ICollection c:
                foreach (object? item in c) if (item is not null) pending.Push(item);
                return ObjectBytes + 8L * c.Count;
            default: return ObjectBytes;
        }
    }

    private static bool AllValueTypes(Type t) => t.IsGenericType && t.GetGenericArguments().All(a => a.IsValueType);
}
