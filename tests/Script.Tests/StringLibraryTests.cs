/*
 * Runs Lua snippets against the string and table functions of a LuaEnv. The first theory evaluates
 * one expression in a bare KeraLua state and again in a LuaEnv, then compares the two serialised
 * results, so the expected values come from the reference state and none is written by hand. The
 * second hands long-running chunks to a LuaEnv with a 200 ms budget and checks that control
 * returns and that the environment still works. The third checks which error an oversized format
 * gives. Each case creates and disposes its own states, so no Lua globals pass from one case to
 * the next.
 */
namespace Script.Tests;

/// <summary>
/// The string functions whose work runs in the host (patterns) or in pieces (rep, move) give what
/// Lua's own give, and no single call outlives the time budget.
/// </summary>
public class StringLibraryTests
{
    /// <summary>
    /// Turns all results of a call into one string, with type and value for each. The count comes
    /// from select('#', ...), so nil results are kept: a failed find gives "nil:nil", while no
    /// results at all give "". The type prefix tells the number 1 from the string '1'. For
    /// string.find('hello world', 'o w') the text is "number:5|number:7".
    /// </summary>
    private const string Serialize = """
        local function ser(...)
          local n = select('#', ...)
          local out = {}
          for i = 1, n do
            local v = select(i, ...)
            out[i] = type(v) .. ':' .. tostring(v)
          end
          return table.concat(out, '|')
        end
        """;

