/*
 * Exercises LuaEnv from both sides: chunks that use host types through CS, and host code that
 * reads globals, calls Lua functions and sees tables as interfaces. Most tests open an environment
 * with NewEnv, run a chunk that leaves its results in globals or returns them, and compare those
 * as .NET values. Later tests cover errors crossing between the two sides, module loaders, the
 * lifetime of host objects and the closing of the state.
 */
using Engine;
using Script.Binding;

namespace Script.Tests;

public class LuaEnvTests
{
    /// <summary>
    /// Hidden is not registered and Counter's Label is hidden, which the tests on reach and misuse
    /// depend on. The open generics let Lua functions and tables become delegates, lists and maps
    /// of the argument types the tests use.
    /// </summary>
    internal static LuaEnv NewEnv() => new(new BindingSet()
        .Register(typeof(Counter), typeof(SpecialCounter), typeof(EnvCloser), typeof(Shade), typeof(Vector3), typeof(List<int>), typeof(Dictionary<string, string>), typeof(object))
        .AllowGeneric(typeof(List<>), typeof(Dictionary<,>), typeof(Action<>), typeof(Action<,>), typeof(Func<>), typeof(Func<,>), typeof(Func<,,>))
        .Bridge(typeof(IGreeter))
        .Hide("Script.Tests.Counter", "Label"));

    /// <summary>
    /// The first result only. The chunk has to return something: `return nil` gives null, but a
    /// chunk without a return has no element 0.
    /// </summary>
    private static object? Eval(LuaEnv env, string lua) => env.DoString(lua)[0];

    [Fact]
    public void Chunks_return_numbers_strings_and_host_values()
    {
        using var env = NewEnv();
        object?[] r = env.DoString("return 1 + 2, 2.5, 'x', true, nil, CS.Script.Tests.Counter(5).Value");
        // A Lua integer comes back as long and a float as double. Counter.Value is an int in .NET
        // and still returns as 5L, because it has been a Lua integer on the way.
        Assert.Equal(new object?[] { 3L, 2.5, "x", true, null, 5L }, r);
    }

    [Fact]
    public void Globals_and_table_fields_read_and_write()
    {
        using var env = NewEnv();
        env.SetGlobal("answer", 42);
        env.DoString("t = { name = 'fish', list = { 'a', 'b' } }; doubled = answer * 2");
        // The type asked for decides the conversion: the Lua integer 84 is read as an int here,
        // not as a long.
        Assert.Equal(84, env.GetGlobal<int>("doubled"));
        using LuaTable t = env.GetGlobal<LuaTable>("t")!;
        Assert.Equal("fish", t.Get<string>("name"));
        t.Set("size", 3.5);
        Assert.Equal(3.5, Eval(env, "return t.size"));
        using LuaTable list = t.Get<LuaTable>("list")!;
        Assert.Equal(2, list.Length);
        // Tables keep Lua's counting from 1, so 2 is the last of the two entries.
        Assert.Equal("b", list.Get<string>(2));
        // A missing global is null and not an error, as long as no metatable on the globals says
        // otherwise.
        Assert.Null(env.GetGlobal<LuaTable>("missing"));

        // a chunk run with its own environment table writes its globals there
        env.DoString("scope = { print = print }");
        using LuaTable scope = env.GetGlobal<LuaTable>("scope")!;
        // The third argument takes the place of the globals for this chunk, so `inner` lands in
        // scope and the real globals stay without it.
        env.DoString("inner = 5", "scoped", scope);
        Assert.Equal(5, scope.Get<int>("inner"));
        Assert.Null(env.GetGlobal<object>("inner"));
    }

