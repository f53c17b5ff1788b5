/*
 * Runs a CUIList from Lua: a script table gets the show and hide calls while simulated drags
 * scroll the list, and what the script counted is compared with the list's own state in C#. The
 * constructor prepares the item template and publishes the list as a global, so the scripts can
 * call Init themselves.
 */
using Engine;
using Script;

namespace Game.Tests.UI;

public sealed class CUIListScriptTests : IDisposable
{
    private readonly ListScreen _screen = new(CUIList.EDirection.Vertical, new Vector2(400, 500), new Vector2(400, 100));
    private readonly LuaEnv _lua = new(CLuaBindings.Set);

    public CUIListScriptTests()
    {
        // The label has to be in the template before a script calls Init, because onItemShow looks
        // up txt_name in the items.
        Node template = CUIListLayout.Template(_screen.List)!;
        var label = new Node("txt_name", template);
        label.AddComponent<RectTransform>();
        label.AddComponent<CUIText>();
        _lua.SetGlobal("list", _screen.List);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _screen.Dispose();
    }

    private void Drag(Vector2 from, Vector2 to, int steps)
    {
        _screen.Ui.Frame(s => { s.SetMousePosition(UiScreen.ToScreen(from)); s.SetMouseButton(0, true); });
        for (int i = 1; i <= steps; i++)
        {
            // The cast keeps the division from truncating to 0, and at i = steps the pointer is on
            // the target. With steps below 1 the button would be released where it was pressed.
            Vector2 p = Vector2.Lerp(from, to, i / (float)steps);
            _screen.Ui.Frame(s => s.SetMousePosition(UiScreen.ToScreen(p)));
        }
        _screen.Ui.Frame(s => s.SetMouseButton(0, false));
    }

    [Fact]
    public void A_Lua_screen_fills_a_thousand_entries_and_follows_a_scripted_drag()
    {
        _lua.DoString("""
            shows, hides, filled = 0, 0, {}
            screen = {}
            screen.this = screen
            function screen:onItemShow(item)
              shows = shows + 1
              item.go:Find('txt_name'):GetComponent(CS.CUIText).Value = 'entry ' .. item.index
              filled[#filled + 1] = item.index
            end
            function screen:onItemHide(item) hides = hides + 1 end
            list:Init(1000, screen)
            """);
        // A view 500 high holds five entries of 100, so only these of the thousand are shown at
        // first.
        Assert.Equal(5, _lua.GetGlobal<int>("shows"));

        Drag(new Vector2(0, -200), new Vector2(0, 250), 15); // pull the content up: later entries come in
        _screen.Ui.Wait(2f); // and let it coast

        int shows = _lua.GetGlobal<int>("shows"), hides = _lua.GetGlobal<int>("hides");
        Assert.True(hides > 0, "items left the view");
        Assert.Equal(shows - hides, _screen.List.activeList.Count);
        // Nodes are reused: the five in view and a small margin serve all thousand entries.
        Assert.True(_screen.List.itemCount <= 7, $"{_screen.List.itemCount} item nodes");
        int first = _screen.List.activeList.Keys.Min();
        // The drag alone covers 450, four and a half entries, before coasting adds to it.
        Assert.True(first >= 4, $"window starts at {first}");
        foreach ((int position, CUIList.Item item) in _screen.List.activeList)
        {
            Assert.Equal("item" + position, item.go.Name);
            Assert.Equal("entry " + position, item.go.Find("txt_name")!.GetComponent<CUIText>()!.Value);
            Assert.True(item.go.ActiveSelf);
        }

        // the shown items are there for scripts that refresh them themselves
        _lua.DoString($"shownCount = list.activeList.Count; firstName = list.activeList[{first}].go.Name; vertical = list.direction == CS.CUIList.EDirection.Vertical");
        Assert.Equal(_screen.List.activeList.Count, _lua.GetGlobal<int>("shownCount"));
        Assert.Equal("item" + first, _lua.GetGlobal<string>("firstName"));
        Assert.True(_lua.GetGlobal<bool>("vertical"));
    }

    [Fact]
    public void A_table_without_this_gets_no_calls_and_items_still_show()
    {
        // Unlike the screen above, this table has no this field, and without it the list does not
        // call onItemShow, though the function exists.
        _lua.DoString("""
            calls = 0
            screen = { onItemShow = function() calls = calls + 1 end }
            list:Init(1000, screen)
            """);
        Drag(new Vector2(0, -200), new Vector2(0, 100), 10);
        Assert.Equal(0, _lua.GetGlobal<int>("calls"));
        Assert.NotEmpty(_screen.List.activeList);
    }
}
