namespace Script;

/// <summary>An error raised in Lua (or while loading a chunk), carrying Lua's message and the traceback.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string luaMessage, string? traceback)
        : base(traceback is null ? luaMessage : luaMessage + "\n" + traceback)
    {
        LuaMessage = luaMessage;
        LuaTraceback = traceback;
    }

    /// <summary>The error value as Lua formatted it, with its "chunk:line:" position when Lua added one.</summary>
    public string LuaMessage { get; }

    /// <summary>
    /// "stack traceback:" and the script's frames (see <see cref="ScriptFrames"/>), or null for errors
    /// raised before any Lua ran (syntax errors).
    /// </summary>
    public string? LuaTraceback { get; }

    /// <summary>Set when a table seen as an interface lacked the function a call asked for.</summary>
    public string? MissingFunction { get; private init; }

    internal static LuaException NoSuchFunction(string name) => new("no such function " + name, null) { MissingFunction = name };

    /// <summary>The message and the script's traceback: the host's stack says nothing a script's author can act on.</summary>
    public override string ToString() => Message;

    /// <summary>Splits the text the message handler built ("message\nstack traceback:\n...").</summary>
    internal static LuaException FromHandlerText(string text)
    {
        const string marker = "\nstack traceback:";
        int at = text.LastIndexOf(marker, StringComparison.Ordinal);
        return at < 0 ? new LuaException(text, null) : new LuaException(text[..at], ScriptFrames(text[(at + 1)..]));
    }

    /// <summary>
    /// A traceback without the host's frames (null when no frame is left): C functions (the host's bindings, pcall, require), the
    /// binding layer's own chunk and the chunks the host runs from strings ([string "..."]) are left out,
    /// so what remains are the lines of script files.
    /// </summary>
    internal static string? ScriptFrames(string traceback)
    {
        var kept = new System.Text.StringBuilder();
        int frames = -1;
        foreach (string line in traceback.Split('\n'))
        {
            string frame = line.TrimStart('\t', ' ');
            if (frame.StartsWith("[C]:", StringComparison.Ordinal)
                || frame.StartsWith("[string \"", StringComparison.Ordinal)
                || frame.StartsWith(Prelude.ChunkName + ":", StringComparison.Ordinal)
                || frame.StartsWith("(...tail calls...)", StringComparison.Ordinal)) continue;
            if (kept.Length > 0) kept.Append('\n');
            kept.Append(line);
            frames++;
        }
        // nothing but the heading: no frame of a script to show
        return frames > 0 ? kept.ToString() : null;
    }
}
