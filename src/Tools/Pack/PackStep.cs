namespace Tools.Pack;

/// <summary>One step of building a content folder; steps run in order on a staging folder.</summary>
public interface IPackStep
{
    string Name { get; }
    void Run(PackContext context);
}

/// <summary>What the steps share: the options and the staging folder that becomes the output.</summary>
public sealed class PackContext(PackOptions options, string staging)
{
    public PackOptions Options { get; } = options;

    /// <summary>The folder being built; it replaces the output folder when every step has run.</summary>
    public string Staging { get; } = staging;

    public string SourcePath(string relative) => Path.Combine(Options.Source, relative);

    public string StagingPath(string relative) => Path.Combine(Staging, relative);

    public void Report(string line) => Console.WriteLine(line);

    /// <summary>A source file as the maker sees it in a fault (content/scenes/x.scene.json) when it is below the working folder.</summary>
    public static string Shown(string path)
    {
        string relative = Path.GetRelativePath(Environment.CurrentDirectory, path);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? path : relative;
    }
}
