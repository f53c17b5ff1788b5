using System.Text.RegularExpressions;

namespace Tools.NewScene;

/// <summary>
/// Adds entries to a table constructor written in a Lua module's source (`language = { ... }`),
/// reading the source as Lua does (strings, long strings and comments are skipped), so the lines
/// land before the table's own closing brace and the module keeps its shape.
/// </summary>
public static partial class LuaTableSource
{
    /// <summary>The source with the lines added at the end of the first table assigned to <paramref name="field"/>; null when there is none.</summary>
    public static string? Append(string source, string field, IReadOnlyList<string> lines)
    {
        Match open = Regex.Match(source, @"(?m)^[ \t]*" + Regex.Escape(field) + @"[ \t]*=[ \t]*\{");
        if (!open.Success || Close(source, open.Index + open.Length - 1) is not (int close, int lastEntry)) return null;
        int lineStart = source.LastIndexOf('\n', close - 1) + 1;
        string indent = EntryIndent(source, open.Index + open.Length, close) ?? Indent(source, open.Index) + "  ";
        string added = string.Concat(lines.Select(l => indent + l + "\n"));
        // the last entry needs its separator before the new ones follow it
        string separator = lastEntry > 0 && source[lastEntry - 1] is not (',' or ';' or '{') ? "," : "";
        if (source[lineStart..close].Trim().Length == 0)
            return source[..lastEntry] + separator + source[lastEntry..lineStart] + added + source[lineStart..];
        return source[..lastEntry] + separator + "\n" + added + Indent(source, open.Index) + source[close..].TrimStart();
    }

    /// <summary>The table's text between its braces, or null when there is no such table.</summary>
    public static string? Body(string source, string field)
    {
        Match open = Regex.Match(source, @"(?m)^[ \t]*" + Regex.Escape(field) + @"[ \t]*=[ \t]*\{");
        if (!open.Success || Close(source, open.Index + open.Length - 1) is not (int close, _)) return null;
        return source[(open.Index + open.Length)..close];
    }

    private static string Indent(string source, int at)
    {
        int start = source.LastIndexOf('\n', Math.Max(0, at - 1)) + 1;
        int end = start;
        while (end < source.Length && source[end] is ' ' or '\t') end++;
        return source[start..end];
    }

    // the indentation of the table's first entry line, if it has one on a line of its own
    private static string? EntryIndent(string source, int from, int to)
    {
        foreach (string line in source[from..to].Split('\n').Skip(1))
            if (line.Trim().Length > 0) return line[..(line.Length - line.TrimStart().Length)];
        return null;
    }

    /// <summary>The index of the brace closing the one at <paramref name="open"/>, and the end of the last thing before it that is not a comment or space.</summary>
    private static (int Close, int LastEntry)? Close(string s, int open)
    {
        int depth = 0, last = open + 1;
        for (int i = open; i < s.Length;)
        {
            char c = s[i];
            if (c == '-' && i + 1 < s.Length && s[i + 1] == '-')
            {
                i += 2;
                if (LongBracket(s, i) is int level) i = SkipLong(s, i, level);
                else while (i < s.Length && s[i] != '\n') i++;
                continue;
            }
            if (c is '"' or '\'')
            {
                i++;
                while (i < s.Length && s[i] != c) i += s[i] == '\\' ? 2 : 1;
                i++;
                last = Math.Min(i, s.Length);
                continue;
            }
            if (c == '[' && LongBracket(s, i) is int strLevel)
            {
                i = SkipLong(s, i, strLevel);
                last = i;
                continue;
            }
            if (c == '{') depth++;
            else if (c == '}' && --depth == 0) return (i, last);
            i++;
            if (!char.IsWhiteSpace(c)) last = i;
        }
        return null;
    }

    // "[[" or "[==[" at i: its level; null for anything else
    private static int? LongBracket(string s, int i)
    {
        if (i >= s.Length || s[i] != '[') return null;
        int j = i + 1;
        while (j < s.Length && s[j] == '=') j++;
        return j < s.Length && s[j] == '[' ? j - i - 1 : null;
    }

    private static int SkipLong(string s, int i, int level)
    {
        string close = "]" + new string('=', level) + "]";
        int end = s.IndexOf(close, i + level + 2, StringComparison.Ordinal);
        return end < 0 ? s.Length : end + close.Length;
    }
}
