using Engine;

namespace Game.Tests.Scenes;

/// <summary>
/// The game's scenes as the content holds them: the repository's content/ (or an edited copy) with
/// the bundles the scenes name built from their sources into a folder of the test's own.
/// </summary>
internal sealed class ContentScenes : IDisposable
{
    /// <summary>The repository's content/ folder.</summary>
    public static string Source { get; } = Find();

    private static readonly Lazy<ContentScenes> Shared = new(() => new ContentScenes(Source));

    public ContentScenes(string source)
    {
        Folder = Path.Combine(Path.GetTempPath(), "shoal-content-scenes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Folder, SceneFiles.Folder));
        foreach (string file in Directory.GetFiles(Path.Combine(source, SceneFiles.Folder), "*" + SceneFiles.Extension))
            File.Copy(file, Path.Combine(Folder, SceneFiles.Folder, Path.GetFileName(file)));
        // Sounds come from the tools' generator; scenes name only what the engine builds alone.
        foreach (string bundle in Directory.GetDirectories(Path.Combine(source, "bundles")))
        {
            if (Directory.GetFiles(bundle, "*.synth").Length > 0) continue;
            string name = Path.GetFileName(bundle);
            BundleSource.Build(name, bundle).Save(Path.Combine(Folder, name));
        }
    }

    /// <summary>The content's scenes, built once for every test that only reads them.</summary>
    public static ContentScenes Content => Shared.Value;

    public string Folder { get; }

    public SceneData Scene(string name) => SceneData.Load(SceneFiles.PathIn(Folder, name));

    /// <summary>The scene without its Lua scene script: the native behaviours alone, no framework booted.</summary>
    public SceneData NativeScene(string name)
    {
        SceneData data = Scene(name);
        foreach (System.Text.Json.Nodes.JsonObject root in data.Roots)
        {
            if (root["components"] is not System.Text.Json.Nodes.JsonArray components) continue;
            foreach (System.Text.Json.Nodes.JsonNode? c in components.Where(c => (string?)c?["type"] == nameof(CSceneScript)).ToList())
                components.Remove(c);
        }
        return data;
    }

    /// <summary>The content's scripted play-through of the attack scene.</summary>
    public static string[] AttackDemoInput() => File.ReadAllLines(Path.Combine(Source, "demo", "attack.input.txt"));

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    private static string Find() => Testing.Repository.Content;
}
