/*
 * Turns the arguments of the pack command into one checked `PackOptions` record. `Parse` collects
 * the options in any order, then checks that the required ones are there, then the version's form,
 * and last settles the key; what it refuses itself ends in an `ArgumentException`.
 */
using System.Text.RegularExpressions;

namespace Tools.Pack;

/// <summary>Options of `shoal-tools pack`.</summary>
public sealed partial record PackOptions(string Source, string Out, string Version, string Key, bool Lint = false)
{
    public const string Usage = "usage: shoal-tools pack --source DIR --out DIR --version A.B.C.D [--key K] [--settings FILE] [--lint]";

    [GeneratedRegex(@"^\d+\.\d+\.\d+\.\d+$")]
    private static partial Regex VersionPattern();

    /// <summary>Reads the options; the key defaults to the shared settings' script key.</summary>
    public static PackOptions Parse(IReadOnlyList<string> args, Func<string?, string?> settingsKey)
    {
        string? source = null, output = null, version = null, key = null, settings = null;
        bool lint = false;
        for (int i = 0; i < args.Count; i++)
        {
            // Moves `i` on to the value, so the loop does not read it as an option; at the end of
            // the list `i` stays put and the message names the option.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--source": source = Value(); break;
                case "--out": output = Value(); break;
                case "--version": version = Value(); break;
                case "--key": key = Value(); break;
                case "--settings": settings = Value(); break;
                case "--lint": lint = true; break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (source is null || output is null || version is null) throw new ArgumentException("--source, --out and --version are required");
        if (!VersionPattern().IsMatch(version)) throw new ArgumentException($"version \"{version}\" is not four decimal integers A.B.C.D");
        // The settings are asked only when `--key` is absent, and the lookup gets null when
        // `--settings` was not given.
        key ??= settingsKey(settings) ?? throw new ArgumentException("no script key: pass --key or set encode_key in the settings");
        return new PackOptions(Path.GetFullPath(source), Path.GetFullPath(output), version, key, lint);
    }
}
