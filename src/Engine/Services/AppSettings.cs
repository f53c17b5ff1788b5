using System.Text.Json;

namespace Engine;

/// <summary>
/// The build settings shared by the game and its tools (cipher key, update endpoint, native class
/// names...): a JSON object of text values, overridden by environment variables SHOAL_&lt;NAME&gt;
/// (upper case, "." and "-" as "_") and then by explicit overrides such as command-line options.
/// </summary>
public sealed class AppSettings
{
    public const string DefaultFileName = "shoal.settings.json";

    private readonly Dictionary<string, string> _values = new(StringComparer.OrdinalIgnoreCase);

    private static readonly ScopeLocal<AppSettings> Scoped = new(static () => new AppSettings());

    /// <summary>The settings of the current engine scope.</summary>
    public static AppSettings Current { get => Scoped.Value; set => Scoped.Value = value; }

    public string? SourcePath { get; private set; }

    /// <summary>Reads a settings file; a missing or damaged file logs an error naming it and yields the defaults given.</summary>
    public static AppSettings Load(string? path, IReadOnlyDictionary<string, string>? defaults = null)
    {
        var s = new AppSettings();
        if (defaults is not null) foreach (var kv in defaults) s._values[kv.Key] = kv.Value;
        path ??= Path.Combine(AppContext.BaseDirectory, DefaultFileName);
        s.SourcePath = path;
        if (!File.Exists(path))
        {
            Log.Error($"settings file \"{path}\" not found; using defaults");
        }
        else
        {
            try
            {
                using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("expected an object of text values");
                foreach (JsonProperty p in doc.RootElement.EnumerateObject())
                {
                    s._values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
                }
            }
            catch (Exception e) when (e is JsonException or IOException)
            {
                Log.Error($"settings file \"{path}\" is damaged ({e.Message}); using defaults");
            }
        }
        s.ApplyEnvironment();
        return s;
    }

    private void ApplyEnvironment()
    {
        foreach (string key in _values.Keys.ToArray())
        {
            string? env = Environment.GetEnvironmentVariable(EnvironmentName(key));
            if (env is not null) _values[key] = env;
        }
    }

    public static string EnvironmentName(string key) =>
        "SHOAL_" + key.ToUpperInvariant().Replace('.', '_').Replace('-', '_');

    public string? Get(string key) => _values.TryGetValue(key, out string? v) ? v : Environment.GetEnvironmentVariable(EnvironmentName(key));

    public string Get(string key, string fallback) => Get(key) ?? fallback;

    public string Require(string key) =>
        Get(key) ?? throw new InvalidOperationException($"setting \"{key}\" is missing from {SourcePath ?? "the settings"}");

    public void Set(string key, string value) => _values[key] = value;

    public IReadOnlyDictionary<string, string> Values => _values;
}
