/*
 * Turns the command-line arguments into one options object that the rest of the client's start
 * reads. Parse walks the arguments once, left to right; an option that takes a value pulls it from
 * the next argument, and helpers check the window size and the log level. Settings given on the
 * command line are gathered as text in a dictionary, which ClientSetup lays over the loaded
 * settings file. The first bad argument ends the parse with an ArgumentException, so a caller
 * never gets a half-filled object.
 */
using System.Globalization;

namespace Desktop;

/// <summary>Command-line options of the game client.</summary>
public sealed class DesktopOptions
{
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public float? FixedDeltaTime { get; private set; }
    public string? Screenshot { get; private set; }
    public string? LogFile { get; private set; }
    /// <summary>The lowest level the console and the log file show (debug adds the per-frame diagnostics).</summary>
    public Engine.LogLevel LogLevel { get; private set; } = Engine.LogLevel.Info;
    /// <summary>
    /// Null when not given: ClientSetup then takes DataFolder's default path, built from
    /// XDG_DATA_HOME or HOME.
    /// </summary>
    public string? PersistentDir { get; private set; }
    /// <summary>
    /// The last part of this path must be exactly StreamingAssets; with another name ClientSetup
    /// logs an error and uses the folder beside the program.
    /// </summary>
    public string? PackageDir { get; private set; }
    public string? InputFile { get; private set; }
    public string? SettingsFile { get; private set; }
    public string? Scene { get; private set; }
    /// <summary>
    /// Being set has effects beyond watching: ClientSetup switches the script error panel on unless
    /// the settings already hold a value for it, and DebugPort takes this folder as the debugger's
    /// content source.
    /// </summary>
    public string? WatchDir { get; private set; }
    public string? ProfileFile { get; private set; }
    /// <summary>With a debug port: the scripts start only once a debugger client is attached and configured.</summary>
    public bool DebugWait { get; private set; }
    /// <summary>The window's size at the start (it can be resized at any time); the screen size headless.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }
    /// <summary>
    /// Names ignore case, so "--set Debug_Port=1" and a later "--debug-port 2" fill the same entry
    /// and the later one wins.
    /// </summary>
    public Dictionary<string, string> SettingOverrides { get; } = new(StringComparer.OrdinalIgnoreCase);
    public bool ShowHelp { get; private set; }

    /// <summary>
    /// Parse does not read this text, so a new option needs both a case there and an entry here.
    /// </summary>
    public const string Help = """
        shoal - the Shoal game client

        usage: shoal [options]

          --headless            run the same loop without a window (null renderer, input and audio)
          --frames N            quit after N frames
          --fixed-dt S          every frame lasts S seconds of game time (deterministic runs)
          --screenshot FILE     write a PNG of the last frame (needs the window)
          --log FILE            write every log line to FILE, prefixed "[I] ", "[W] " or "[E] "
          --log-level LEVEL     the lowest level the console and the log file show: debug (adds the per-frame
                                diagnostics, prefixed "[D] "), info (default), warning or error
          --persistent DIR      persistent data folder (default: $XDG_DATA_HOME/shoal, else ~/.local/share/shoal)
          --package DIR         packaged content folder, named StreamingAssets (default: beside the program)
          --input FILE          scripted input: lines "frame event args" (keydown W, mousemove 10 20, touchdown 1 10 20 ...)
          --settings FILE       shared settings file (default: shoal.settings.json beside the program)
          --set NAME=VALUE      override one setting (also SHOAL_NAME environment variables)
          --update-endpoint URL update-control endpoint (the "update_endpoint" setting)
          --window WxH          the window's size at the start, e.g. 960x540 (default 1280x720; drag to resize,
                                F11 for full screen, F3 for the frame time)
          --scene NAME          open one of the content's scenes (attack, school, hunt) as soon as the game has booted
          --watch DIR           development loop: a changed Lua module, scene or bundle source under the content source DIR reloads in place
          --profile FILE        record a trace of every frame into FILE (Chrome trace-event JSON: Perfetto, speedscope)
          --debug-port N        a script debugger (Debug Adapter Protocol) on 127.0.0.1:N (the "debug_port" setting; 0: none)
          --debug-wait          with --debug-port: start the scripts only once a debugger client is attached
          --help                show this text
        """;

