/*
 * Runs the annotations command and checks the Lua declaration files it writes: that they load,
 * that they hold the expected declarations, and that hidden or unreachable names are absent.
 * Generate runs the command into a folder of the test's own and returns the files by name, and
 * Section narrows the text to one class so that another class cannot satisfy an assertion. Two
 * tests also ask a LuaEnv built on CLuaBindings.Set whether the bound names resolve. The bindings
 * are static state that one test alters, so they are reset after each test.
 */
using System.Text.RegularExpressions;
using Script;
using Script.Binding;

namespace Tools.Tests;

public sealed class AnnotationsTests : IDisposable
{
    /// <summary>
    /// Only a name at this point: Generate creates the folder, and the test of wrong arguments
    /// relies on it not existing yet.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-annotations-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Reset comes first, so that a failing delete cannot leave altered bindings to the next
        // test.
        CLuaBindings.Reset();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private Dictionary<string, string> Generate()
    {
        // Placed in a subfolder because the GetFiles call below reads only the top level of _dir;
        // the config file therefore never appears among the returned annotation files.
        string config = Path.Combine(_dir, "config", ".luacheckrc");
        Directory.CreateDirectory(Path.GetDirectoryName(config)!);
        // Main is called inside this process, so it sees the CLuaBindings state that a test has
        // set up.
        Assert.Equal(0, Program.Main(["annotations", "--out", _dir, "--luacheckrc", config]));
        Assert.True(File.Exists(config));
        return Directory.GetFiles(_dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllText);
    }

    /// <summary>The annotation block of one class: from its ---@class line to the next class.</summary>
    private static string Section(string text, string cls)
    {
        // The character after the name must be a space or a line break; without it, "CS.Engine"
        // would also match the line of "CS.Engine.Node".
        int start = text.IndexOf("---@class " + cls + " ", StringComparison.Ordinal);
        if (start < 0) start = text.IndexOf("---@class " + cls + "\n", StringComparison.Ordinal);
        Assert.True(start >= 0, cls + " is not declared");
        // The line break before the next class is cut off, so an expected text ending in \n cannot
        // match on the very last line of a block. The last class runs to the end of the file.
        int end = text.IndexOf("\n---@class ", start + 1, StringComparison.Ordinal);
        return end < 0 ? text[start..] : text[start..end];
    }

    [Fact]
    public void Files_are_valid_Lua_and_declare_the_CS_tree_classes_members_and_bridges()
    {
        Dictionary<string, string> files = Generate();
        Assert.Contains("CS.lua", files.Keys);
        Assert.Contains("CS.Engine.lua", files.Keys);
        Assert.Contains("CS.global.lua", files.Keys);

        using (var env = new LuaEnv())
        {
            foreach ((string name, string text) in files)
            {
                // The text goes in as a global, which avoids quoting it. load compiles without
                // running, and "or e" returns the syntax error in place of false, so a failure
                // shows what is wrong.
                env.SetGlobal("src", text);
                Assert.Equal(true, env.DoString($"local f, e = load(src, '{name}') return f ~= nil or e")[0]);
            }
        }

        string tree = files["CS.lua"];
        Assert.Contains("---@class CS\n", tree);
        Assert.Contains("---@field CUtility CS.CUtility\n", tree);
        Assert.Contains("---@field Engine CS.Engine\n", tree);
        Assert.Contains("---@field Vector3 CS.Engine.Vector3\n", Section(tree, "CS.Engine"));

        string utility = Section(files["CS.global.lua"], "CS.CUtility");
        // Static functions are declared with a dot, instance methods such as SetActive below with
        // a colon.
        Assert.Contains("---@param stringToDecrypt string\n---@param sKey string\n---@return string\nfunction c_CUtility.DesDecrypt(stringToDecrypt, sKey) end", utility);

        string node = Section(files["CS.Engine.lua"], "CS.Engine.Node");
        // the XML summaries come along: a method's before it, a field's after its type
        Assert.Contains("---Finds a descendant by a path of child names (\"a/b/c\"); null when any step is missing.\n---@param path string\n", node);
        Assert.Contains("---@field Layer integer # Physics and culling layer, 0 to 31.\n", node);
        Assert.Contains("---@field Name string\n", node);
        Assert.Contains("---@field Parent CS.Engine.Node read-only\n", node);
        Assert.Contains("---@overload fun(name?: string): CS.Engine.Node\n", node);
        Assert.Contains("---@param value boolean\nfunction c_Engine_Node:SetActive(value) end", node);
        Assert.Contains("---@field None CS.Engine.KeyCode\n", Section(files["CS.Engine.lua"], "CS.Engine.KeyCode"));

        string bridges = files["Lua.bridges.lua"];
        Assert.Contains("---@class Lua.ILuaMain\n---@field init fun(self: table)\n", bridges);
        Assert.Contains("---@field getLanguage fun(self: table, languageID: integer): string\n", bridges);
        // Of the three type arguments the first two become arg1 and arg2, and the last is the
        // return type.
        Assert.Contains("---@alias Lua.System.Func_System.Double_System.Double_System.Double_ fun(arg1: number, arg2: number): number", bridges);

        // what scripts cannot reach is not offered to the editor either
        Assert.DoesNotContain("CS.Script.lua", files.Keys);
        string all = string.Concat(files.Values);
        // Runtime is searched with a line break and with a space after it, so longer names that
        // merely begin with it are not caught. The other entries match anywhere in the text.
        foreach (string unreachable in (string[])["CS.Engine.Runtime\n", "CS.Engine.Runtime ", "CS.Engine.AtomicFile", "CS.Engine.AppSettings", "CS.Engine.FileLogSink", "GetLuaEnv", "CS.DesktopNative"])
            Assert.DoesNotContain(unreachable, all);
    }