    /// <summary>
    /// The expected value's type counts as well as its number: Add(3) must pick the int overload
    /// and give 8L, Add(0.5) the double one and give 10.0. A new SpecialCounter starts at 0, so its
    /// inherited Add(3) gives 3, joined to "special".
    /// </summary>
    [Theory]
    [InlineData("return c:Add(3)", 8L)]                  // integer overload
    [InlineData("return c:Add(0.5)", 10.0)]              // float overload: 5 + round(0.5 * 10)
    [InlineData("return c:Describe()", "n=5")]           // optional argument left out
    [InlineData("return c:Describe('v:')", "v:5")]
    [InlineData("return c.Value", 5L)]
    [InlineData("c.Value = 9; return c.Value", 9L)]
    [InlineData("return CS.Script.Tests.Counter.Combine(2, 3)", 23.0)]
    [InlineData("return CS.Script.Tests.Counter.Limit", 99L)]
    [InlineData("return CS.Script.Tests.Counter.Strict == false and CS.Script.Tests.Counter.Strict == false", true)] // read twice: not lost in the cache
    [InlineData("return CS.Script.Tests.Counter.Loose", true)]
    [InlineData("return tostring(c)", "Counter(5)")]
    [InlineData("return CS.Script.Tests.SpecialCounter().Extra .. CS.Script.Tests.SpecialCounter():Add(3)", "special3")]
    [InlineData("return CS.Script.Tests.Counter.Same(c) == c", true)]
    [InlineData("return CS.Script.Tests.Counter.NameOf(CS.Script.Tests.SpecialCounter)", "SpecialCounter")]
    public void Instance_static_and_overloaded_members(string lua, object expected)
    {
        using var env = NewEnv();
        env.DoString("c = CS.Script.Tests.Counter(5)");
        Assert.Equal(expected, Eval(env, lua));
    }

    [Fact]
    public void Out_parameters_follow_the_result_and_static_fields_are_writable()
    {
        using var env = NewEnv();
        // The out parameter is not passed in; it comes back as a second result. 5 / 2 gives 2, and
        // the remainder makes the first result false.
        Assert.Equal(new object?[] { false, 2L }, env.DoString("return CS.Script.Tests.Counter(5):TryHalf()"));
        // other tests make counters side by side: the count only grows from what the script wrote
        env.DoString("CS.Script.Tests.Counter.Created = 1000000; CS.Script.Tests.Counter()");
        // The lower bound is the written 1000000 plus the one counter made by the script; the
        // upper one leaves room for counters made meanwhile by other tests.
        Assert.InRange(Counter.Created, 1_000_001, 1_010_000);
    }

    [Fact]
    public void Enums_by_member_by_number_and_by_name()
    {
        using var env = NewEnv();
        // Brighter turns Dark into Light and the rest into Neon, so the result shows which member
        // arrived: 1 was read as Dark and gives Light, 'Light' gives Neon. Calling the type or
        // __CastFrom makes a member from its number, and Shade(1) must equal Shade.Dark.
        env.DoString("""
            local Shade = CS.Script.Tests.Shade
            a = CS.Script.Tests.Counter.Brighter(Shade.Dark)
            b = CS.Script.Tests.Counter.Brighter(1)
            c = CS.Script.Tests.Counter.Brighter('Light')
            d = Shade(7)
            e = Shade.__CastFrom(2)
            same = Shade.Dark == Shade(1)
            text = tostring(Shade.Neon)
            """);
        Assert.Equal(Shade.Light, env.GetGlobal<Shade>("a"));
        Assert.Equal(Shade.Light, env.GetGlobal<Shade>("b"));
        Assert.Equal(Shade.Neon, env.GetGlobal<Shade>("c"));
        Assert.Equal(Shade.Neon, env.GetGlobal<Shade>("d"));
        Assert.Equal(Shade.Light, env.GetGlobal<Shade>("e"));
        Assert.True(env.GetGlobal<bool>("same"));
        Assert.Equal("Neon", env.GetGlobal<string>("text"));
        // A name that is no member fails in the conversion of the argument, before Brighter is
        // called.
        var e = Assert.Throws<LuaException>(() => env.DoString("CS.Script.Tests.Counter.Brighter('Purple')"));
        Assert.Contains("'Purple' is not a member of Script.Tests.Shade", e.LuaMessage);
    }

