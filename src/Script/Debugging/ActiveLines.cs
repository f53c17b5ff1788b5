using System.Runtime.InteropServices;
using Script.Native;

namespace Script.Debugging;

/// <summary>
/// The lines of a chunk that can hold a breakpoint: those where some function of it, nested ones
/// included, has an instruction. Lua's own getinfo "L" gives this for one function that already
/// exists as a closure; the nested functions of a module are only prototypes until the code that
/// makes them runs, so the set is read from the chunk's dump, by the same rule getinfo "L" follows.
/// </summary>
internal static unsafe class ActiveLines
{
    private const sbyte AbsoluteLineInfo = -0x80;
    private const int HeaderLength = 31;

    /// <summary>The lines of the Lua function on top of the stack (left there).</summary>
    public static SortedSet<int> Of(IntPtr L)
    {
        var buffer = new List<byte>();
        GCHandle handle = GCHandle.Alloc(buffer);
        try
        {
            if (LuaApi.lua_dump(L, &Write, (void*)GCHandle.ToIntPtr(handle), 0) != 0) return [];
        }
        finally { handle.Free(); }
        var lines = new SortedSet<int>();
        var reader = new Reader(CollectionsMarshal.AsSpan(buffer).ToArray());
        reader.Skip(HeaderLength + 1);
        Function(ref reader, lines);
        return lines;
    }

    [UnmanagedCallersOnly]
    private static int Write(IntPtr L, void* p, nuint size, void* data)
    {
        var buffer = (List<byte>)GCHandle.FromIntPtr((IntPtr)data).Target!;
        buffer.AddRange(new ReadOnlySpan<byte>(p, checked((int)size)));
        return 0;
    }

    private static void Function(ref Reader r, SortedSet<int> lines)
    {
        r.String();
        int lineDefined = r.Size();
        r.Size();
        r.Skip(1);
        bool vararg = r.Byte() != 0;
        r.Skip(1);
        r.Skip(r.Size() * 4);
        for (int n = r.Size(); n > 0; n--)
        {
            switch (r.Byte())
            {
                case 3 or 19: r.Skip(8); break;
                case 4 or 20: r.String(); break;
            }
        }
        r.Skip(r.Size() * 3);
        for (int n = r.Size(); n > 0; n--) Function(ref r, lines);

        int count = r.Size();
        sbyte[] deltas = new sbyte[count];
        for (int i = 0; i < count; i++) deltas[i] = (sbyte)r.Byte();
        var absolute = new Dictionary<int, int>();
        for (int n = r.Size(); n > 0; n--) absolute[r.Size()] = r.Size();
        for (int n = r.Size(); n > 0; n--)
        {
            r.String();
            r.Size();
            r.Size();
        }
        for (int n = r.Size(); n > 0; n--) r.String();

        // a vararg function's first instruction only prepares the arguments: no line of its own
        int line = lineDefined;
        for (int pc = 0; pc < count; pc++)
        {
            line = deltas[pc] == AbsoluteLineInfo ? absolute[pc] : line + deltas[pc];
            if (pc > 0 || !vararg) lines.Add(line);
        }
    }

    private ref struct Reader(byte[] data)
    {
        private int _at;

        public void Skip(int n) => _at += n;

        public byte Byte() => data[_at++];

        // sizes are written most significant group first; the last byte has its top bit set
        public int Size()
        {
            long x = 0;
            byte b;
            do
            {
                b = data[_at++];
                x = (x << 7) | (uint)(b & 0x7f);
            } while ((b & 0x80) == 0);
            return checked((int)x);
        }

        public void String()
        {
            int n = Size();
            if (n > 0) _at += n - 1;
        }
    }
}
