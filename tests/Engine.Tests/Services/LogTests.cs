/*
 * Checks what the log hands to its sinks: the finished text, numbers in the invariant culture, and
 * debug lines only where a sink takes them. Log is static, so each test that adds a sink must take
 * it off again, or later lines would still reach it.
 */
using System.Globalization;

namespace Engine.Tests.Services;

public sealed class LogTests
{
    [Fact]
    public void An_interpolated_line_reaches_the_sinks_whole_with_numbers_in_the_invariant_culture()
    {
        string path = Path.Combine(Path.GetTempPath(), "shoal-log-" + Guid.NewGuid().ToString("N") + ".log");
        CultureInfo culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes 1.5 with a comma, so a line formatted in the current culture would
            // differ from the expected one.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            using (var file = new FileLogSink(path))
            using (MemoryLogSink memory = Log.Capture())
            {
                Log.AddSink(file);
                float d = 1.5f;
                string name = "fish";
                Log.Info($"距离:{d}");
                Log.Warning($"{name} at {d},{-2},{0.25f}");
                // 7 is padded on the left to three places, and 0.50 on the right to five because
                // its width is negative.
                Log.Info($"[{7,3}|{0.5f,-5:F2}]");
                Log.Info("plain");
                // Comes before the using block closes the file, so Log no longer holds a sink that
                // is disposed. The file is read back only after that.
                Log.RemoveSink(file);

                Assert.Equal([(LogLevel.Info, "距离:1.5"), (LogLevel.Warning, "fish at 1.5,-2,0.25"), (LogLevel.Info, "[  7|0.50 ]"), (LogLevel.Info, "plain")], memory.Lines);
            }
            Assert.Equal(["[I] 距离:1.5", "[W] fish at 1.5,-2,0.25", "[I] [  7|0.50 ]", "[I] plain"], File.ReadAllLines(path));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
            File.Delete(path);
        }
    }

    [Fact]
    public void A_line_longer_than_the_last_grows_the_sinks_buffer()
    {
        string path = Path.Combine(Path.GetTempPath(), "shoal-log-" + Guid.NewGuid().ToString("N") + ".log");
        string longText = new('x', 5000);
        try
        {
            using (var file = new FileLogSink(path))
            {
                file.Write(LogLevel.Info, "short");
                file.Write(LogLevel.Error, longText);
                // A short line after the long one shows that no rest of the 5000 characters stays
                // in the buffer.
                file.Write(LogLevel.Info, "again");
            }
            Assert.Equal(["[I] short", "[E] " + longText, "[I] again"], File.ReadAllLines(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    private sealed class CountingValue
    {
        /// <summary>
        /// Counts calls of ToString, which shows whether a log line was really formatted.
        /// </summary>
        public int Formatted;
        public override string ToString()
        {
            Formatted++;
            return "v";
        }
    }

    /// <summary>
    /// Implements only Write and states no level, so what it receives shows the default for a sink.
    /// </summary>
    private sealed class InfoSink : ILogSink
    {
        public readonly List<string> Lines = [];
        public void Write(LogLevel level, ReadOnlySpan<char> message) => Lines.Add(Log.Prefix(level) + message.ToString());
    }

    [Fact]
    public void Debug_lines_reach_only_the_sinks_that_take_them_and_are_not_even_formatted_when_none_does()
    {
        var value = new CountingValue();
        var info = new InfoSink();
        Log.AddSink(info);
        try
        {
            Log.Debug($"atkTimer:{value}");
            Assert.Equal(0, value.Formatted);
            Assert.False(Log.IsEnabled(LogLevel.Debug));

            using (MemoryLogSink memory = Log.Capture())
            {
                Log.Debug($"atkTimer:{value}");
                Log.Debug("攻击");
                Log.Info("plain");
                Assert.Equal([(LogLevel.Debug, "atkTimer:v"), (LogLevel.Debug, "攻击"), (LogLevel.Info, "plain")], memory.Lines);
            }
            // Formatted once for the line that was captured, and still not for the first one,
            // which no sink took.
            Assert.Equal(1, value.Formatted);
            // a sink that names no level takes information and above
            Assert.Equal(["[I] plain"], info.Lines);
            Assert.False(Log.IsEnabled(LogLevel.Debug));
        }
        finally
        {
            Log.RemoveSink(info);
        }
    }
}
