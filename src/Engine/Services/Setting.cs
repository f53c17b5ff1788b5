using System.Globalization;

namespace Engine;

/// <summary>What every setting tells about itself, for the catalogue and the documents made from it.</summary>
public interface ISetting
{
    /// <summary>The name in the settings file and after --set.</summary>
    string Key { get; }

    /// <summary>The environment variable that overrides the file.</summary>
    string EnvironmentName { get; }

    /// <summary>The default as a reader of the settings table would write it.</summary>
    string DefaultText { get; }

    string Description { get; }
}

/// <summary>
/// One typed setting: its key, default, parser and description together, read from the settings
/// of the current engine scope. A value that does not parse fails with a message naming the key.
/// </summary>
public sealed class Setting<T> : ISetting
{
    private readonly SettingParser<T> _parse;
    private readonly string _expected;

    /// <param name="key">the name in the settings file</param>
    /// <param name="default">the value when the settings give none</param>
    /// <param name="parse">reads a text; false when the text is not a value</param>
    /// <param name="expected">what a good value is, for the error about a bad one</param>
    /// <param name="description">what the setting means, for the settings table</param>
    /// <param name="defaultText">the default as the table shows it, when not the value's own text</param>
    public Setting(string key, T @default, SettingParser<T> parse, string expected, string description, string? defaultText = null)
    {
        Key = key;
        Default = @default;
        _parse = parse;
        _expected = expected;
        Description = description;
        DefaultText = defaultText ?? Convert.ToString(@default, CultureInfo.InvariantCulture) ?? "";
    }

    public string Key { get; }
    public T Default { get; }
    public string Description { get; }
    public string DefaultText { get; }
    public string EnvironmentName => AppSettings.EnvironmentName(Key);

    /// <summary>Whether the settings give a value (the file, the environment or an override).</summary>
    public bool IsSet(AppSettings settings) => !string.IsNullOrWhiteSpace(settings.Get(Key));

    public T Read(AppSettings settings)
    {
        string? text = settings.Get(Key);
        if (string.IsNullOrWhiteSpace(text)) return Default;
        return _parse(text.Trim(), out T value) ? value : throw new InvalidOperationException($"setting \"{Key}\" must be {_expected}, not \"{text}\"");
    }

    /// <summary>The value in the current scope's settings.</summary>
    public T Value => Read(AppSettings.Current);

    /// <summary>The value, failing with the key's name when the settings give none.</summary>
    public T Require()
    {
        if (!IsSet(AppSettings.Current))
            throw new InvalidOperationException($"setting \"{Key}\" is missing from {AppSettings.Current.SourcePath ?? "the settings"}");
        return Value;
    }
}

/// <summary>Reads a setting's text; false when the text is not a value of the setting.</summary>
public delegate bool SettingParser<T>(string text, out T value);

/// <summary>The kinds of setting the catalogue uses.</summary>
public static class Setting
{
    public static Setting<string> Text(string key, string @default, string description, string? defaultText = null) =>
        new(key, @default, static (string t, out string v) => { v = t; return true; }, "text", description, defaultText);

    /// <summary>A whole number from 0 up, in the unit given.</summary>
    public static Setting<int> Count(string key, int @default, string unit, string description) =>
        new(key, @default, static (string t, out int v) => int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out v),
            $"a whole number of {unit} (0: no limit)", description);

    public static Setting<bool> Switch(string key, bool @default, string description) =>
        new(key, @default, static (string t, out bool v) =>
            {
                v = t is "on" or "true" or "1";
                return v || t is "off" or "false" or "0";
            }, "on or off", description, @default ? "on" : "off");
}