    [Fact]
    public void Value_types_are_copies_with_operators()
    {
        using var env = NewEnv();
        env.DoString("""
            local V = CS.Engine.Vector3
            a = V(1, 2, 3)
            b = a
            b.x = 10                -- changes the copy b names, which is the same userdata as a
            c = V(1, 2, 3)
            c.y = 5
            sum = V(1, 2, 3) + V(1, 1, 1)
            scaled = V(1, 2, 3) * 2
            neg = -V(1, 0, 0)
            eq = V(1, 2, 3) == V(1, 2, 3)
            text = tostring(V(1, 2, 3))
            mag = V(3, 4, 0).magnitude
            up = V.up
            """);
        // Assigning in Lua shares the userdata, so the write through b shows in a; a new V(1, 2,
        // 3), like c, is not touched by it.
        Assert.Equal(new Vector3(10, 2, 3), env.GetGlobal<Vector3>("a"));
        Assert.Equal(new Vector3(1, 5, 3), env.GetGlobal<Vector3>("c"));
        Assert.Equal(new Vector3(2, 3, 4), env.GetGlobal<Vector3>("sum"));
        Assert.Equal(new Vector3(2, 4, 6), env.GetGlobal<Vector3>("scaled"));
        Assert.Equal(new Vector3(-1, 0, 0), env.GetGlobal<Vector3>("neg"));
        // The two vectors are separate userdata, so they are equal only if the comparison goes to
        // the type's own equality.
        Assert.True(env.GetGlobal<bool>("eq"));
        Assert.Equal("(1.00, 2.00, 3.00)", env.GetGlobal<string>("text"));
        Assert.Equal(5.0, env.GetGlobal<double>("mag"));
        Assert.Equal(Vector3.up, env.GetGlobal<Vector3>("up"));

        // a host value handed to Lua is a copy: changing it in Lua leaves the host's value alone
        var host = new Vector3(1, 1, 1);
        env.SetGlobal("hv", host);
        env.DoString("hv.x = 7");
        Assert.Equal(1f, host.x);
        Assert.Equal(7f, env.GetGlobal<Vector3>("hv").x);
    }

    [Fact]
    public void Arrays_lists_and_string_maps()
    {
        using var env = NewEnv();
        // Host arrays and lists count from 0 as in .NET, unlike Lua tables: Numbers[0] is 10, and
        // hist is History[1], 6, plus a Count of 2, giving 8. Where the host wants an array or a
        // map, a Lua table is converted, its entry 1 becoming element 0.
        env.DoString("""
            c = CS.Script.Tests.Counter(0)
            first = c.Numbers[0]
            count = #c.Numbers
            c.Numbers[1] = 25
            sum = CS.Script.Tests.Counter.Sum({ 1, 2, 3 })
            c.History:Add(4)
            c.History:Add(6)
            hist = c.History[1] + c.History.Count
            c.Numbers = { 7, 8 }
            joined = CS.Script.Tests.Counter.Join({ b = '2', a = '1' })
            c.Tags = { k = 'v' }
            tag = c.Tags:get_Item('k')
            """);
        Counter c = env.GetGlobal<Counter>("c")!;
        Assert.Equal(10, env.GetGlobal<int>("first"));
        Assert.Equal(3, env.GetGlobal<int>("count"));
        Assert.Equal(6, env.GetGlobal<int>("sum"));
        Assert.Equal(8, env.GetGlobal<int>("hist"));
        // The whole array was replaced by the table's values, so the 25 written into the old one
        // is gone.
        Assert.Equal([7, 8], c.Numbers);
        Assert.Equal("a=1,b=2", env.GetGlobal<string>("joined"));
        Assert.Equal("v", env.GetGlobal<string>("tag"));
        // Numbers has two elements by now. The array's own range error reaches the script as a Lua
        // error and the host as a LuaException.
        var e = Assert.Throws<LuaException>(() => env.DoString("return c.Numbers[5]"));
        Assert.Contains("outside the bounds", e.LuaMessage);
    }

