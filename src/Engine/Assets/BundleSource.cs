using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Builds a bundle from a folder of sources, every file a resource named after it, its kind told
/// by the extension: .template.json a template; .mesh.json a mesh (a shape by its measures, or the
/// vertices); .material.json, .controller.json, .clip.json a material, animator controller or clip
/// as its stored fields; .png, .jpg, .jpeg, .tga a texture; .sprite.json a sprite {"texture",
/// "rect": [x, y, w, h], "pivot": [x, y]}; .wav, .ogg an audio clip; .txt, .json, .bytes a text;
/// .ttf, .otf a font. Kinds made by a program of the tools (sounds from a
/// generator's name, say) come as extra builders by extension. A bad source raises
/// <see cref="InvalidOperationException"/> naming the file.
/// </summary>
public static class BundleSource
{
    public const string DependencyFile = "dependencies.txt";

    public static AssetBundleWriter Build(string name, string folder, IReadOnlyDictionary<string, Func<string, byte[]>>? audioBuilders = null)
    {
        var writer = new AssetBundleWriter(name);
        foreach (string file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            string fileName = Path.GetFileName(file);
            if (fileName == DependencyFile) continue;
            try
            {
                Add(writer, file, fileName, audioBuilders);
            }
            catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException or ArgumentException or IOException)
            {
                throw new InvalidOperationException($"bundle source \"{file}\": {e.Message}", e);
            }
        }
        return writer;
    }

    private static void Add(AssetBundleWriter writer, string file, string fileName, IReadOnlyDictionary<string, Func<string, byte[]>>? audioBuilders)
    {
        string lower = fileName.ToLowerInvariant();
        string Stem(string ext) => fileName[..^ext.Length];
        string extension = Path.GetExtension(lower);
        if (lower.EndsWith(".template.json", StringComparison.Ordinal)) writer.AddTemplateJson(Stem(".template.json"), File.ReadAllText(file));
        else if (lower.EndsWith(".mesh.json", StringComparison.Ordinal)) writer.AddMesh(Stem(".mesh.json"), MeshSource.Read(File.ReadAllText(file), file));
        else if (lower.EndsWith(".material.json", StringComparison.Ordinal)) writer.AddDataJson(Stem(".material.json"), AssetKind.Material, File.ReadAllText(file));
        else if (lower.EndsWith(".controller.json", StringComparison.Ordinal)) writer.AddDataJson(Stem(".controller.json"), AssetKind.Controller, File.ReadAllText(file));
        else if (lower.EndsWith(".clip.json", StringComparison.Ordinal)) writer.AddDataJson(Stem(".clip.json"), AssetKind.Clip, File.ReadAllText(file));
        else if (lower.EndsWith(".sprite.json", StringComparison.Ordinal)) AddSprite(writer, Stem(".sprite.json"), File.ReadAllText(file));
        else if (extension == ".png") writer.AddImage(Stem(".png"), File.ReadAllBytes(file), "png");
        else if (extension is ".jpg" or ".jpeg") writer.AddImage(Stem(extension), File.ReadAllBytes(file), "jpeg");
        else if (extension == ".tga") writer.AddImage(Stem(".tga"), File.ReadAllBytes(file), "tga");
        else if (extension is ".wav" or ".ogg") writer.AddAudio(Stem(extension), File.ReadAllBytes(file));
        else if (audioBuilders is not null && audioBuilders.TryGetValue(extension, out Func<string, byte[]>? build)) writer.AddAudio(Stem(extension), build(file));
        else if (extension is ".ttf" or ".otf") writer.AddFont(Stem(extension), File.ReadAllBytes(file));
        else if (extension is ".txt" or ".json" or ".bytes") writer.AddText(Stem(extension), File.ReadAllBytes(file));
        else throw new InvalidOperationException("unknown kind of bundle source (by its extension)");
    }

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
