/*
 * Checks that Lua can build generic collections and delegates by calling the generic name with
 * class tables as type arguments, and then calling the result to make an instance. Relay supplies
 * host methods that receive what the scripts built, which proves that the objects have the exact
 * .NET types. Constructions lists working scripts with their expected text, and Misuses lists
 * wrong arguments with the error each must give. The last test pins down what counts as a type
 * argument.
 */
using Script.Binding;

namespace Script.Tests;

/// <summary>Host methods that take the delegates and collections a script constructs.</summary>
public static class Relay
{
    /// <summary>
    /// The return value arrives only after the callback has run, so a script that appends what it
    /// captured gets both: Say(say, 'yo') .. got is saidyo.
    /// </summary>
    public static string Say(Action<string> speak, string text)
    {
        speak(text);
        return "said";
    }

    public static int Apply(Func<int, int> f, int x) => f(x);
    public static int Total(List<int> values) => values.Sum();
    /// <summary>
    /// Ordered by key so that the text does not depend on the dictionary's enumeration order.
    /// </summary>
    public static string Join(Dictionary<string, string> map) => string.Join(",", map.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value));
}

public class GenericTypeTests
{
    /// <summary>
    /// A type argument must have a class table, so string, int and double are registered just to be
    /// nameable in scripts. The generic definitions are allowed separately, and the plain Action is
    /// bridged for the case without type arguments.
    /// </summary>
    private static LuaEnv NewEnv() =>
        new(new BindingSet().Register(typeof(Relay), typeof(Counter), typeof(object), typeof(string), typeof(int), typeof(double)).Bridge(typeof(Action)).AllowGeneric(StandardGenerics.Definitions));

    /// <summary>
    /// Rows are a script and the text of its first result. The second row expects that constructing
    /// the same type twice gives equal class tables. In the queue row 1.50 is the dequeued 1.5
    /// followed by the length 0. For twice, Apply gives 21 * 2 = 42 and Invoke gives 4 * 2 = 8.
    /// </summary>
    public static TheoryData<string, string> Constructions => new()
    {
        { "local L = CS.System.Collections.Generic.List(CS.System.Int32)(); L:Add(5); L:Add(7); return #L .. ' ' .. L[1] .. ' ' .. CS.Script.Tests.Relay.Total(L)", "2 7 12" },
        { "local G = CS.System.Collections.Generic; return tostring(G.List(CS.System.Int32) == G.List(CS.System.Int32)) .. ' ' .. tostring(G.List(CS.System.Int32))", "true CS.System.Collections.Generic.List<System.Int32>" },
        { "local d = CS.System.Collections.Generic.Dictionary(CS.System.String, CS.System.String)(); d.a = 'x'; d:Add('b', 'y'); return CS.Script.Tests.Relay.Join(d)", "a=x,b=y" },
        { "local h = CS.System.Collections.Generic.HashSet(CS.System.String)(); h:Add('a'); h:Add('a'); return #h", "1" },
        { "local l = CS.System.Collections.Generic.List(CS.Script.Tests.Counter)(); l:Add(CS.Script.Tests.Counter(4)); return l[0].Value", "4" },
        { "local q = CS.System.Collections.Generic.Queue(CS.System.Double)(); q:Enqueue(1.5); return q:Dequeue() .. #q", "1.50" },
        // delegates: a constructed delegate type made from a function, called from Lua and from the host
        { "local got; local say = CS.System.Action(CS.System.String)(function(s) got = s end); say('hi'); return got", "hi" },
        { "local got; local say = CS.System.Action(CS.System.String)(function(s) got = s end); return CS.Script.Tests.Relay.Say(say, 'yo') .. got", "saidyo" },
        { "local got; return CS.Script.Tests.Relay.Say(function(s) got = s end, 'plain') .. got", "saidplain" },
        { "local twice = CS.System.Func(CS.System.Int32, CS.System.Int32)(function(x) return x * 2 end); return CS.Script.Tests.Relay.Apply(twice, 21) .. ' ' .. twice:Invoke(4)", "42 8" },
        { "local n = 0; local tick = CS.System.Action(function() n = n + 1 end); tick(); tick(); return n", "2" },
    };

    [Theory]
    [MemberData(nameof(Constructions))]
    public void Generic_types_construct_by_name_from_lua(string lua, string expected)
    {
        using var env = NewEnv();
        // Numbers are turned into text under the invariant culture, so 4 or 1.5 compares the same
        // on any machine.
        string? actual = Convert.ToString(env.DoString(lua)[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(actual == expected, $"{lua}\n got {actual}");
    }

    /// <summary>
    /// The rows fail at different stages: the number of type arguments, their nature, the
    /// constructor call, the value given to a delegate, and last an error inside the Lua function,
    /// which has to travel back out through the delegate.
    /// </summary>
    public static TheoryData<string, string> Misuses => new()
    {
        { "CS.System.Collections.Generic.List()", "takes 1 type arguments, not 0" },
        { "CS.System.Collections.Generic.Dictionary(CS.System.String)", "takes 2 type arguments, not 1" },
        { "CS.System.Collections.Generic.List(1)", "must be classes from CS" },
        { "CS.System.Collections.Generic.List('System.Int32')", "must be classes from CS" },
        { "CS.System.Collections.Generic.List(CS.System.Int32)('x')", "no overload" },
        { "CS.System.Action(CS.System.String)(42)", "function expected" },
        { "CS.System.Action(CS.System.String)(function(s) error('inner') end)('x')", "inner" },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void Wrong_type_arguments_are_script_errors(string lua, string fragment)
    {
        using var env = NewEnv();
        var e = Assert.Throws<LuaException>(() => env.DoString(lua));
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void Only_class_tables_of_registered_types_can_be_type_arguments()
    {
        // an unregistered type has no class table to name; a host object or a look-alike table is no class
        using var env = NewEnv();
        // Naming an unregistered type yields nil and raises no error at that point.
        Assert.Equal(new object?[] { null }, env.DoString("return CS.System.Type"));
        // The near misses are an instance of a registered class, a table that copies only the name
        // of one, and a namespace table.
        foreach (string argument in new[] { "CS.Script.Tests.Counter(1)", "{ __name = 'CS.System.Int32' }", "CS.System" })
        {
            var e = Assert.Throws<LuaException>(() => env.DoString($"return CS.System.Collections.Generic.List({argument})"));
            Assert.Contains("must be classes from CS", e.Message);
        }
    }
}