    [Fact]
    public void Lua_functions_become_delegates_both_ways()
    {
        using var env = NewEnv();
        // Each hands out 10, 20 and 30, so seen ends with three entries; Apply passes its numbers
        // in order, 10 - 4 giving 6.
        env.DoString("""
            seen = {}
            CS.Script.Tests.Counter(0):Each(function(n) seen[#seen + 1] = n end)
            applied = CS.Script.Tests.Counter.Apply(function(a, b) return a - b end, 10, 4)
            function twice(x) return x * 2 end
            """);
        Assert.Equal(3, env.GetGlobal<LuaTable>("seen")!.Length);
        Assert.Equal(6.0, env.GetGlobal<double>("applied"));
        var twice = env.GetGlobal<LuaFunction>("twice")!.Cast<Func<double, double>>();
        Assert.Equal(7.0, twice(3.5));
        // A function can be read straight as a delegate, without taking a LuaFunction first and
        // casting it.
        var direct = env.GetGlobal<Func<double, double>>("twice")!;
        Assert.Equal(2.0, direct(1));
        // Call passes the boxed int as a Lua integer, so the product is the integer 8, while the
        // delegate above took a double and gave 7.0.
        Assert.Equal(new object?[] { 8L }, env.GetGlobal<LuaFunction>("twice")!.Call(4));
    }

    [Fact]
    public void The_callback_shapes_the_framework_hands_to_scripts()
    {
        using var env = NewEnv();
        // note writes one log line per call with its arguments joined by commas, so the log shows
        // both how many values a callback got and what they were.
        env.DoString("""
            log = {}
            function note(...) log[#log + 1] = table.concat({ ... }, ',') end
            onNone = function() note('none') end
            onValues = function(values) note(values.Length, values[0], values[1]) end
            onText = function(s) note(s) end
            onFloat = function(f) note(f) end
            """);
        env.GetGlobal<Action>("onNone")!();
        // The array arrives as one host object and is not spread over the parameters: Length is 2
        // and the elements are read from 0, hence "2,a,2".
        env.GetGlobal<Action<object[]>>("onValues")!(["a", 2]);
        env.GetGlobal<Action<string>>("onText")!("hi");
        env.GetGlobal<Action<float>>("onFloat")!(0.5f);
        LuaTable log = env.GetGlobal<LuaTable>("log")!;
        Assert.Equal(["none", "2,a,2", "hi", "0.5"], Enumerable.Range(1, log.Length).Select(i => log.Get<string>(i)));
    }

    [Fact]
    public void A_table_seen_as_an_interface_calls_its_functions_with_itself()
    {
        using var env = NewEnv();
        // Functions written with a colon take the table as self, so the interface has to pass it
        // as the first argument; `count` is a plain field and is read as a property.
        env.DoString("""
            greeter = { greeting = 'hi', touched = 0, count = 3 }
            function greeter:greet(who) return self.greeting .. ' ' .. who end
            function greeter:touch() self.touched = self.touched + 1 end
            partial = {}
            """);
        var g = env.GetGlobal<IGreeter>("greeter")!;
        Assert.Equal("hi fish", g.greet("fish"));
        g.touch();
        g.touch();
        Assert.Equal(2, env.GetGlobal<LuaTable>("greeter")!.Get<int>("touched"));
        Assert.Equal(3, g.count);
        // functions are looked up at call time: a replaced function is the one called
        env.DoString("function greeter:greet(who) return 'yo ' .. who end");
        Assert.Equal("yo shark", g.greet("shark"));
        // a Lua table passed where the host takes the interface
        Assert.Equal("yo eel", Eval(env, "return CS.Script.Tests.Counter.Call(greeter, 'eel')"));

        // an interface handed back to Lua is the table itself
        env.SetGlobal("back", g);
        // The table itself goes back, not a wrapper around the interface, so Lua sees the same
        // identity.
        Assert.Equal(true, Eval(env, "return rawequal(back, greeter)"));

        // A table without the functions is still accepted as the interface; the gap shows only
        // when a missing one is called.
        var partial = env.GetGlobal<IGreeter>("partial")!;
        var missing = Assert.Throws<LuaException>(() => partial.greet("x"));
        Assert.Equal("no such function greet", missing.Message);
    }

