/*
 * Tests the stored preferences and the layered settings file against a real folder in the temp
 * directory. xUnit makes a new instance for each test, so the constructor points Preferences at an
 * empty folder and Dispose puts the process-wide path back. Calls to Reload between writing and
 * reading make the values come from the file and not from memory.
 */
namespace Engine.Tests.Services;

// one test sets an environment variable that every settings load reads
[Collection(Testing.ProcessWide.Name)]
public sealed class StoredSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path as it was before
    /// the switch.
    /// </summary>
    private readonly string _savedPersistent = Application.PersistentDataPath;
    private readonly MemoryLogSink _log = new();

    public StoredSettingsTests()
    {
        Directory.CreateDirectory(_dir);
        Application.PersistentDataPath = _dir;
        // Drops values held from the previous folder, so each test starts empty.
        Preferences.Reload();
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        _log.Dispose();
        // The path must be restored before Reload, or Preferences would go on with the folder
        // deleted below.
        Application.PersistentDataPath = _savedPersistent;
        Preferences.Reload();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void Values_persist_to_a_file_and_no_temporary_files_remain()
    {
        Preferences.SetString("shouldCopyPersistent", "1.0.0");
        Preferences.SetString("other", "x");
        Preferences.DeleteKey("other");
        Preferences.Reload();
        Assert.Equal("1.0.0", Preferences.GetString("shouldCopyPersistent"));
        Assert.False(Preferences.HasKey("other"));
        Assert.Equal("fallback", Preferences.GetString("other", "fallback"));
        // A temporary file left by one of the writes would show up as a second name.
        Assert.Equal([Preferences.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void Values_with_quotes_control_characters_and_any_script_read_back_as_written()
    {
        const string value = "\"quoted\" \\ line\nbreak <tag> &amp; 热更新 é 🐟";
        Preferences.SetString("name with \"quotes\"", value);
        Preferences.Reload();
        Assert.Equal(value, Preferences.GetString("name with \"quotes\""));
    }

    [Fact]
    public void A_change_whose_write_fails_throws_and_reads_as_what_is_stored()
    {
        Preferences.SetString("kept", "1");
        // A folder moved where the file goes: the write through a temporary file cannot be put in place.
        string file = Path.Combine(_dir, Preferences.FileName);
        File.Delete(file);
        Directory.CreateDirectory(file);
        // ThrowsAny also accepts types derived from IOException, which can differ between systems.
        Assert.ThrowsAny<IOException>(() => Preferences.SetString("shouldCopyPersistent", "1.0.0"));
        Assert.ThrowsAny<IOException>(() => Preferences.DeleteKey("kept"));
        // There is no Reload here, so these checks read the state in memory: a failed set must not
        // leave its key, nor a failed delete remove one.
        Assert.False(Preferences.HasKey("shouldCopyPersistent"));
        Assert.Equal("1", Preferences.GetString("kept"));
    }

    [Fact]
    public void A_damaged_preferences_file_is_reported_and_starts_empty()
    {
        // The constructor has already called Reload, so the file must be read at the first access
        // for the damage to be noticed.
        File.WriteAllText(Path.Combine(_dir, Preferences.FileName), "{ broken");
        Assert.Equal("", Preferences.GetString("anything"));
        Assert.Contains(_log.Messages(LogLevel.Error), m => m.Contains(Preferences.FileName) && m.Contains("damaged"));
    }

    [Fact]
    public void Settings_file_values_yield_to_environment_and_overrides_and_bad_files_name_themselves()
    {
        string path = Path.Combine(_dir, "shoal.settings.json");
        File.WriteAllText(path, """{ "encode_key": "fromfile", "update_endpoint": "https://a" }""");
        // The variable's name is the key in upper case behind SHOAL_, and it wins over the file's
        // value for update_endpoint.
        Environment.SetEnvironmentVariable("SHOAL_UPDATE_ENDPOINT", "https://env");
        try
        {
            AppSettings s = AppSettings.Load(path);
            Assert.Equal("fromfile", s.Get("encode_key"));
            Assert.Equal("https://env", s.Get("update_endpoint"));
            s.Set("encode_key", "option");
            Assert.Equal("option", s.Require("encode_key"));
            Assert.Throws<InvalidOperationException>(() => s.Require("missing"));
        }
        finally
        {
            // Setting null removes the variable, which other settings loads in the process would
            // otherwise read.
            Environment.SetEnvironmentVariable("SHOAL_UPDATE_ENDPOINT", null);
        }

        File.WriteAllText(path, "not json");
        // With an unreadable file the defaults passed in still apply, and the load logs the path
        // instead of throwing.
        AppSettings damaged = AppSettings.Load(path, new Dictionary<string, string> { ["encode_key"] = "default" });
        Assert.Equal("default", damaged.Get("encode_key"));
        Assert.Contains(_log.Messages(LogLevel.Error), m => m.Contains(path));
    }
}
