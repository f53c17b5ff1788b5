/*
 * Runs string searches and substitutions for Lua scripts over raw bytes, pushing the results on
 * the Lua stack and returning how many values were pushed. Text exposes each string argument as a
 * span, then a LuaPattern built with the call's budget is tried at one start position after
 * another through MatchAt, which gives the match's end or -1. The captures of a match are read
 * from the same LuaPattern, so they must be used before the next MatchAt. Offsets are 0-based with
 * an exclusive end in here and 1-based on the Lua side.
 */
using System.Buffers;
using Script.Binding;
using Script.Native;

namespace Script.Strings;

/// <summary>
/// The host halves of string.find, match, gmatch and gsub (the prelude builds the Lua functions on
/// them). Subjects and patterns are read in place from Lua's own strings, never copied.
/// </summary>
internal static unsafe class StringFunctions
{
    /// <summary>
    /// When a pattern has none of these bytes, FindOrMatch lets find search for it as plain bytes
    /// and builds no LuaPattern; match does not take that route.
    /// </summary>
    private static readonly System.Buffers.SearchValues<byte> Specials = System.Buffers.SearchValues.Create("^$*+?.([%-"u8);

    /// <summary>find(s, p, init, plain) and match(s, p, init), as the standard library's.</summary>
    public static readonly HostFunction Find = HostFunction.Of(static (env, L) => FindOrMatch(env, L, find: true));
    public static readonly HostFunction MatchFunction = HostFunction.Of(static (env, L) => FindOrMatch(env, L, find: false));

    /// <summary>
    /// scan(s, p, src, lastmatch, anchored): the first match at or after byte src (1-based) that does not
    /// end at lastmatch, as gmatch and gsub step; nothing, or its start, its end (one past) and its captures.
    /// </summary>
    public static readonly HostFunction Scan = HostFunction.Of(static (env, L) =>
    {
        ReadOnlySpan<byte> s = Text(L, 1, "string.gsub"), p = Text(L, 2, "string.gsub");
        int src = (int)LuaApi.lua_tointegerx(L, 3, null) - 1;
        // A lastmatch that is absent or not a number reads as 0 and becomes -1 here, which no
        // match end equals, so nothing is ruled out.
        int last = (int)LuaApi.lua_tointegerx(L, 4, null) - 1;
        bool anchored = LuaApi.lua_toboolean(L, 5) != 0;
        var m = new LuaPattern(s, p, env.Budget);
        for (; src <= s.Length; src++)
        {
            int e = m.MatchAt(src, 0);
            // With src and lastmatch both 4, an empty match at byte 4 gives e = 3 = last and is
            // passed over, so a caller that feeds each end back in moves forward instead of
            // getting the same empty match again.
            if (e != -1 && e != last)
            {
                LuaApi.lua_pushinteger(L, src + 1);
                LuaApi.lua_pushinteger(L, e + 1);
                return 2 + PushCaptures(L, ref m, s, src, e, whole: true);
            }
            if (anchored) break;
        }
        return 0;
    });

