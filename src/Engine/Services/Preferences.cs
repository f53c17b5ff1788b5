using System.Text.Json;

namespace Engine;

/// <summary>
/// Stored settings: text values kept in a file under the persistent data folder. Every change
/// is written at once through a temporary file, so a crash never leaves a half-written file.
/// Each engine scope keeps its own copy of what it read. Safe from any thread: reads and writes
/// take the scope's lock, and each write saves the whole set under it, so none is lost or torn.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private sealed class Loaded
    {
        public readonly Lock Gate = new();
        public Dictionary<string, string>? Values;
        public string? From;
    }

    private static readonly ScopeLocal<Loaded> Scoped = new(static () => new Loaded());

    private static Lock Gate => Scoped.Value.Gate;

    private static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    private static Dictionary<string, string> Values
    {
        get
        {
            Loaded loaded = Scoped.Value;
            string path = FilePath;
            if (loaded.Values is not null && loaded.From == path) return loaded.Values;
            loaded.Values = Read(path);
            loaded.From = path;
            return loaded.Values;
        }
    }

    private static Dictionary<string, string> Read(string path)
    {
        if (!File.Exists(path)) return new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), PreferencesJson.Default.DictionaryStringString)
                   ?? new Dictionary<string, string>(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"stored settings \"{path}\" are damaged ({e.Message}); starting with none");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return Values.TryGetValue(key, out string? v) ? v : defaultValue;
    }

    public static bool HasKey(string key)
    {
        lock (Gate) return Values.ContainsKey(key);
    }

    /// <summary>Stores a value; when the file cannot be written it throws, and the value read stays the stored one.</summary>
    public static void SetString(string key, string value)
    {
        lock (Gate)
        {
            Dictionary<string, string> values = Values;
            bool had = values.TryGetValue(key, out string? before);
            values[key] = value;
            SaveOrUndo(values, key, had, before);
        }
    }

    /// <summary>Forgets a value; when the file cannot be written it throws, and the value read stays the stored one.</summary>
    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            Dictionary<string, string> values = Values;
            if (values.Remove(key, out string? before)) SaveOrUndo(values, key, true, before);
        }
    }

    private static void SaveOrUndo(Dictionary<string, string> values, string key, bool had, string? before)
    {
        try
        {
            Save();
        }
        catch
        {
            if (had) values[key] = before!;
            else values.Remove(key);
            throw;
        }
    }

    /// <summary>Forgets the cached values so the next read comes from the file.</summary>
    public static void Reload()
    {
        lock (Gate) Scoped.Value.Values = null;
    }

    private static void Save()
    {
        string path = FilePath;
        AtomicFile.WriteAllBytes(path, Format(Values));
    }

    /// <summary>
    /// The file's text as the serializer writes it (an indented object of strings), by its writer
    /// alone: the serializer's first use readied ~10 ms of code on the thread of a start's first write.
    /// </summary>
    private static byte[] Format(Dictionary<string, string> values)
    {
        using var buffer = new MemoryStream(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (KeyValuePair<string, string> pair in values) writer.WriteString(pair.Key, pair.Value);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
