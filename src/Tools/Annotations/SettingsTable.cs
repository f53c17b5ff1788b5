/*
 * Renders settings as a Markdown table between two marker comments and swaps that block into a
 * larger text; Write emits both markers, so its result fits Replace's table argument and can be
 * found again next time.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace Tools.Annotations;

/// <summary>The README's settings table, written from the settings catalogue.</summary>
public static class SettingsTable
{
    /// <summary>
    /// Replace looks for this exact text, so after a change here it throws on documents that carry
    /// the old marker.
    /// </summary>
    public const string Begin = "<!-- settings table: written from GameSettings; SHOAL_WRITE_DOCS=1 ./test.sh rewrites it -->";
    public const string End = "<!-- end of settings table -->";

    public static string Write(IEnumerable<ISetting> settings)
    {
        var sb = new StringBuilder();
        sb.Append(Begin).Append('\n');
        sb.Append("| setting | environment | default | meaning |\n|---|---|---|---|\n");
        // An unescaped pipe in a description would end its cell early.
        foreach (ISetting s in settings)
            sb.Append(CultureInfo.InvariantCulture, $"| `{s.Key}` | `{s.EnvironmentName}` | {s.DefaultText} | {s.Description.Replace("|", "\\|", StringComparison.Ordinal)} |\n");
        sb.Append(End);
        return sb.ToString();
    }

    /// <summary>The text with its table (from <see cref="Begin"/> to <see cref="End"/>) replaced.</summary>
    public static string Replace(string text, string table)
    {
        int start = text.IndexOf(Begin, StringComparison.Ordinal);
        int end = text.IndexOf(End, StringComparison.Ordinal);
        // A missing End gives -1, which is below any found start, so the second test catches that
        // as well as markers in the wrong order.
        if (start < 0 || end < start) throw new InvalidOperationException("the settings table's markers are missing");
        // Skips the old end marker too, because the table brings its own.
        return string.Concat(text.AsSpan(0, start), table, text.AsSpan(end + End.Length));
    }
}
