namespace Script.Debugging;

/// <summary>
/// Where a chunk's code comes from, as an editor names it. Module chunks are named after their
/// file ("@" and a path ending in NAME.lua, whatever folder the loader read it from); an editor's
/// file is NAME.lua under a lua/ folder of the content source.
/// </summary>
public static class ChunkSource
{
    /// <summary>The module a chunk name belongs to, or null for a chunk that is no module file.</summary>
    public static string? ModuleOf(string chunkName)
    {
        if (!chunkName.StartsWith('@')) return null;
        return ModuleOfPath(chunkName[1..]);
    }

    /// <summary>The module of an editor's source path (NAME.lua, module names may hold dots).</summary>
    public static string? ModuleOfPath(string path)
    {
        string file = path.Replace('\\', '/');
        int slash = file.LastIndexOf('/');
        if (slash >= 0) file = file[(slash + 1)..];
        return file.EndsWith(".lua", StringComparison.Ordinal) && file.Length > 4 ? file[..^4] : null;
    }

    /// <summary>The path a stack frame shows for a module: under the content source when it is known, else relative.</summary>
    public static string PathOf(string module, string? contentSource) =>
        contentSource is null ? "lua/" + module + ".lua" : Path.Combine(contentSource, "lua", module + ".lua");
}
