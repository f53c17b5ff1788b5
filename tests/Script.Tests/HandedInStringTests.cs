namespace Script.Tests;

/// <summary>Short Lua strings handed to the host come back as the .NET string made the first time; longer ones are decoded each time.</summary>
public class HandedInStringTests
{
    private static string Text(LuaEnv env, string lua) => (string)env.DoString(lua)[0]!;

    [Fact]
    public void A_short_text_handed_in_again_is_the_same_string_and_every_text_reads_back_exactly()
    {
        using LuaEnv env = LuaEnvTests.NewEnv();
        string attack = Text(env, "return 'Attack'");
        Assert.Equal("Attack", attack);
        Assert.Same(attack, Text(env, "return 'Att' .. 'ack'"));

        // (text made in Lua, text the host must see): multibyte letters, a zero byte, the empty
        // text, the longest short text and one byte past it, a number read as text
        (string Lua, string Expected)[] cases =
        [
            ("'fisch grün'", "fisch grün"),
            ("'a\\0b'", "a\0b"),
            ("''", ""),
            ("string.rep('x', 40)", new string('x', 40)),
            ("string.rep('y', 41)", new string('y', 41)),
            ("tostring(12.5)", "12.5"),
        ];
        foreach ((string lua, string expected) in cases)
        {
            Assert.Equal(expected, Text(env, "return " + lua));
            Assert.Equal(expected, Text(env, "return " + lua));
        }

        // many names share the table's slots: each still reads as itself, before and after the others
        string[] names = [.. Enumerable.Range(0, 2000).Select(i => "fragment" + i)];
        foreach (string name in names) Assert.Equal(name, Text(env, $"return 'fragment' .. {name[8..]}"));
        foreach (string name in names.Reverse()) Assert.Equal(name, Text(env, $"return '{name}'"));
    }
}
