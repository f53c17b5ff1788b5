/*
 * Reaches the game's own collections from Lua and checks that they behave as maps, lists and
 * delegates there. Each test fills a collection from C# or Lua, then reads it through Eval or
 * directly from C#. The school is a static instance shared by the whole process, so Dispose
 * empties it as well as closing the Lua state.
 */
using Engine;
using Game.Tests.Gameplay.School;
using Script;

namespace Game.Tests.Lua;

/// <summary>The game's own collections, as a scene script reaches them through the game's binding set.</summary>
public sealed class GameCollectionTests : IDisposable
{
    private readonly LuaEnv _env;

    public GameCollectionTests()
    {
        CLuaBindings.Reset();
        _env = new LuaEnv(CLuaBindings.Set);
    }

    public void Dispose()
    {
        _env.Dispose();
        CLuaBindings.Reset();
        YuQun.GetInstant().yuqun.Clear();
    }

    private string Eval(string lua) => Convert.ToString(_env.DoString(lua)[0], System.Globalization.CultureInfo.InvariantCulture)!;

    [Fact]
    public void The_school_and_its_neighbours_read_as_a_map_and_a_list()
    {
        // A search distance of 100 against a spread of 1 puts the three fish within reach of one
        // another, so each has two neighbours.
        _ = SchoolWorld.Build(naive: false, new SchoolTuning { FindFriendDis = 100f }, fishCount: 3, spread: 1f);
        Assert.Equal("3 3 3", Eval("local q = CS.YuQun.GetInstant(); return #q:GetFriends() .. ' ' .. q.yuqun.Count .. ' ' .. #q.yuqun"));
        Assert.Equal("3", Eval("local n = 0 for id, yu in pairs(CS.YuQun.GetInstant().yuqun) do if yu.maxSpeed then n = n + 1 end end return n"));
        // a fish's neighbours: a new list each call, 0-based, every element a Yu
        Assert.Equal("2 2 true", Eval("""
            local id, first = next_fish()
            local friends = first:GetFriends()
            local seen = 0
            for i, f in ipairs(friends) do if f ~= first then seen = seen + 1 end end
            return #friends .. ' ' .. seen .. ' ' .. tostring(friends[0].maxSpeed ~= nil)
            """.Replace("next_fish()", "(function() for k, v in pairs(CS.YuQun.GetInstant().yuqun) do return k, v end end)()")));
        // the map's keys are the unit ids: read by key, removed through the school
        int unit = YuQun.GetInstant().yuqun.Keys.First();
        Assert.Equal("true false 2", Eval($"local q = CS.YuQun.GetInstant(); local had = q.yuqun[{unit}] ~= nil; q:RemoveFish({unit}); return tostring(had) .. ' ' .. tostring(q.yuqun[{unit}] ~= nil) .. ' ' .. #q.yuqun"));
    }

    [Fact]
    public void A_button_state_group_grows_from_lua()
    {
        _ = new Runtime();
        var node = new Node("button");
        var button = node.AddComponent<CUIButton>();
        _env.SetGlobal("b", button);
        // The length is taken before Add, so the result shows growth from 0 to 1, with the new
        // node at index 0.
        Assert.Equal("0 1 lit", Eval("local g = b.buttonStateGroup; local n = #g; g:Add(CS.Engine.Node('lit')); return n .. ' ' .. #g .. ' ' .. g[0].Name"));
        // Read again from C# to show that Lua changed the button's own list and not a copy.
        Assert.Equal("lit", button.buttonStateGroup[0].Name);
    }

    [Fact]
    public void Generic_types_of_the_lists_construct_by_name()
    {
        // The first call, with type arguments, yields the closed type and the second constructs
        // it. Elements count from 0, so 5 + 7 = 12.
        Assert.Equal("12", Eval("local L = CS.System.Collections.Generic.List(CS.System.Int32)(); L:Add(5); L:Add(7); return L[0] + L[1]"));
        Assert.Equal("v", Eval("local d = CS.System.Collections.Generic.Dictionary(CS.System.String, CS.System.String)(); d.k = 'v'; return d.k"));
        Assert.Equal("heard", Eval("local got; CS.System.Action(CS.System.String)(function(s) got = s end)('heard'); return got"));
    }
}
