using System.Text;
using Script.Native;

namespace Script.Profiling;

/// <summary>
/// The script functions a profile has met, by the source and first line Lua reports for them, so
/// naming a sampled or called function allocates only the first time. The source's address is
/// that of the function's text, which Lua keeps while the function lives; the text is compared
/// as well, so a reloaded module whose text landed at a freed address is not taken for another.
/// </summary>
internal sealed unsafe class FunctionCatalog
{
    private sealed class Entry(byte[] source, ScriptFunction function, bool named)
    {
        public readonly byte[] Source = source;
        public readonly ScriptFunction Function = function;
        public bool Named = named;
    }

    // chunks a script loads at run time each have a source of their own: past this many functions the catalog starts afresh
    private const int Capacity = 4096;

    private readonly Dictionary<(nint Source, int Line), Entry> _known = [];

    /// <summary>
    /// The function <paramref name="ar"/> describes (filled with "S"); <paramref name="name"/> is what
    /// it was called by, when known. With <paramref name="L"/> (inside a hook) a function met for the
    /// first time is named by the call that made it running.
    /// </summary>
    public ScriptFunction Get(LuaDebug* ar, byte* name, IntPtr L = 0)
    {
        var key = ((nint)ar->Source, ar->LineDefined);
        if (_known.TryGetValue(key, out Entry? known) && SameText(known.Source, ar->Source))
        {
            if (!known.Named && name is not null && !IsMain(ar))
            {
                known.Function.Name = NameOf(known.Source, ar, name);
                known.Named = true;
            }
            return known.Function;
        }
        byte[] source = Text(ar->Source).ToArray();
        byte* how = stackalloc byte[] { (byte)'n', 0 };
        if (name is null && L != 0 && LuaApi.lua_getinfo(L, how, ar) != 0) name = ar->Name;
        var function = new ScriptFunction(NameOf(source, ar, name), FileOf(source), ar->LineDefined);
        if (_known.Count >= Capacity) _known.Clear();
        _known[key] = new Entry(source, function, name is not null);
        return function;
    }

    private static bool IsMain(LuaDebug* ar) => ar->What is not null && Text(ar->What).SequenceEqual("main"u8);

    private static string NameOf(byte[] source, LuaDebug* ar, byte* name)
    {
        string module = ModuleOf(source);
        if (IsMain(ar)) return module;
        if (name is not null) return module + "." + Encoding.UTF8.GetString(Text(name));
        return module + ":" + ar->LineDefined.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>"@path/hud.lua" is the module hud; "=prelude" is the prelude; a chunk of text is named by its first line.</summary>
    private static string ModuleOf(byte[] source)
    {
        if (source.Length > 0 && source[0] == (byte)'@') return Path.GetFileNameWithoutExtension(Encoding.UTF8.GetString(source, 1, source.Length - 1));
        if (source.Length > 0 && source[0] == (byte)'=') return Encoding.UTF8.GetString(source, 1, source.Length - 1);
        ReadOnlySpan<byte> text = source;
        int line = text.IndexOf((byte)'\n');
        if (line >= 0) text = text[..line];
        return Encoding.UTF8.GetString(text[..Math.Min(text.Length, 40)]);
    }

    private static string FileOf(byte[] source) =>
        source.Length > 0 && source[0] is (byte)'@' or (byte)'=' ? Encoding.UTF8.GetString(source, 1, source.Length - 1) : "(chunk)";

    private static bool SameText(byte[] known, byte* text) => Text(text).SequenceEqual(known);

    private static ReadOnlySpan<byte> Text(byte* s) => System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpanFromNullTerminated(s);
}
