using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine;
using Tools.Generate;

namespace Tools.Bundles;

/// <summary>
/// Builds one bundle file per folder of bundle sources and the manifest bundle
/// "StreamingAssets" that lists their dependencies. A folder's name is its bundle's name; its
/// file "dependencies.txt" names the bundles it needs, one a line. Every other file becomes a
/// resource named after the file, its kind told by the extension:
/// <list type="bullet">
/// <item>.template.json: a template (a node tree as stored data)</item>
/// <item>.mesh.json: a mesh (a shape by its measures, or the vertices); .material.json, .controller.json,
/// .clip.json: a material, animator controller or clip as its stored fields, naming other assets as "bundle/name"</item>
/// <item>.png, .jpg, .jpeg, .tga: a texture; .sprite.json: a sprite {"texture", "rect": [x, y, w, h], "pivot": [x, y]}</item>
/// <item>.wav, .ogg: an audio clip; .synth: an audio clip made by the named sound generator</item>
/// <item>.txt, .json, .bytes: a text; .ttf, .otf: a font</item>
/// </list>
/// </summary>
public static partial class BundlePacker
{
    public const string DependencyFile = "dependencies.txt";
    public const string ManifestBundle = "StreamingAssets";

    [GeneratedRegex("^[a-z0-9_]+$")]
    private static partial Regex BundleNamePattern();

    /// <summary>Packs every bundle under the source folder into the output folder; gives the files written, relative to it.</summary>
    public static IReadOnlyList<string> Pack(string sourceDir, string outputDir, Action<string>? report = null)
    {
        var folders = Directory.Exists(sourceDir)
            ? Directory.GetDirectories(sourceDir).Order(StringComparer.Ordinal).ToArray()
            : [];
        var dependencies = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (string folder in folders)
        {
            string name = Path.GetFileName(folder);
            if (!BundleNamePattern().IsMatch(name) || name == ManifestBundle.ToLowerInvariant())
                throw new InvalidOperationException($"bundle folder \"{folder}\": a bundle name is lower-case letters, digits and \"_\" (and not \"{ManifestBundle}\")");
            dependencies[name] = ReadDependencies(Path.Combine(folder, DependencyFile));
        }

        AssetBundleManifest manifest = Manifest(dependencies);
        var written = new List<string>();
        Directory.CreateDirectory(outputDir);
        foreach (string folder in folders)
        {
            string name = Path.GetFileName(folder);
            AssetBundleWriter writer = BuildBundle(name, folder);
            writer.Save(Path.Combine(outputDir, name));
            written.Add(name);
            report?.Invoke($"bundle {name}: {writer.Count} resources");
        }
        var manifestWriter = new AssetBundleWriter(ManifestBundle);
        manifestWriter.AddManifest(manifest);
        manifestWriter.Save(Path.Combine(outputDir, ManifestBundle));
        written.Add(ManifestBundle);
        report?.Invoke($"manifest: {dependencies.Count} bundles");
        return written;
    }

    private static IReadOnlyList<string> ReadDependencies(string file)
    {
        if (!File.Exists(file)) return [];
        return File.ReadAllLines(file)
            .Select(l => l.Trim())
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .ToArray();
    }

    private static AssetBundleManifest Manifest(Dictionary<string, IReadOnlyList<string>> dependencies)
    {
        foreach ((string bundle, IReadOnlyList<string> deps) in dependencies)
        {
            foreach (string d in deps)
            {
                if (!dependencies.ContainsKey(d)) throw new InvalidOperationException($"bundle \"{bundle}\" ({DependencyFile}) needs \"{d}\", which is no bundle folder");
                if (d == bundle) throw new InvalidOperationException($"bundle \"{bundle}\" ({DependencyFile}) names itself");
            }
        }
        var manifest = new AssetBundleManifest(dependencies);
        foreach (string bundle in manifest.GetAllAssetBundles())
        {
            if (manifest.GetDependencyCycle(bundle) is string cycle)
                throw new InvalidOperationException($"bundle dependencies form a cycle: {cycle}");
        }
        return manifest;
    }

