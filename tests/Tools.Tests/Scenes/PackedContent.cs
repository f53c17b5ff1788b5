using Engine;
using Tools.Pack;

namespace Tools.Tests.Scenes;

/// <summary>The repository's content/ folder, and a copy of it packed once for the tests that load its scenes.</summary>
internal static class PackedContent
{
    public const string Key = "Sc3neK3y";

    public static string Source { get; } = Find();

    private static readonly Lazy<string> Packed = new(() =>
    {
        string dir = Path.Combine(Path.GetTempPath(), "shoal-content-" + Guid.NewGuid().ToString("N"));
        PackPipeline.Default().Run(new PackOptions(Source, dir, "1.0.0.1", Key));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        };
        return dir;
    });

    public static string Folder => Packed.Value;

    /// <summary>A scene of the packed content, its assets resolving from the content's bundles.</summary>
    public static SceneData Scene(string name) => SceneData.Load(SceneFiles.PathIn(Folder, name));

    public static SceneData DefaultStartup() => SceneData.Parse(SceneStep.DefaultStartup(), "startup.scene.json");

    private static string Find() => Testing.Repository.Content;
}