    [Fact]
    public void Errors_reach_the_host_with_message_and_traceback()
    {
        using var env = NewEnv();
        // The '@' marks a chunk name as a file name, and Lua drops it in messages. The message
        // gives the line where error was called, 1 in inner, while the traceback also lists its
        // caller outer.
        env.DoString("""
            function inner() error('boom') end
            function outer() inner() end
            """, "@errors.lua");
        var e = Assert.Throws<LuaException>(() => env.GetGlobal<LuaFunction>("outer")!.Call());
        Assert.Equal("errors.lua:1: boom", e.LuaMessage);
        Assert.NotNull(e.LuaTraceback);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("inner", e.LuaTraceback);
        Assert.Contains("outer", e.LuaTraceback);

        // Compiling fails before a statement has run, and the message carries the chunk's name and
        // line as a run-time error does.
        var syntax = Assert.Throws<LuaException>(() => env.DoString("return +", "@bad.lua"));
        Assert.Contains("bad.lua:1:", syntax.LuaMessage);

        // a host exception becomes a Lua error at the script's line, catchable by pcall
        object?[] r = env.DoString("""
            local ok, err = pcall(function() CS.Script.Tests.Counter.Fail('nope') end)
            return ok, err
            """, "@host.lua");
        Assert.Equal(false, r[0]);
        Assert.Equal("host.lua:1: nope", r[1]);
        // The same host exception without a pcall passes through Lua and comes out as a
        // LuaException that still has the script's line.
        var host = Assert.Throws<LuaException>(() => env.DoString("CS.Script.Tests.Counter.Fail('loud')", "@top.lua"));
        Assert.Equal("top.lua:1: loud", host.LuaMessage);
    }

    /// <summary>
    /// The wrong type is named in Lua's terms, with the argument's number where there is one.
    /// Calling Add with a dot passes 2 in the place of the object, hence the hint about the colon.
    /// Writing the hidden Label fails like writing a name that does not exist.
    /// </summary>
    [Theory]
    [InlineData("CS.Script.Tests.Counter(1):Add(true)", "no overload of 'Script.Tests.Counter.Add' takes (boolean)")]
    [InlineData("CS.Script.Tests.Counter.Combine('a', 1)", "bad argument #1 to 'Script.Tests.Counter.Combine' (number expected, got string)")]
    [InlineData("CS.Script.Tests.Counter(1).Value = 'x'", "number expected, got string")]
    [InlineData("CS.Script.Tests.Counter(1).Nope = 1", "'Nope' is not a writable member of Script.Tests.Counter")]
    [InlineData("CS.Script.Tests.Counter(1).Add(2)", "use obj:Method() for methods")]
    [InlineData("CS.Script.Tests.Counter(1).Label = 'x'", "'Label' is not a writable member")]
    public void Misuse_gives_clear_errors(string lua, string message)
    {
        using var env = NewEnv();
        var e = Assert.Throws<LuaException>(() => env.DoString(lua));
        Assert.Contains(message, e.LuaMessage);
    }

