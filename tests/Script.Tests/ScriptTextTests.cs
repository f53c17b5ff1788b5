using Script.Binding;

namespace Script.Tests;

/// <summary>A host text a script writes as characters: no .NET string is made until host code reads it.</summary>
public sealed class Caption
{
    private string? _text = "";
    private char[] _chars = new char[8];
    private int _count;

    public string Text
    {
        get => _text ??= new string(_chars, 0, _count);
        set => _text = value ?? "";
    }

    /// <summary>Times the text came as characters.</summary>
    public int Written { get; private set; }

    public void SetCharacters(ReadOnlySpan<char> text)
    {
        Written++;
        if (text.Length > _chars.Length) _chars = new char[2 * text.Length];
        text.CopyTo(_chars);
        _count = text.Length;
        _text = null;
    }
}

/// <summary>
/// Texts scripts hand the host without a .NET string for each: a member set from characters, the
/// short texts a module spells out, and the members a module names, made ready as it loads.
/// </summary>
[Collection(Testing.ProcessWide.Name)]
public class ScriptTextTests
{
    private static LuaEnv NewEnv(params (string Name, string Source)[] modules)
    {
        var env = new LuaEnv(new BindingSet()
            .Register(typeof(Caption), typeof(Counter))
            .SetsCharacters<Caption>(nameof(Caption.Text), static (caption, text) => caption.SetCharacters(text)));
        env.AddLoader((ref string name) =>
        {
            string wanted = name;
            return modules.FirstOrDefault(m => m.Name == wanted).Source is { } source ? System.Text.Encoding.UTF8.GetBytes(source) : null;
        });
        return env;
    }

    [Fact]
    public void A_text_set_from_a_script_arrives_as_characters_and_reads_back_exactly_at_no_cost()
    {
        using LuaEnv env = NewEnv();
        var caption = new Caption();
        env.SetGlobal("caption", caption);
        env.DoString("local n = 0 function show() n = n + 1 caption.Text = 'fish ' .. n .. ' of 10,000, eaten ' .. (n * 3) end");
        var show = ((LuaFunction)env.DoString("return show")[0]!).Cast<Action>();
        // warm: the buffer grows to the text's length, the call's path is taken once
        show();
        show();
        Assert.Equal("fish 2 of 10,000, eaten 6", caption.Text);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 48; i++) show();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(48 + 2, caption.Written);
        Assert.Equal("fish 50 of 10,000, eaten 150", caption.Text);

        // (what the script sets, what the host reads, whether it came as characters): multibyte
        // letters and a zero byte decode as a string would; a long text; invalid UTF-8 as U+FFFD;
        // a number, nil and a wrong type take the member's ordinary setter and its errors
        (string Lua, string Expected, bool AsCharacters)[] cases =
        [
            ("'Fisch grün \\0 ende'", "Fisch grün \0 ende", true),
            ("string.rep('ab', 3000)", string.Concat(Enumerable.Repeat("ab", 3000)), true),
            ("'a\\xff'", "a\uFFFD", true),
            ("''", "", true),
            ("12.5", "12.5", false),
            ("nil", "", false),
        ];
        foreach ((string lua, string expected, bool asCharacters) in cases)
        {
            int written = caption.Written;
            env.DoString("caption.Text = " + lua);
            Assert.Equal(expected, caption.Text);
            Assert.Equal(asCharacters ? written + 1 : written, caption.Written);
        }
        var wrong = Assert.Throws<LuaException>(() => env.DoString("caption.Text = {}"));
        Assert.Contains("string expected, got table", wrong.Message);
        // reading it back in the script gives the text set
        Assert.Equal("x y", env.DoString("caption.Text = 'x y' return caption.Text")[0]);
    }

    [Fact]
    public void A_module_readies_the_members_it_names_and_keeps_its_short_texts_so_a_first_use_costs_nothing()
    {
        using LuaEnv env = NewEnv(("fish", """
            local fish = {}
            function fish.warm() end
            function fish.bite() if counter:TryHalf() then counter.Value = counter.Value + 2 end counter.Label = 'Die' end
            -- a member the source does not spell out is looked up as it is first used
            function fish.computed() return counter['Desc' .. 'ribe'] end
            return fish
            """));
        var counter = new Counter(4);
        env.SetGlobal("counter", counter);
        env.DoString("fish = require 'fish'");
        Assert.True(BindingSet.WaitForPreparedMembers(TimeSpan.FromSeconds(30)));
        Action Function(string name) => ((LuaFunction)env.DoString($"return fish.{name}")[0]!).Cast<Action>();
        Action warm = Function("warm"), bite = Function("bite"), computed = Function("computed");
        warm();
        warm();

        long before = GC.GetAllocatedBytesForCurrentThread();
        bite();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal((6, "Die"), (counter.Value, counter.Label));
        before = GC.GetAllocatedBytesForCurrentThread();
        computed();
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before > 0, "a member no module names was ready before its first use");
    }
}