    /// <summary>
    /// Each entry becomes the argument list of ser, so it must be an expression; statements are
    /// wrapped in a function that is called at once. Entries with ser(pcall(...)) compare error
    /// messages as well as success. The moves over 200000 elements overlap in both directions:
    /// shifting up by 2 must give t[200002] = 200000, whereas a plain ascending copy would
    /// overwrite its own source and carry 2 all the way there. Doubled backslashes reach Lua as its
    /// own escapes.
    /// </summary>
    public static TheoryData<string> SameAsLua => new()
    {
        "string.find('hello world', 'o w')",
        "string.find('hello world', 'o', 6)",
        "string.find('hello world', 'l+')",
        "string.find('hello', 'l', -2)",
        "string.find('hello', '', 10)",
        "string.find('hello', '', 6)",
        "string.find('a.b', '.', 1, true)",
        "string.find('abc', '^b')",
        "string.find('abc', '^a(b)(c)$')",
        "string.find('  key = value  ', '(%w+)%s*=%s*(%w+)')",
        "string.find('THE (quick) fox', '%((%a+)%)')",
        "string.find('f(a(b)c)d', '%b()')",
        "string.find('THE (quick) fox', '%f[%a]%a+', 5)",
        "string.find('aaa', '()a()')",
        "string.find('x = 12.5e3', '[%d%.e]+')",
        "string.find('abc', '[^%a]')",
        "string.find('a-b', '[a%-]+')",
        "string.find('hello', 'l*')",
        "string.find('hello', 'l-o')",
        "string.find('hello', 'x?h')",
        "string.find('abab', '(ab)%1')",
        "string.find('\\0a\\0', '%z?a')",
        "string.find(12345, 34)",
        "string.match('2024-01-02', '(%d+)-(%d+)-(%d+)')",
        "string.match('hello', '.-(l+)(.*)')",
        "string.match('  trim  ', '^%s*(.-)%s*$')",
        "string.match('key=val', '()=()')",
        "string.match('abc', 'x')",
        "string.match('[[x]]', '%[(%[?)')",
        "#string.match('u\\195\\188n', '[\\128-\\255]+')",
        "string.match('CamelCaseWord', '%u%l+', 3)",
        "string.match('a,b,,c', '([^,]*)', 5)",
        "ser(pcall(string.find, 'a', '(a'))",
        "ser(pcall(string.find, 'a', 'a)'))",
        "ser(pcall(string.find, 'a', '[a'))",
        "ser(pcall(string.find, 'a', 'a%'))",
        "ser(pcall(string.find, 'a', '%1'))",
        "ser(pcall(string.find, 'a', '%b'))",
        "ser(pcall(string.find, 'a', '%f'))",
        "ser(pcall(string.find, 'abc', 'b', 1.5))",
        "ser(pcall(string.find, 'abc', 'b', {}))",
        "ser(pcall(string.find, nil, 'b'))",
        "ser(pcall(string.match, 'a', '(a'))",
        "string.gsub('hello world', 'o', '0')",
        "string.gsub('hello world', 'o', '0', 1)",
        "string.gsub('hello', '', '-')",
        "string.gsub('abc', '%w', '%0%0')",
        "string.gsub('hello world', '(%w+)', '<%1>')",
        "string.gsub('hello world', '(%w+) (%w+)', '%2 %1')",
        "string.gsub('$name is $age', '%$(%w+)', { name = 'Ann', age = 7 })",
        "string.gsub('$name is $x', '%$(%w+)', { name = 'Ann' })",
        "string.gsub('1 2 3', '%d', function(d) return d * 2 end)",
        "string.gsub('1 2 3', '%d', function(d) if d == '2' then return false end return 'n' end)",
        "string.gsub('abc', '^a', 'X')",
        "string.gsub('aaa', '^a', 'X')",
        "string.gsub('abc', 'b*', '-')",
        "string.gsub('100%', '%%', ' percent')",
        "string.gsub('x', 'x', '%%')",
        "string.gsub('abc', '()', '%1')",
        "string.gsub(123, 2, 9)",
        "ser(pcall(string.gsub, 'x', 'x', '%2'))",
        "ser(pcall(string.gsub, 'x', 'x', '%z'))",
        "ser(pcall(string.gsub, 'x', 'x', function() return {} end))",
        "ser(pcall(string.gsub, 'x', 'x'))",
        "(function() local t = {} for k, v in string.gmatch('a=1, b=2, c=3', '(%w+)=(%w+)') do t[#t + 1] = k .. v end return table.concat(t, ';') end)()",
        "(function() local t = {} for w in ('one two  three'):gmatch('%a+') do t[#t + 1] = w end return table.concat(t, ';') end)()",
        "(function() local t = {} for w in ('abc'):gmatch('') do t[#t + 1] = '[' .. w .. ']' end return table.concat(t) end)()",
        "(function() local t = {} for w in ('a,,b'):gmatch('[^,]*') do t[#t + 1] = '[' .. w .. ']' end return table.concat(t) end)()",
        "(function() local t = {} for p in ('abcabc'):gmatch('()b') do t[#t + 1] = p end return table.concat(t, ',') end)()",
        "(function() local t = {} for w in ('one two three'):gmatch('%a+', 5) do t[#t + 1] = w end return table.concat(t, ';') end)()",
        "(function() local t = {} for w in ('^a^a'):gmatch('^a') do t[#t + 1] = w end return #t end)()",
        "string.rep('ab', 3)",
        "string.rep('ab', 3, ',')",
        "string.rep('', 5)",
        "string.rep('x', 0)",
        "string.rep('x', -1)",
        "ser(pcall(string.rep, 'x', 1e300))",
        "table.concat(table.move({1, 2, 3, 4, 5}, 2, 4, 1), ',')",
        "(function() local t = {5, 2, 8, 1, 9, 3} table.sort(t) return table.concat(t, ',') end)()",
        "(function() local t = {'b', 'a', 'c'} table.sort(t, function(a, b) return a > b end) return table.concat(t, ',') end)()",
        "(select(2, pcall(table.sort, {1, 'x', 2})):match('attempt to compare %a+ with %a+') ~= nil)",
        "table.concat(table.move({1, 2, 3, 4, 5}, 1, 3, 3), ',')",
        "table.concat(table.move({1, 2, 3}, 1, 3, 2, {}), ',', 2, 4)",
        "(function() local t = {} for i = 1, 200000 do t[i] = i end table.move(t, 1, 200000, 3) return t[3] .. ',' .. t[200002] .. ',' .. t[100001] end)()",
        "(function() local t = {} for i = 1, 200000 do t[i] = i end table.move(t, 3, 200000, 1) return t[1] .. ',' .. t[199998] .. ',' .. #t end)()",
        "(function() local a, b = {}, {} for i = 1, 150000 do a[i] = i end table.move(a, 1, 150000, 10, b) return b[10] .. ',' .. b[150009] end)()",
    };

    [Theory]
    [MemberData(nameof(SameAsLua))]
    public void Each_call_gives_what_Lua_s_own_library_gives(string expression)
    {
        // The line break is needed: Serialize ends in "end" without one, and "endreturn" would not
        // parse.
        string chunk = Serialize + "\nreturn ser(" + expression + ")";
        using var reference = new KeraLua.Lua();
        // KeraLua's DoString returns true on an error and leaves the message on top of the stack,
        // so an expression that fails outside pcall stops here with the reference's own message.
        Assert.False(reference.DoString(chunk), reference.ToString(-1));
        string expected = reference.ToString(-1);

        using var env = new LuaEnv(null, new LuaLimits(CallBudgetMs: 1000));
        // ser returns exactly one string, hence the first element and the cast.
        string actual = (string)env.DoString(chunk)[0]!;

        // error positions differ (the wrappers are Lua functions); the messages must not
        Assert.Equal(StripPositions(expected), StripPositions(actual));
    }