    private static AssetBundleWriter BuildBundle(string name, string folder)
    {
        var writer = new AssetBundleWriter(name);
        foreach (string file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            string fileName = Path.GetFileName(file);
            if (fileName == DependencyFile) continue;
            try
            {
                Add(writer, file, fileName);
            }
            catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException or ArgumentException or IOException)
            {
                throw new InvalidOperationException($"bundle source \"{file}\": {e.Message}", e);
            }
        }
        return writer;
    }

    private static void Add(AssetBundleWriter writer, string file, string fileName)
    {
        string lower = fileName.ToLowerInvariant();
        string Stem(string ext) => fileName[..^ext.Length];
        if (lower.EndsWith(".template.json")) writer.AddTemplateJson(Stem(".template.json"), File.ReadAllText(file));
        else if (lower.EndsWith(".mesh.json")) writer.AddMesh(Stem(".mesh.json"), MeshSource.Read(File.ReadAllText(file), file));
        else if (lower.EndsWith(".material.json")) writer.AddDataJson(Stem(".material.json"), AssetKind.Material, File.ReadAllText(file));
        else if (lower.EndsWith(".controller.json")) writer.AddDataJson(Stem(".controller.json"), AssetKind.Controller, File.ReadAllText(file));
        else if (lower.EndsWith(".clip.json")) writer.AddDataJson(Stem(".clip.json"), AssetKind.Clip, File.ReadAllText(file));
        else if (lower.EndsWith(".sprite.json")) AddSprite(writer, Stem(".sprite.json"), File.ReadAllText(file));
        else if (lower.EndsWith(".png")) writer.AddImage(Stem(".png"), File.ReadAllBytes(file), "png");
        else if (lower.EndsWith(".jpg")) writer.AddImage(Stem(".jpg"), File.ReadAllBytes(file), "jpeg");
        else if (lower.EndsWith(".jpeg")) writer.AddImage(Stem(".jpeg"), File.ReadAllBytes(file), "jpeg");
        else if (lower.EndsWith(".tga")) writer.AddImage(Stem(".tga"), File.ReadAllBytes(file), "tga");
        else if (lower.EndsWith(".wav")) writer.AddAudio(Stem(".wav"), File.ReadAllBytes(file));
        else if (lower.EndsWith(".ogg")) writer.AddAudio(Stem(".ogg"), File.ReadAllBytes(file));
        else if (lower.EndsWith(".synth")) writer.AddAudio(Stem(".synth"), SoundSynth.Wav(Generator(file)));
        else if (lower.EndsWith(".ttf")) writer.AddFont(Stem(".ttf"), File.ReadAllBytes(file));
        else if (lower.EndsWith(".otf")) writer.AddFont(Stem(".otf"), File.ReadAllBytes(file));
        else if (lower.EndsWith(".txt")) writer.AddText(Stem(".txt"), File.ReadAllBytes(file));
        else if (lower.EndsWith(".json")) writer.AddText(Stem(".json"), File.ReadAllBytes(file));
        else if (lower.EndsWith(".bytes")) writer.AddText(Stem(".bytes"), File.ReadAllBytes(file));
        else throw new InvalidOperationException("unknown kind of bundle source (by its extension)");
    }

    /// <summary>A .synth file names its generator on its first line that is not blank or a "#" comment.</summary>
    private static string Generator(string file) =>
        File.ReadAllLines(file).Select(l => l.Trim()).FirstOrDefault(l => l.Length > 0 && !l.StartsWith('#'))
        ?? throw new FormatException("names no sound generator");

    private static void AddSprite(AssetBundleWriter writer, string name, string json)
    {
        if (JsonNode.Parse(json) is not JsonObject o) throw new FormatException("a sprite source is a JSON object");
        string texture = o["texture"]?.GetValue<string>() ?? throw new FormatException("a sprite names its \"texture\"");
        float[] rect = Numbers(o["rect"], 4, "rect");
        float[] pivot = o["pivot"] is null ? [0.5f, 0.5f] : Numbers(o["pivot"], 2, "pivot");
        writer.AddSprite(name, texture, new Rect(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1]));
    }

    private static float[] Numbers(JsonNode? node, int count, string what) =>
        node is JsonArray a && a.Count == count ? a.Select(n => n?.GetValue<float>() ?? 0f).ToArray()
            : throw new FormatException($"a sprite's \"{what}\" is {count} numbers");
}
