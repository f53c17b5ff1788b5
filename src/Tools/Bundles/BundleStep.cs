using Tools.Pack;

namespace Tools.Bundles;

/// <summary>Every folder of source/bundles/ packed into a bundle at the top of the content, with the manifest bundle.</summary>
public sealed class BundleStep : IPackStep
{
    public const string SourceFolder = "bundles";

    public string Name => "bundles";

    public void Run(PackContext context)
    {
        string from = context.SourcePath(SourceFolder);
        if (!Directory.Exists(from)) context.Report("bundles: no bundles/ folder in the source; the manifest lists none");
        IReadOnlyList<string> written = BundlePacker.Pack(from, context.Staging, context.Report);
        context.Report($"bundles: {written.Count} files");
    }
}
