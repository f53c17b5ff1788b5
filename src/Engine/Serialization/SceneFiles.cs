namespace Engine;

/// <summary>
/// Where a content folder keeps its scenes: scenes/NAME.scene.json, listed in order by the
/// content's scenes.txt (one name a line, "#" starts a comment). The client, the pack step and
/// the scripts all go through here.
/// </summary>
public static class SceneFiles
{
    public const string Folder = "scenes";
    public const string Extension = ".scene.json";
    public const string ListFile = "scenes.txt";

    /// <summary>The scene the client opens with: the update screen beside the inactive boot node.</summary>
    public const string Startup = "startup";

    public static string RelativePath(string name) => Folder + "/" + name + Extension;

    public static string PathIn(string contentFolder, string name) => Path.Combine(contentFolder, Folder, name + Extension);

    /// <summary>A scene name is a plain file name: no folders, no "..".</summary>
    public static bool IsPlainName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\', ':']) < 0 && !name.Contains("..") && name.Trim() == name;

    /// <summary>The names the list file holds; none when there is no list.</summary>
    public static IReadOnlyList<string> List(string contentFolder)
    {
        string file = Path.Combine(contentFolder, ListFile);
        if (!File.Exists(file)) return [];
        return File.ReadAllLines(file).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToArray();
    }

    public static string NameOf(string path)
    {
        string file = Path.GetFileName(path);
        return file.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) ? file[..^Extension.Length] : Path.GetFileNameWithoutExtension(file);
    }

    /// <summary>The content folder a scene file lies in (the folder above scenes/).</summary>
    public static string ContentFolderOf(string scenePath) =>
        Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(scenePath))) ?? ".";
}