    /// <summary>
    /// Removes prefixes such as [string "..."]:12: or name:12: from error messages. The name part
    /// may hold neither '|' nor ':', so a match cannot swallow ser's separators or type prefixes:
    /// "boolean:false|string:name:3: bad" becomes "boolean:false|string:bad". Plain results such as
    /// "number:5" stay, because no colon and space follow the digits.
    /// </summary>
    private static string StripPositions(string s) => System.Text.RegularExpressions.Regex.Replace(s, @"(\[string ""[^""]*""\]|[^\s|:]+):\d+: ", "");

    /// <summary>
    /// Pairs of a label for failure messages and a chunk to run. The backtracking patterns look for
    /// a 'b' that the subject lacks, so the matcher has to try split after split. The long needle
    /// agrees with the subject for 1048576 characters at each start and differs only in its last.
    /// The huge chunk is 6 * 8388608 characters, and its own assert demands that load refuses it
    /// with "larger than". The sorts sit in endless loops, so only an error can end them.
    /// </summary>
    public static TheoryData<string, string> LongCalls => new()
    {
        { "backtracking find", "string.find(string.rep('a', 5000), '.-.-.-.-.-b')" },
        { "backtracking match", "string.match(string.rep('a', 3000), '(a*)*b')" },
        { "backtracking gmatch", "for _ in string.gmatch(string.rep('a', 5000), '.-.-.-.-b') do end" },
        { "backtracking gsub", "string.gsub(string.rep('a', 5000), '.-.-.-.-b', '')" },
        { "a long needle over a long subject", "local s = string.rep('a', 1 << 24) string.find(s, string.rep('a', 1 << 20) .. 'b', 1, true)" },
        { "repeating the empty string", "string.rep('', 1e15)" },
        { "repeating with empty separators", "string.rep('', 1e15, '')" },
        { "moving a huge empty range", "table.move({}, 1, 1e15, 1, {})" },
        { "sorting long equal strings without a comparator", "local s = string.rep('x', 1 << 20) local t = {} for i = 1, 100000 do t[i] = s end while true do table.sort(t) end" },
        { "compiling a huge chunk", "local f, e = load(string.rep('x = 1 ', 1 << 23)) assert(f == nil and e:find('larger than'), e)" },
        { "sorting with a comparator that never settles", "local t = {} for i = 1, 5e5 do t[i] = i end while true do table.sort(t, function(a, b) return math.random() < 0.5 end) end" },
    };

    [Theory]
    [MemberData(nameof(LongCalls))]
    public void A_long_call_into_the_library_ends_within_the_budget(string name, string lua)
    {
        using var env = new LuaEnv(null, new LuaLimits(CallBudgetMs: 200));
        // Started after the environment is built, so that only the chunk is timed.
        var clock = System.Diagnostics.Stopwatch.StartNew();

        // either it is quick (nothing to repeat) or the budget ends it
        try { env.DoString(lua); }
        catch (LuaException e)
        {
            // Two endings are accepted: the budget's message, and "invalid order function", which
            // a sort may raise itself when its comparator contradicts itself, as the random one
            // does. Another Lua error, including a failed assert inside the chunk, fails the case
            // under its label.
            Assert.True(e.Message.Contains("script ran longer than 200 ms", StringComparison.Ordinal) || e.Message.Contains("invalid order function", StringComparison.Ordinal), $"{name}: {e.Message}");
        }

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"{name} took {clock.Elapsed}");
        // The same environment must run a new chunk after one was cut short, so the interruption
        // may not leave it unusable or its budget spent. Lua integers arrive as long, hence 3L.
        Assert.Equal(3L, env.DoString("return 1 + 2")[0]);
    }

    [Theory]
    [InlineData("string.format('%99999d', 1)")]
    [InlineData("string.format('%.99999f', 1)")]
    public void A_format_with_a_huge_width_is_refused(string lua)
    {
        // One case has a five-digit width, the other a five-digit precision; Lua's own format
        // takes at most two digits for either.
        using var env = new LuaEnv(null, new LuaLimits(CallBudgetMs: 200));
        var e = Assert.Throws<LuaException>(() => env.DoString(lua));
        // Running out of budget also raises a LuaException, so the message is what shows that the
        // format was refused and not merely interrupted.
        Assert.Contains("invalid conversion", e.Message);
    }
}
