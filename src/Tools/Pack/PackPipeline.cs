namespace Tools.Pack;

/// <summary>
/// Builds a content folder from sources: the steps fill a staging folder beside the output, which
/// replaces the output only when all have run, so a failed pack leaves the previous content whole.
/// </summary>
public sealed class PackPipeline
{
    private readonly List<IPackStep> _steps;

    public PackPipeline(IEnumerable<IPackStep> steps) => _steps = steps.ToList();

    /// <summary>The content steps in order: the lint (when asked) before anything is built; scenes after the bundles they refer to; the file list last since it lists what the others wrote.</summary>
    public static PackPipeline Default() => new([new LintStep(), new ScriptStep(), new Bundles.BundleStep(), new SceneStep(), new VersionStep(), new FileListStep()]);

    public IReadOnlyList<IPackStep> Steps => _steps;

    public void Run(PackOptions options)
    {
        if (!Directory.Exists(options.Source)) throw new DirectoryNotFoundException($"source folder \"{options.Source}\" does not exist");
        string output = options.Out.TrimEnd('/', '\\');
        string staging = output + ".staging-" + Guid.NewGuid().ToString("N");
        string retired = output + ".old-" + Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(staging);
            var context = new PackContext(options, staging);
            foreach (IPackStep step in _steps)
            {
                try { step.Run(context); }
                catch (Exception e) { throw new InvalidOperationException($"pack step \"{step.Name}\" failed: {e.Message}", e); }
            }
            if (Directory.Exists(output)) Directory.Move(output, retired);
            Directory.Move(staging, output);
        }
        finally
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
            if (Directory.Exists(retired)) Directory.Delete(retired, recursive: true);
        }
    }
}
