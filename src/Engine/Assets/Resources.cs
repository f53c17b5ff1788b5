namespace Engine;

/// <summary>
/// Built-in resources: files shipped with the application in its Resources folder (beside the
/// program, not in the updatable content), loaded by their path inside that folder without the
/// extension (<c>Resources.Load("textures/bubble")</c> finds Resources/textures/bubble.png).
/// Images (PNG, JPEG, TGA, BMP) load as textures, every other file as a text asset. A loaded resource is kept, so
/// loading it again gives the same object.
/// </summary>
public static class Resources
{
    private sealed class Cache
    {
        public readonly Dictionary<string, Asset> Assets = new(StringComparer.Ordinal);
        public readonly Lock Gate = new();
    }

    // each engine scope has its own application folder, so its own cache
    private static readonly ScopeLocal<Cache> Scoped = new(static () => new Cache());

    /// <summary>The folder the resources are read from: Resources under the application folder.</summary>
    public static string RootPath => Path.Combine(Application.DataPath, "Resources");

    /// <summary>The resource at the path (without extension), or null when there is none or the path leaves the folder.</summary>
    public static Asset? Load(string path)
    {
        if (!IsSafe(path)) return null;
        Cache cache = Scoped.Value;
        lock (cache.Gate)
        {
            if (cache.Assets.TryGetValue(path, out Asset? known)) return known;
            string? file = Find(path);
            if (file is null) return null;
            using var span = TraceSpan.Begin("load", "load resource", path);
            byte[] bytes = File.ReadAllBytes(file);
            Asset asset = ImageExtensions.Contains(Path.GetExtension(file)) ? ImageDecoder.Decode(bytes) : new TextAsset(bytes);
            asset.Name = Path.GetFileName(path);
            cache.Assets[path] = asset;
            return asset;
        }
    }

    /// <summary>The resource at the path if it is of the type (a class table from scripts), else null.</summary>
    public static Asset? Load(string path, Type type) => Load(path) is { } a && type.IsInstanceOfType(a) ? a : null;

    public static T? Load<T>(string path) where T : Asset => Load(path) as T;

    /// <summary>Forgets the loaded resources, so the next load reads the files again.</summary>
    public static void UnloadUnusedAssets()
    {
        Cache cache = Scoped.Value;
        lock (cache.Gate) cache.Assets.Clear();
    }

    private static readonly HashSet<string> ImageExtensions = new([".png", ".jpg", ".jpeg", ".tga", ".bmp"], StringComparer.OrdinalIgnoreCase);

    // a path names a file inside the folder: no rooted paths, no "..", forward slashes only
    private static bool IsSafe(string path) =>
        !string.IsNullOrEmpty(path) && !Path.IsPathRooted(path) && !path.Contains('\\') && !path.Contains('\0') && !path.Contains(':')
        && path.Split('/').All(part => part.Length > 0 && part != "." && part != "..");

    private static string? Find(string path)
    {
        string root = Path.GetFullPath(RootPath);
        string folder = Path.GetFullPath(Path.Combine(root, Path.GetDirectoryName(path) ?? ""));
        if (!folder.StartsWith(root, StringComparison.Ordinal) || !Directory.Exists(folder)) return null;
        string name = Path.GetFileName(path);
        // the same name with several extensions: the first in ordinal order, so the pick never varies
        return Directory.EnumerateFiles(folder, name + ".*")
            .Where(f => Path.GetFileNameWithoutExtension(f) == name)
            .Order(StringComparer.Ordinal).FirstOrDefault();
    }
}