    /// <summary>
    /// NumberStyles.None admits digits only, so "+960x540" and "960 x 540" fail. The split looks
    /// for a lower-case x: "960X540" stays one part and is refused.
    /// </summary>
    private static (int, int) ParseSize(string text)
    {
        string[] parts = text.Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= MinWindowSide and <= MaxWindowSide && h is >= MinWindowSide and <= MaxWindowSide)
            return (w, h);
        throw new ArgumentException($"--window needs WIDTHxHEIGHT, each from {MinWindowSide} to {MaxWindowSide} pixels");
    }

    private static Engine.LogLevel ParseLevel(string text) => text.ToLowerInvariant() switch
    {
        "debug" => Engine.LogLevel.Debug,
        "info" => Engine.LogLevel.Info,
        "warning" => Engine.LogLevel.Warning,
        "error" => Engine.LogLevel.Error,
        _ => throw new ArgumentException($"--log-level needs debug, info, warning or error, not \"{text}\""),
    };

    /// <summary>
    /// Both limits are inclusive and hold for each side: 200x16384 passes, 199x540 does not.
    /// </summary>
    private const int MinWindowSide = 200, MaxWindowSide = 16384;

    /// <summary>Parses the arguments; a bad argument raises <see cref="ArgumentException"/> with a message for the user.</summary>
    public static DesktopOptions Parse(string[] args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index, so the loop goes on after the value. The next argument
            // is taken whatever it looks like, even when it starts with dashes.
            string Value()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames":
                    // The sign is parsed but then fails the test for n > 0, so "0", "-5" and "abc"
                    // all end in the same message.
                    o.Frames = int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0
                        ? n : throw new ArgumentException("--frames needs a positive whole number");
                    break;
                case "--fixed-dt":
                    // The upper bound is included: 1 passes. NaN fails the comparison with 0, and
                    // infinity the one with 1.
                    o.FixedDeltaTime = float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) && dt > 0f && dt <= 1f
                        ? dt : throw new ArgumentException("--fixed-dt needs a number of seconds between 0 and 1");
                    break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--log": o.LogFile = Value(); break;
                case "--log-level": o.LogLevel = ParseLevel(Value()); break;
                case "--persistent": o.PersistentDir = Value(); break;
                case "--package": o.PackageDir = Value(); break;
                case "--input": o.InputFile = Value(); break;
                case "--settings": o.SettingsFile = Value(); break;
                case "--update-endpoint": o.SettingOverrides[GameSettings.UpdateEndpoint.Key] = Value(); break;
                case "--scene": o.Scene = Value(); break;
                case "--watch": o.WatchDir = Value(); break;
                case "--profile": o.ProfileFile = Value(); break;
                // Kept as unchecked text; a value the setting cannot read surfaces in
                // DebugPort.Open, which logs it and runs without a debugger.
                case "--debug-port": o.SettingOverrides[GameSettings.DebugPort.Key] = Value(); break;
                case "--debug-wait": o.DebugWait = true; break;
                case "--window": o.WindowSize = ParseSize(Value()); break;
                case "--set":
                    string kv = Value();
                    int eq = kv.IndexOf('=');
                    // IndexOf gives -1 without an equals sign and 0 for an empty name, and both
                    // are refused.
                    if (eq <= 0) throw new ArgumentException("--set needs NAME=VALUE");
                    // Only the first equals sign splits: "a=b=c" sets a to "b=c", and "a=" sets it
                    // to empty text.
                    o.SettingOverrides[kv[..eq]] = kv[(eq + 1)..];
                    break;
                // Parsing goes on after this, so a bad argument elsewhere still throws instead of
                // showing the help.
                case "--help" or "-h": o.ShowHelp = true; break;
                default: throw new ArgumentException($"unknown option \"{a}\" (see --help)");
            }
        }
        // Checked after the loop, so the two options clash in either order.
        if (o.Headless && o.Screenshot is not null) throw new ArgumentException("--screenshot needs the window; drop --headless");
        return o;
    }
}
