/*
 * Checks how command-line arguments become a DesktopOptions object, without starting a client. One
 * test parses a long valid line and compares the resulting properties; the other feeds one bad
 * line per row and expects an ArgumentException whose message explains the problem.
 */
namespace Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Options_parse_into_the_client_settings()
    {
        DesktopOptions o = DesktopOptions.Parse(
        [
            "--headless", "--frames", "10", "--fixed-dt", "0.02", "--log", "l.txt", "--persistent", "p",
            "--package", "x/StreamingAssets", "--input", "i.txt", "--settings", "s.json",
            "--update-endpoint", "http://127.0.0.1:8765", "--set", "encode_key=abcdefgh", "--window", "960x540",
            "--log-level", "Debug",
            "--debug-port", "4711", "--debug-wait",
        ]);
        Assert.Equal(Engine.LogLevel.Debug, o.LogLevel);
        // An empty command line is valid and leaves the log level at Info, so the Debug above must
        // come from the option.
        Assert.Equal(Engine.LogLevel.Info, DesktopOptions.Parse([]).LogLevel);
        Assert.Equal((960, 540), o.WindowSize);
        Assert.True(o.Headless);
        Assert.Equal(10, o.Frames);
        Assert.Equal(0.02f, o.FixedDeltaTime);
        Assert.Equal(("l.txt", "p", "x/StreamingAssets", "i.txt", "s.json"), (o.LogFile, o.PersistentDir, o.PackageDir, o.InputFile, o.SettingsFile));
        Assert.Equal("http://127.0.0.1:8765", o.SettingOverrides["update_endpoint"]);
        Assert.Equal("abcdefgh", o.SettingOverrides["encode_key"]);
        // The port has no property checked here: it arrives as text among the setting overrides,
        // beside the values given with --set and --update-endpoint.
        Assert.Equal("4711", o.SettingOverrides["debug_port"]);
        Assert.True(o.DebugWait);
    }

    /// <summary>
    /// Each row pairs a command line with a fragment its message must contain, so rewording a
    /// message can fail a row. The window rows separate two cases: 100x540 is well formed but too
    /// narrow and must mention the minimum of 200, while 99999x540 must mention the expected form.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "needs a value")]
    [InlineData(new[] { "--frames", "0" }, "positive")]
    [InlineData(new[] { "--fixed-dt", "abc" }, "seconds")]
    [InlineData(new[] { "--set", "novalue" }, "NAME=VALUE")]
    [InlineData(new[] { "--bogus" }, "unknown option")]
    [InlineData(new[] { "--window", "960" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "-5x100" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--window", "100x540" }, "from 200")]
    [InlineData(new[] { "--window", "99999x540" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "needs the window")]
    [InlineData(new[] { "--log-level", "verbose" }, "debug, info, warning or error")]
    public void Bad_options_are_refused_with_a_message(string[] args, string expected)
    {
        // Assert.Throws accepts exactly ArgumentException; a derived type such as
        // ArgumentNullException would fail the row.
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        Assert.Contains(expected, e.Message);
    }
}