    /// <summary>
    /// gsub(s, p, repl, max, anchored) with a replacement string: the whole substitution in one call
    /// (the common case; a function or table replacement runs in the prelude on <see cref="Scan"/>).
    /// </summary>
    public static readonly HostFunction SubstituteText = HostFunction.Of(static (env, L) =>
    {
        ReadOnlySpan<byte> s = Text(L, 1, "string.gsub"), p = Text(L, 2, "string.gsub"), repl = Text(L, 3, "string.gsub");
        long max = LuaApi.lua_tointegerx(L, 4, null);
        bool anchored = LuaApi.lua_toboolean(L, 5) != 0;
        // A setting of zero or less means no limit. The long factors matter: 4096 MB is
        // 4,294,967,296 bytes, more than an int holds.
        long limit = env.Limits.MemoryMb > 0 ? env.Limits.MemoryMb * 1024L * 1024L : long.MaxValue;
        // ArrayBufferWriter refuses a capacity of zero, so an empty subject still asks for 16
        // bytes.
        var output = new System.Buffers.ArrayBufferWriter<byte>(Math.Max(16, s.Length));
        var m = new LuaPattern(s, p, env.Budget);
        int src = 0, last = -1;
        long count = 0;
        // Each round either replaces a match or copies one byte, so src advances or last changes.
        // For "abc" with pattern "x*" and replacement "-", the empty match at 0 is replaced, the
        // next try ends at last and copies "a", and so on to "-a-b-c-" with a count of 4. A max of
        // zero or less leaves the subject as it is.
        while (count < max)
        {
            int e = m.MatchAt(src, 0);
            if (e != -1 && e != last)
            {
                count++;
                AddReplacement(output, ref m, s, src, e, repl);
                src = last = e;
            }
            else if (src < s.Length) output.Write(s.Slice(src++, 1));
            else break;
            // The output grows in managed memory, outside Lua's own allocator, so its size is held
            // against the limit here.
            if (output.WrittenCount > limit) throw new ScriptError("not enough memory");
            if (anchored) break;
        }
        // Copies what lies behind the last position reached, when max ran out or an anchored
        // pattern stopped after its single try.
        if (src < s.Length) output.Write(s[src..]);
        env.ChargePush(output.WrittenCount);
        LuaApi.PushBytes(L, output.WrittenSpan);
        LuaApi.lua_pushinteger(L, count);
        return 2;
    });

