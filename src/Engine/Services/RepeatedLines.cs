using System.Diagnostics;

namespace Engine;

/// <summary>
/// Keeps identical error lines from flooding the log: a line is written up to a few times per
/// window (an error that happens now and then is logged every time); further repeats are counted,
/// and the count is written as one line at the first repeat after the window has passed. A script
/// failing every frame gives its error and then a count, not a copy per frame.
/// </summary>
internal sealed class RepeatedLines(TimeSpan window, int burst)
{
    private const int MaxTracked = 64;

    private sealed class Seen
    {
        public long Since;
        public int Written;
        public int Repeats;
    }

    private readonly Dictionary<string, Seen> _seen = new(StringComparer.Ordinal);
    private readonly long _windowTicks = (long)(window.TotalSeconds * Stopwatch.Frequency);

    /// <summary>Whether the line itself is written; when not, <paramref name="countLine"/> may hold the line to write in its place.</summary>
    public bool Admit(string message, out string? countLine)
    {
        countLine = null;
        long now = Stopwatch.GetTimestamp();
        if (_seen.TryGetValue(message, out Seen? seen))
        {
            if (now - seen.Since <= _windowTicks)
            {
                if (seen.Written < burst)
                {
                    seen.Written++;
                    return true;
                }
                seen.Repeats++;
                return false;
            }
            seen.Since = now;
            if (seen.Repeats == 0)
            {
                seen.Written = 1;
                return true;
            }
            // the count stands for this window's first line
            countLine = CountLine(message, seen.Repeats + 1);
            seen.Written = burst;
            seen.Repeats = 0;
            return false;
        }
        if (_seen.Count >= MaxTracked) Forget();
        _seen[message] = new Seen { Since = now, Written = 1 };
        return true;
    }

    // many different lines: the oldest half is forgotten (with their counts)
    private void Forget()
    {
        foreach (string message in _seen.OrderBy(p => p.Value.Since).Take(MaxTracked / 2).Select(p => p.Key).ToList()) _seen.Remove(message);
    }

    private string CountLine(string message, int times)
    {
        int end = message.IndexOf('\n');
        string first = end < 0 ? message : message[..end];
        return $"the same error {times} more times in {window.TotalSeconds:0} s: {first}";
    }
}