    [Fact]
    public void Black_listed_members_are_left_out_like_the_scripts_see_them()
    {
        // Shows that SetActive is annotated by default; otherwise its absence below would prove
        // nothing.
        Assert.Contains("SetActive", Section(Generate()["CS.Engine.lua"], "CS.Engine.Node"));
        // Clears the first run's output, so that the second reads only what it wrote itself.
        Directory.Delete(_dir, recursive: true);
        CLuaBindings.Reset();
        CLuaBindings.Set.Hide("Engine.Node", "SetActive");
        try
        {
            Assert.DoesNotContain("SetActive", Section(Generate()["CS.Engine.lua"], "CS.Engine.Node"));
        }
        finally
        {
            CLuaBindings.Reset();
        }
    }

    [Fact]
    public void Every_static_function_constant_and_enum_member_annotated_is_reached_by_scripts()
    {
        var unreached = new List<string>();
        using var env = new LuaEnv(CLuaBindings.Set);
        foreach (BoundType t in CLuaBindings.Set.Describe().Where(t => t.HasClassTable))
        {
            string path = "CS." + t.LuaName;
            // The pattern reads as neither Value nor Constructor; both kinds are left out of the
            // check.
            foreach (BoundMember m in t.Members.Where(m => m.IsStatic && m.Kind is not BoundMemberKind.Value and not BoundMemberKind.Constructor))
            {
                // A name that is not a plain identifier cannot follow a dot in Lua, so it is
                // skipped.
                if (!Regex.IsMatch(m.Name, "^[A-Za-z_][A-Za-z0-9_]*$")) continue;
                // Compared with nil rather than tested for truth, so a constant that is false
                // still counts as reached. Misses are collected, so one failure lists them all.
                if (env.DoString($"return {path}.{m.Name} ~= nil")[0] is not true) unreached.Add(path + "." + m.Name);
            }
        }
        Assert.Empty(unreached);
    }

    [Fact]
    public void Collections_and_generic_names_are_annotated_as_scripts_use_them()
    {
        Dictionary<string, string> files = Generate();
        Assert.Contains("---@class CS.List<T>: { [integer]: T }", files["CS.lua"]);
        Assert.Contains("---@class CS.Map<K, V>: { [K]: V }", files["CS.lua"]);
        Assert.Contains("---@field List CS.GenericType", Section(files["CS.lua"], "CS.System.Collections.Generic"));
        Assert.Contains("---@field Func CS.GenericType", Section(files["CS.lua"], "CS.System"));
        Assert.Contains("---@return CS.Map<integer, CS.Yu>\nfunction c_YuQun:GetFriends()", files["CS.global.lua"]);
        Assert.Contains("---@return CS.List<CS.Yu>\nfunction c_Yu:GetFriends()", files["CS.global.lua"]);
        // every generic name annotated is callable from Lua
        using var env = new LuaEnv(CLuaBindings.Set);
        // getmetatable returns the string 'class' when the metatable's __metatable field holds it,
        // which marks the value as a class table and not just some table.
        foreach (string name in CLuaBindings.Set.GenericNames())
            Assert.True(env.DoString($"return type(CS.{name}) == 'table' and getmetatable(CS.{name}) == 'class'")[0] is true, name);
    }

    [Theory]
    [InlineData]
    [InlineData("--out")]
    [InlineData("--to", "x")]
    public void Wrong_arguments_print_the_usage_and_fail(params string[] args)
    {
        // The cases are no option at all, --out without its value, and an option other than the
        // ones Generate passes.
        Assert.Equal(2, Program.Main(["annotations", .. args]));
        Assert.False(Directory.Exists(_dir));
    }
}