    [Fact]
    public void Hidden_members_and_unregistered_types_stay_out_of_reach()
    {
        using var env = NewEnv();
        // Reading what is out of reach gives nil and no error, for a hidden member as for an
        // unregistered type.
        Assert.Null(Eval(env, "return CS.Script.Tests.Counter(1).Label"));
        Assert.Null(Eval(env, "return CS.Script.Tests.Hidden"));
        // an object of an unregistered type is an opaque handle
        Assert.Null(Eval(env, "return CS.Script.Tests.Counter.Secret().Password"));
        Assert.Null(Eval(env, "return CS.Script.Tests.Counter.Secret().GetType"));
        // GetType reads as nil even on a registered type, and although object itself is in the
        // binding set, so reflection cannot be entered from here.
        Assert.Null(Eval(env, "return CS.Script.Tests.Counter(1).GetType"));
        // Scripts get the type's name in place of the metatable, so they cannot reach or change
        // its metamethods.
        Assert.Equal("Script.Tests.Counter", Eval(env, "return getmetatable(CS.Script.Tests.Counter(1))"));
    }

    [Fact]
    public void Host_objects_keep_identity_and_are_released_when_Lua_drops_them()
    {
        using var env = NewEnv();
        var c = new Counter(1);
        env.SetGlobal("a", c);
        env.SetGlobal("b", c);
        // The same host object handed in twice must be one userdata; rawequal leaves out
        // metamethods, so equality defined by the type cannot hide a second one.
        Assert.Equal(true, Eval(env, "return rawequal(a, b)"));
        Assert.Same(c, env.GetGlobal<Counter>("a"));
        // Drops both names of c and makes a hundred counters that nothing keeps. The host still
        // holds c, but the count is about what Lua refers to, so it must fall to 0 after the
        // collection.
        env.DoString("a = nil; b = nil; for i = 1, 100 do CS.Script.Tests.Counter(i) end");
        env.Collect();
        Assert.Equal(0, env.HostObjectCount);
    }

    [Fact]
    public void Loaders_name_the_chunk_after_the_path_they_set()
    {
        using var env = NewEnv();
        var asked = new List<string>();
        // A loader gets the module's name by reference: it returns null to decline, or sets the
        // name to the path it read and returns the source. `debug == nil` is evaluated inside the
        // module, so it shows that loaded code runs without the debug library.
        env.AddLoader((ref string name) =>
        {
            asked.Add(name);
            if (name != "a.b") return null;
            name = "/mods/a.b.lua";
            return "return { where = debug == nil and 'sandboxed' or 'open', fail = function() error('x') end }"u8.ToArray();
        });
        Assert.Equal("sandboxed", Eval(env, "return require('a.b').where"));
        // Asked once, with the name as the script wrote it. Requiring the module again gives the
        // same table, so its functions and state are shared.
        Assert.Equal(["a.b"], asked);
        Assert.Equal(true, Eval(env, "return require('a.b') == require('a.b')"));
        var e = Assert.Throws<LuaException>(() => env.DoString("require('a.b').fail()"));
        // The position uses the path set by the loader, not the module name a.b.
        Assert.StartsWith("/mods/a.b.lua:1: x", e.LuaMessage);
        var missing = Assert.Throws<LuaException>(() => env.DoString("require('nothing')"));
        // The loader declined by returning null, so the message lists the places tried.
        Assert.Contains("module 'nothing' not found", missing.LuaMessage);
        Assert.Contains("no file 'nothing'", missing.LuaMessage);
    }

    [Fact]
    public void Loader_failures_and_bad_sources_name_the_module()
    {
        using var env = NewEnv();
        env.AddLoader((ref string name) =>
        {
            // The path is set before the failure, so the error can name the file as well as the
            // module. "broken" returns source that does not compile; other names throw, and the
            // exception's message follows on a line of its own.
            name = "/mods/" + name + ".lua";
            return name.Contains("broken") ? "return {"u8.ToArray() : throw new InvalidDataException("not cipher text");
        });
        var bad = Assert.Throws<LuaException>(() => env.DoString("require('broken')"));
        Assert.Contains("error loading module 'broken' from file '/mods/broken.lua'", bad.LuaMessage);
        var thrown = Assert.Throws<LuaException>(() => env.DoString("require('other')"));
        Assert.Contains("error loading module 'other' from file '/mods/other.lua':\n\tnot cipher text", thrown.LuaMessage);
        // the environment still works afterwards
        Assert.Equal(2L, Eval(env, "return 1 + 1"));
    }

