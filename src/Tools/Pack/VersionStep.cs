namespace Tools.Pack;

/// <summary>version.txt: the whole text is the version A.B.C.D.</summary>
public sealed class VersionStep : IPackStep
{
    public string Name => "version";

    public void Run(PackContext context) => File.WriteAllText(context.StagingPath(FileListStep.VersionFile), context.Options.Version);
}
