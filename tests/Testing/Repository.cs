namespace Testing;

/// <summary>The repository's folders, found from the test's output folder upwards.</summary>
public static class Repository
{
    private static readonly Lazy<string> Found = new(static () =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Shoal.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("the repository root (Shoal.slnx) is not above " + AppContext.BaseDirectory);
    });

    public static string Root => Found.Value;

    /// <summary>The game's sources: Lua modules, scenes, bundle sources.</summary>
    public static string Content => Path.Combine(Root, "content");

    public static string Docs => Path.Combine(Root, "docs");
}