    // a replacement string's %0..%9 and %%, as the standard library expands it
    private static void AddReplacement(System.Buffers.ArrayBufferWriter<byte> output, ref LuaPattern m, ReadOnlySpan<byte> s, int start, int end, ReadOnlySpan<byte> repl)
    {
        while (repl.Length > 0)
        {
            int at = repl.IndexOf((byte)'%');
            if (at < 0)
            {
                output.Write(repl);
                return;
            }
            output.Write(repl[..at]);
            if (at + 1 == repl.Length) throw new ScriptError("invalid use of '%' in replacement string");
            byte c = repl[at + 1];
            repl = repl[(at + 2)..];
            if (c == '%') output.Write("%"u8);
            else if (c == '0') output.Write(s[start..end]);
            else if (c is >= (byte)'1' and <= (byte)'9')
            {
                int i = c - '1';
                // A pattern without captures lets %1 stand for the whole match, while %2 and up
                // are errors; i is 0-based, so the message adds the 1 back.
                if (i >= m.Level)
                {
                    if (i != 0) throw new ScriptError($"invalid capture index %{i + 1}");
                    output.Write(s[start..end]);
                    continue;
                }
                (int capStart, int length) = m.Capture(i);
                if (length == LuaPattern.CapPosition) output.Write(System.Text.Encoding.ASCII.GetBytes((capStart + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
                else output.Write(s.Slice(capStart, length));
            }
            else throw new ScriptError("invalid use of '%' in replacement string");
        }
    }

    private static int FindOrMatch(LuaEnv env, IntPtr L, bool find)
    {
        string name = find ? "string.find" : "string.match";
        ReadOnlySpan<byte> s = Text(L, 1, name), p = Text(L, 2, name);
        long init = StartOf(L, s.Length, name);
        // Compared as a long, before the casts to int below. One past the end is still a valid
        // start because an empty match fits there: in a 3-byte subject init 4 is tried and init 5
        // gives nil.
        if (init > s.Length + 1)
        {
            LuaApi.lua_pushnil(L);
            return 1;
        }
        if (find && (LuaApi.lua_toboolean(L, 4) != 0 || p.IndexOfAny(Specials) < 0))
        {
            int at = PlainFind(s[(int)(init - 1)..], p, env.Budget);
            if (at < 0)
            {
                LuaApi.lua_pushnil(L);
                return 1;
            }
            // The offset found is relative to the slice, so init shifts it back: "l" in "hello"
            // from init 1 is at 2 and gives 3, 3. An empty pattern gives init and init - 1.
            LuaApi.lua_pushinteger(L, init + at);
            LuaApi.lua_pushinteger(L, init + at + p.Length - 1);
            return 2;
        }
        bool anchored = p.Length > 0 && p[0] == '^';
        var m = new LuaPattern(s, p, env.Budget);
        for (int s1 = (int)init - 1; s1 <= s.Length; s1++)
        {
            int e = m.MatchAt(s1, anchored ? 1 : 0);
            if (e != -1)
            {
                if (!find) return PushCaptures(L, ref m, s, s1, e, whole: true);
                LuaApi.lua_pushinteger(L, s1 + 1);
                // No + 1 here: the exclusive 0-based end is the same number as the inclusive
                // 1-based one.
                LuaApi.lua_pushinteger(L, e);
                return 2 + PushCaptures(L, ref m, s, s1, e, whole: false);
            }
            if (anchored) break;
        }
        LuaApi.lua_pushnil(L);
        return 1;
    }

    // a plain search that looks at the budget between slices: a long needle over a long subject is n*m work
    private static int PlainFind(ReadOnlySpan<byte> s, ReadOnlySpan<byte> needle, CallBudget? budget)
    {
        if (needle.Length == 0) return 0;
        const int Slice = 1 << 16;
        for (int from = 0; from <= s.Length - needle.Length; from += Slice)
        {
            if (budget is { IsOver: true }) throw new ScriptError(budget.Message);
            // Each window reaches needle.Length - 1 bytes into the next, so a match across the
            // border is found in the window where it starts. A 3-byte needle gets 65,538 bytes to
            // cover the starts 0 to 65,535.
            int end = Math.Min(s.Length, from + Slice + needle.Length - 1);
            int at = s[from..end].IndexOf(needle);
            if (at >= 0) return from + at;
        }
        return -1;
    }

    /// <summary>
    /// With whole set, a pattern without captures yields the matched text as its one value; find
    /// passes false because it has already pushed the positions. A position capture is pushed as a
    /// 1-based integer instead of text.
    /// </summary>
    private static int PushCaptures(IntPtr L, ref LuaPattern m, ReadOnlySpan<byte> s, int start, int end, bool whole)
    {
        int n = m.Level == 0 && whole ? 1 : m.Level;
        if (LuaApi.lua_checkstack(L, n + 2) == 0) throw new ScriptError("too many captures");
        for (int i = 0; i < n; i++)
        {
            if (i >= m.Level)
            {
                fixed (byte* b = s) LuaApi.lua_pushlstring(L, b + start, (nuint)(end - start));
                continue;
            }
            (int at, int length) = m.Capture(i);
            if (length == LuaPattern.CapPosition) LuaApi.lua_pushinteger(L, at + 1);
            else fixed (byte* b = s) LuaApi.lua_pushlstring(L, b + at, (nuint)length);
        }
        return n;
    }

    // a string argument (numbers convert, as in the standard library)
    private static ReadOnlySpan<byte> Text(IntPtr L, int arg, string function)
    {
        int t = LuaApi.lua_type(L, arg);
        if (t is not (LuaApi.TString or LuaApi.TNumber))
            throw new ScriptError($"bad argument #{arg} to '{function}' (string expected, got {(t == LuaApi.TNone ? "no value" : LuaApi.TypeName(t))})");
        nuint len;
        // lua_tolstring turns a number into a string in its stack slot, and the span points into
        // Lua's memory, so the argument must stay on the stack while the span is in use.
        byte* p = LuaApi.lua_tolstring(L, arg, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>
    /// Gives a 1-based start of at least 1, which may lie beyond the end; the caller checks that. A
    /// negative position counts from the end: for length 5, -2 gives 4, while 0 and -9 both give 1.
    /// </summary>
    private static long StartOf(IntPtr L, int length, string function)
    {
        if (LuaApi.lua_type(L, 3) is LuaApi.TNone or LuaApi.TNil) return 1;
        int isNumber;
        long pos = LuaApi.lua_tointegerx(L, 3, &isNumber);
        if (isNumber == 0)
        {
            int t = LuaApi.lua_type(L, 3);
            throw new ScriptError($"bad argument #3 to '{function}' ({(t == LuaApi.TNumber ? "number has no integer representation" : "number expected, got " + LuaApi.TypeName(t))})");
        }
        if (pos > 0) return pos;
        if (pos == 0 || pos < -length) return 1;
        return length + pos + 1;
    }
}
