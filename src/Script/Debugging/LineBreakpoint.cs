using System.Globalization;

namespace Script.Debugging;

/// <summary>
/// A breakpoint on a line of a module as the editor set it, and where it stands once the module's
/// code is known: moved to the first line at or after the asked one that can hold it.
/// </summary>
public sealed class LineBreakpoint
{
    private readonly Func<int, bool> _hitTest;

    public LineBreakpoint(int id, string module, string path, int requestedLine, string? condition, string? hitCondition, string? logMessage)
    {
        Id = id;
        Module = module;
        Path = path;
        RequestedLine = Line = requestedLine;
        Condition = string.IsNullOrWhiteSpace(condition) ? null : condition;
        LogMessage = string.IsNullOrEmpty(logMessage) ? null : logMessage;
        _hitTest = ParseHitCondition(hitCondition, out string? fault);
        Message = fault;
    }

    public int Id { get; }
    public string Module { get; }
    /// <summary>The source path as the editor named it.</summary>
    public string Path { get; }
    public int RequestedLine { get; }
    public int Line { get; private set; }
    public bool Verified { get; private set; }
    /// <summary>Why it is not verified (or how its hit condition was misread), for the editor.</summary>
    public string? Message { get; private set; }
    public string? Condition { get; }
    public string? LogMessage { get; }
    public int Hits { get; private set; }

    /// <summary>Places it among the lines the module's code has; false when nothing changed.</summary>
    public bool Verify(SortedSet<int>? lines)
    {
        bool was = Verified;
        int line = Line;
        if (lines is null)
        {
            Verified = false;
            Line = RequestedLine;
            Message ??= "the module has not loaded yet";
        }
        else if (lines.GetViewBetween(RequestedLine, int.MaxValue) is { Count: > 0 } after)
        {
            Verified = true;
            Line = after.Min;
            if (Message == "the module has not loaded yet" || Message == "no code on or after this line") Message = null;
        }
        else
        {
            Verified = false;
            Line = RequestedLine;
            Message = "no code on or after this line";
        }
        return was != Verified || line != Line;
    }

    /// <summary>Counts a hit (its condition held) and says whether the hit count lets it stop.</summary>
    public bool CountHit() => _hitTest(++Hits);

    // "N" or "== N": the Nth hit only; "> N", ">= N", "< N", "<= N"; "% N": every Nth
    private static Func<int, bool> ParseHitCondition(string? text, out string? fault)
    {
        fault = null;
        if (string.IsNullOrWhiteSpace(text)) return static _ => true;
        string t = text.Trim();
        string op = t.StartsWith(">=", StringComparison.Ordinal) || t.StartsWith("<=", StringComparison.Ordinal) || t.StartsWith("==", StringComparison.Ordinal) ? t[..2]
            : t[0] is '>' or '<' or '%' ? t[..1] : "==";
        string number = t.StartsWith(op, StringComparison.Ordinal) ? t[op.Length..].Trim() : t;
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || (op == "%" && n == 0))
        {
            fault = $"hit count \"{text}\" is not N, ==N, >N, >=N, <N, <=N or %N; the breakpoint stops on every hit";
            return static _ => true;
        }
        return op switch
        {
            ">" => h => h > n,
            ">=" => h => h >= n,
            "<" => h => h < n,
            "<=" => h => h <= n,
            "%" => h => h % n == 0,
            _ => h => h == n,
        };
    }
}
