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

    /// <summary>"stack traceback:" and the frames, or null for errors raised before any Lua ran (syntax errors).</summary>
    public string? LuaTraceback { get; }

    /// <summary>Set when a table seen as an interface lacked the function a call asked for.</summary>
    public string? MissingFunction { get; private init; }

    internal static LuaException NoSuchFunction(string name) => new("no such function " + name, null) { MissingFunction = name };

    /// <summary>Splits the text the message handler built ("message\nstack traceback:\n...").</summary>
    internal static LuaException FromHandlerText(string text)
    {
        const string marker = "\nstack traceback:";
        int at = text.LastIndexOf(marker, StringComparison.Ordinal);
        return at < 0 ? new LuaException(text, null) : new LuaException(text[..at], text[(at + 1)..]);
    }
}