    [Fact]
    public void Erroring_metamethods_met_by_host_reads_and_writes_become_exceptions()
    {
        using var env = NewEnv();
        // The globals get their metatable last; from then on reading an undefined global raises an
        // error, which the chunk's own lines must not run into.
        env.DoString("""
            strict = setmetatable({}, { __index = function(_, k) error('undefined ' .. k) end,
                                        __newindex = function(_, k) error('read-only ' .. k) end })
            inherited = setmetatable({}, { __index = function(_, k) error('no ' .. k) end })
            setmetatable(_G, { __index = function(_, k) error('undefined global ' .. k, 2) end })
            """);
        // GetGlobal gives null for a missing name in a plain environment; here the lookup goes
        // through __index, and its error must come out as an exception.
        Assert.Contains("undefined global missing", Assert.Throws<LuaException>(() => env.GetGlobal<object>("missing")).LuaMessage);
        LuaTable strict = env.GetGlobal<LuaTable>("strict")!;
        Assert.Contains("undefined x", Assert.Throws<LuaException>(() => strict.Get<object>("x")).LuaMessage);
        Assert.Contains("undefined 1", Assert.Throws<LuaException>(() => strict.Get<object>(1)).LuaMessage);
        // __newindex runs only for a key the table does not have, so y must not exist yet.
        Assert.Contains("read-only y", Assert.Throws<LuaException>(() => strict.Set("y", 1)).LuaMessage);
        var g = env.GetGlobal<IGreeter>("inherited")!;
        // The lookup of the function fails before there is something to call, so the metamethod's
        // own message comes out and not "no such function greet".
        Assert.Contains("no greet", Assert.Throws<LuaException>(() => g.greet("a")).LuaMessage);
        Assert.Contains("no count", Assert.Throws<LuaException>(() => g.count).LuaMessage);
        // Reads no global, so it shows that the stack and the state came through the failed
        // lookups intact.
        Assert.Equal(2L, Eval(env, "return 1 + 1"));
    }

    [Fact]
    public void A_script_may_dispose_its_own_environment_and_the_state_closes_after_the_call()
    {
        var env = NewEnv();
        env.SetGlobal("host", new EnvCloser(env));
        // greet closes the environment in the middle of its own call and then still builds its
        // result. The state has to stay open until the call has returned, or "bye fish" could not
        // be read from it.
        env.DoString("""
            t = {}
            function t:greet(who) host:Close() return 'bye ' .. who end
            function t:touch() end
            """);
        var g = env.GetGlobal<IGreeter>("t")!;
        Assert.Equal("bye fish", g.greet("fish"));
        // Checked after greet has returned; the environment must then count as disposed without a
        // further Dispose from the host.
        Assert.True(env.IsDisposed);
        g.touch(); // a table of a disposed state is detached: the call does nothing
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
    }

    [Fact]
    public void Dispose_closes_the_state_and_later_use_fails_clearly()
    {
        var env = NewEnv();
        env.DoString("t = { f = function() end }");
        LuaTable t = env.GetGlobal<LuaTable>("t")!;
        // The table has neither greet nor touch, but the cast looks up no function, so it
        // succeeds.
        var g = t.Cast<IGreeter>();
        env.Dispose();
        // Disposing twice must be harmless, as with other disposables in .NET.
        env.Dispose();
        Assert.True(env.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
        g.touch(); // a table of a disposed state is detached: the call does nothing
        // A table handle may be disposed after its state: there is no reference left to release,
        // and it must not throw.
        t.Dispose();
    }
}
