using Engine;

namespace DesktopNative;

/// <summary>
/// The desktop native layer's own files under the persistent data folder: its analytics log, its
/// account and the identifiers that must stay the same from one run to the next.
/// </summary>
public static class NativeStore
{
    public const string FolderName = "native";

    public static string Folder => Path.Combine(Application.PersistentDataPath, FolderName);

    public static string PathOf(string fileName) => Path.Combine(Folder, fileName);

    /// <summary>
    /// The value kept in the file, made by <paramref name="create"/> and stored on first use. A file
    /// whose content fails <paramref name="valid"/> is replaced, with an error naming it.
    /// </summary>
    public static string StableValue(string fileName, Func<string, bool> valid, Func<string> create)
    {
        string path = PathOf(fileName);
        if (File.Exists(path))
        {
            string stored = File.ReadAllText(path).Trim();
            if (valid(stored)) return stored;
            Log.Error($"native store \"{path}\" is damaged; a new value replaces it");
        }
        string value = create();
        AtomicFile.WriteAllText(path, value);
        return value;
    }
}
