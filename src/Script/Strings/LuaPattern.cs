/*
 * Matches by recursive descent over two byte indices, s in the subject and p in the pattern, with
 * -1 for no match and a ScriptError for a malformed pattern. MatchAt resets the captures and the
 * depth, then Match walks the pattern items, recursing wherever a choice may have to be undone.
 * The capture and repeat methods call Match for the whole rest of the pattern, so once they return
 * a match the captures in _init and _len are final. Level and Capture are therefore to be read
 * after a successful MatchAt and before the next one.
 */
using Script.Binding;

namespace Script.Strings;

/// <summary>
/// Lua 5.4's pattern matching (string.find, match, gmatch, gsub) over the bytes of a Lua string, as
/// the standard library does it, but in managed code that counts its steps: a backtracking pattern
/// is one call into C for Lua's own matcher, where the time budget's hook never fires, so the frame
/// loop would hang for good. Here a match looks at the budget every few thousand steps and fails
/// with the budget's error once the call is over.
/// </summary>
internal ref struct LuaPattern
{
    public const int MaxCaptures = 32;
    /// <summary>
    /// Limits nested Match calls: the 201st throws instead of running the thread out of stack.
    /// </summary>
    private const int MaxDepth = 200;
    /// <summary>
    /// Negative, so neither marker can be confused with a real capture length, which may be 0.
    /// </summary>
    private const int CapUnfinished = -1;
    public const int CapPosition = -2;
    private const int StepsPerLook = 4096;
    private const byte Esc = (byte)'%';

    private readonly ReadOnlySpan<byte> _s;
    private readonly ReadOnlySpan<byte> _p;
    private readonly CallBudget? _budget;
    private int _depth;
    private int _steps;
    /// <summary>
    /// Captures opened on the current path; entries from this index up are leftovers of abandoned
    /// paths.
    /// </summary>
    public int Level;
    private CaptureArray _init;
    private CaptureArray _len;

    [System.Runtime.CompilerServices.InlineArray(MaxCaptures)]
    private struct CaptureArray
    {
        /// <summary>
        /// The attribute repeats this field 32 times in place, so the captures need no heap
        /// allocation.
        /// </summary>
        private int _first;
    }

    public LuaPattern(ReadOnlySpan<byte> subject, ReadOnlySpan<byte> pattern, CallBudget? budget)
    {
        _s = subject;
        _p = pattern;
        _budget = budget;
    }

    /// <summary>Start and length of capture i (length <see cref="CapPosition"/> for a position capture).</summary>
    public (int Start, int Length) Capture(int i)
    {
        // A pattern such as "(a" matches with its capture still open, and the error surfaces only
        // here.
        if (_len[i] == CapUnfinished) throw new ScriptError("unfinished capture");
        return (_init[i], _len[i]);
    }

    /// <summary>Matches the pattern from byte p on at subject byte s; the end of the match, or -1.</summary>
    public int MatchAt(int s, int p)
    {
        // _steps is not reset, so many short attempts still add up to a look at the budget. Match
        // gives '^' no meaning, so an anchor has to be dealt with before p is chosen.
        Level = 0;
        _depth = MaxDepth;
        return Match(s, p);
    }

    /// <summary>
    /// Reading past the end gives 0, which equals no pattern operator, so look-ahead needs no
    /// bounds checks. A pattern may hold a real zero byte, hence Match finds the end by index.
    /// </summary>
    private readonly int P(int i) => i < _p.Length ? _p[i] : 0;
    private readonly int S(int i) => i < _s.Length ? _s[i] : 0;

    private void Step()
    {
        if (++_steps < StepsPerLook) return;
        _steps = 0;
        if (_budget is { } b && b.IsOver) throw new ScriptError(b.Message);
    }

    private int Match(int s, int p)
    {
        // The count is given back at done; a throw skips that, and the next MatchAt resets it.
        if (_depth-- == 0) throw new ScriptError("pattern too complex");
        while (true)
        {
            Step();
            // The pattern is used up, so s is the end of the match, wherever the subject ends.
            if (p == _p.Length) break;
            switch (_p[p])
            {
                case (byte)'(':
                    s = P(p + 1) == ')' ? StartCapture(s, p + 2, CapPosition) : StartCapture(s, p + 1, CapUnfinished);
                    goto done;
                case (byte)')':
                    s = EndCapture(s, p + 1);
                    goto done;
                // Only a final '$' is an anchor; in "a$b" it falls through to the default case as
                // a literal.
                case (byte)'$' when p + 1 == _p.Length:
                    s = s == _s.Length ? s : -1;
                    goto done;
                case Esc when P(p + 1) == 'b':
                    s = MatchBalance(s, p + 2);
                    if (s != -1) { p += 4; continue; }
                    goto done;
                case Esc when P(p + 1) == 'f':
                    {
                        p += 2;
                        if (P(p) != '[') throw new ScriptError("missing '[' after '%f' in pattern");
                        int ep = ClassEnd(p);
                        int previous = s == 0 ? 0 : _s[s - 1];
                        // The frontier consumes nothing: p moves on, s stays. Both ends of the
                        // subject count as byte 0, so "%f[%w]" matches " ab" at 1, between the
                        // space and the 'a'.
                        if (!MatchBracketClass(previous, p, ep - 1) && MatchBracketClass(S(s), p, ep - 1)) { p = ep; continue; }
                        s = -1;
                        goto done;
                    }
                case Esc when P(p + 1) is >= '0' and <= '9':
                    s = MatchCapture(s, P(p + 1));
                    if (s != -1) { p += 2; continue; }
                    goto done;
                default:
                    {
                        int ep = ClassEnd(p);
                        int next = P(ep);
                        if (!SingleMatch(s, p, ep))
                        {
                            // These three accept zero occurrences, so the item and its suffix are
                            // skipped without recursion.
                            if (next is '*' or '?' or '-') { p = ep + 1; continue; }
                            s = -1;
                            goto done;
                        }
                        switch (next)
                        {
                            case '?':
                                {
                                    int r = Match(s + 1, ep + 1);
                                    if (r != -1) { s = r; goto done; }
                                    p = ep + 1;
                                    continue;
                                }
                            // One occurrence is already matched, so the expansion starts after it
                            // and may add none.
                            case '+': s = MaxExpand(s + 1, p, ep); goto done;
                            case '*': s = MaxExpand(s, p, ep); goto done;
                            case '-': s = MinExpand(s, p, ep); goto done;
                            default: s++; p = ep; continue;
                        }
                    }
            }
        }
    done:
        _depth++;
        return s;
    }

    private int StartCapture(int s, int p, int what)
    {
        if (Level >= MaxCaptures) throw new ScriptError("too many captures");
        _init[Level] = s;
        _len[Level] = what;
        Level++;
        int r = Match(s, p);
        // Dropping the level undoes the capture, so the caller can try another path.
        if (r == -1) Level--;
        return r;
    }

    private int EndCapture(int s, int p)
    {
        int l = CaptureToClose();
        _len[l] = s - _init[l];
        int r = Match(s, p);
        // Reopens the capture for another split: "(a*)a" on "aa" first closes it at length 2,
        // fails, then closes it at length 1.
        if (r == -1) _len[l] = CapUnfinished;
        return r;
    }

    private readonly int CaptureToClose()
    {
        // Searching from the top closes the innermost open capture first, so in "((a)b)" the first
        // ')' ends capture 1 and the second capture 0.
        for (int level = Level - 1; level >= 0; level--)
        {
            if (_len[level] == CapUnfinished) return level;
        }
        throw new ScriptError("invalid pattern capture");
    }

    private int MatchCapture(int s, int digit)
    {
        int l = digit - '1';
        if (l < 0 || l >= Level || _len[l] == CapUnfinished) throw new ScriptError($"invalid capture index %{l + 1}");
        int len = _len[l];
        if (_s.Length - s >= len && _s.Slice(_init[l], len).SequenceEqual(_s.Slice(s, len)))
        {
            // The comparison runs without Step, so its bytes are charged here and a long one
            // brings the next budget look forward.
            _steps += len;
            return s + len;
        }
        return -1;
    }

    private int MatchBalance(int s, int p)
    {
        if (p + 1 >= _p.Length) throw new ScriptError("malformed pattern (missing arguments to '%b')");
        if (s >= _s.Length || _s[s] != _p[p]) return -1;
        byte b = _p[p], e = _p[p + 1];
        int cont = 1;
        while (++s < _s.Length)
        {
            Step();
            // The closer is tested first, so with equal delimiters the next one ends the match.
            // "%b()" on "(a(b)c)d" counts 1, 2, 1, 0 and returns 7.
            if (_s[s] == e)
            {
                if (--cont == 0) return s + 1;
            }
            else if (_s[s] == b) cont++;
        }
        return -1;
    }

    private int MaxExpand(int s, int p, int ep)
    {
        int i = 0;
        while (SingleMatch(s + i, p, ep))
        {
            i++;
            Step();
        }
        // Gives back one occurrence at a time, longest first: "a*ab" on "aab" takes two, fails,
        // then matches with one and returns 3.
        while (i >= 0)
        {
            int r = Match(s + i, ep + 1);
            if (r != -1) return r;
            i--;
        }
        return -1;
    }

    private int MinExpand(int s, int p, int ep)
    {
        while (true)
        {
            // Tries the rest before taking another byte, so "<.->" on "<a>b>" ends at 3. Match
            // also does the step counting for this loop.
            int r = Match(s, ep + 1);
            if (r != -1) return r;
            if (!SingleMatch(s, p, ep)) return -1;
            s++;
        }
    }

    private readonly int ClassEnd(int p)
    {
        // Returns the index just past the item, where a repeat suffix may stand.
        int c = _p[p++];
        if (c == Esc)
        {
            if (p >= _p.Length) throw new ScriptError("malformed pattern (ends with '%')");
            return p + 1;
        }
        if (c == '[')
        {
            if (P(p) == '^') p++;
            // The body runs before the test, so a ']' in first place is a member: "[]a]" is one
            // set of four bytes.
            do
            {
                if (p >= _p.Length) throw new ScriptError("malformed pattern (missing ']')");
                if (_p[p++] == Esc && p < _p.Length) p++;
            }
            while (P(p) != ']');
            return p + 1;
        }
        return p;
    }

    private readonly bool SingleMatch(int s, int p, int ep)
    {
        // Failing at the end of the subject is what stops the repeat loops.
        if (s >= _s.Length) return false;
        int c = _s[s];
        return _p[p] switch
        {
            (byte)'.' => true,
            Esc => MatchClass(c, _p[p + 1]),
            (byte)'[' => MatchBracketClass(c, p, ep - 1),
            var literal => literal == c,
        };
    }

    // p at the '[', ec at the closing ']'
    private readonly bool MatchBracketClass(int c, int p, int ec)
    {
        // The answer for a member of the set; '^' flips it, and running out of members returns the
        // opposite.
        bool sig = true;
        if (P(p + 1) == '^')
        {
            sig = false;
            p++;
        }
        while (++p < ec)
        {
            if (_p[p] == Esc)
            {
                p++;
                if (MatchClass(c, P(p))) return sig;
            }
            else if (P(p + 1) == '-' && p + 2 < ec)
            {
                // A range needs an upper end before the ']', so in "[a-]" the '-' is a literal.
                p += 2;
                if (_p[p - 2] <= c && c <= _p[p]) return sig;
            }
            else if (_p[p] == c) return sig;
        }
        return !sig;
    }

    // the C locale's classes, as Lua sees them in a standard build
    private static bool MatchClass(int c, int cl)
    {
        bool res;
        // Setting bit 0x20 folds the class letter to lower case, so each class is written once.
        switch (cl | 0x20)
        {
            case 'a': res = IsAlpha(c); break;
            case 'c': res = c < 32 || c == 127; break;
            case 'd': res = c is >= '0' and <= '9'; break;
            case 'g': res = c is > 32 and < 127; break;
            case 'l': res = c is >= 'a' and <= 'z'; break;
            case 'p': res = c is > 32 and < 127 && !IsAlpha(c) && c is not (>= '0' and <= '9'); break;
            case 's': res = c == ' ' || c is >= '\t' and <= '\r'; break;
            case 'u': res = c is >= 'A' and <= 'Z'; break;
            case 'w': res = IsAlpha(c) || c is >= '0' and <= '9'; break;
            case 'x': res = c is >= '0' and <= '9' or >= 'a' and <= 'f' or >= 'A' and <= 'F'; break;
            case 'z': res = c == 0; break; // deprecated, still in Lua 5.4
            // Any other escaped byte stands for itself, so "%." matches only a dot.
            default: return cl == c;
        }
        // an upper-case class letter is the complement
        return cl is >= 'A' and <= 'Z' ? !res : res;
    }

    private static bool IsAlpha(int c) => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z';
}
