/*
 * Checks how a text label turns a numeric key into text through the Lua host's configMgr. The
 * first class starts a host on a script folder for its tests and disposes it afterwards; the
 * second needs none running, so it stands apart. CLuaMgr.Instance is shared by both, so a host
 * left behind would reach into other tests.
 */
using Engine;
using Game.Tests.Lua;

namespace Game.Tests.UI;

public sealed class CUITextTests : IDisposable
{
    private readonly ScriptFolder _scripts = new();
    private readonly UiScreen _ui = new();

    public CUITextTests()
    {
        _scripts.WriteRecordingMain(); // configMgr answers "text" .. id
        CLuaMgr.Instance.Init();
    }

    public void Dispose()
    {
        CLuaMgr.Instance.Dispose();
        _scripts.Dispose();
    }

    [Fact]
    public void Key_zero_keeps_the_text_stored_in_the_scene()
    {
        CUIText text = _ui.Add<CUIText>("plain", Vector2.zero, new Vector2(100f, 30f));
        text.Value = "stored";
        text.textKey = 0;

        _ui.Frame();

        Assert.Equal("stored", text.Value);
    }

    [Fact]
    public void Writing_a_key_on_a_running_screen_shows_its_text_at_once()
    {
        CUIText text = _ui.Add<CUIText>("label", Vector2.zero, new Vector2(100f, 30f));
        _ui.Frame();

        text.textKey = 12;

        Assert.Equal("text12", text.Value);
        Assert.Equal(12, text.textKey);
    }

    [Fact]
    public void A_key_stored_with_the_scene_is_looked_up_before_the_first_frame()
    {
        CUIText template = _ui.Add<CUIText>("label", Vector2.zero, new Vector2(100f, 30f));
        template.textKey = 3;
        Node copy = Node.Instantiate(template.Node, _ui.Canvas.Node);
        // The copy's key was not written through its setter, and its text is emptied, so text3 can
        // only come from the lookup in the first frame.
        copy.GetComponent<CUIText>()!.Value = "";

        _ui.Frame();

        Assert.Equal("text3", copy.GetComponent<CUIText>()!.Value);
    }
}

public sealed class CUITextWithoutHostTests
{
    [Fact]
    public void Without_a_running_Lua_host_the_lookup_error_is_logged_and_the_stored_text_stays()
    {
        var ui = new UiScreen();
        CUIText template = ui.Add<CUIText>("label", Vector2.zero, new Vector2(100f, 30f));
        template.Node.SetActive(false);
        CLuaMgr.Instance.Dispose();
        // The setter keeps the key even though its lookup throws, and activating the node later
        // runs the lookup again, where the error is logged instead.
        Assert.Throws<InvalidOperationException>(() => template.textKey = 4);
        template.Value = "stored";
        using var log = Log.Capture();

        template.Node.SetActive(true);
        ui.Frame();

        Assert.Equal("stored", template.Value);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("configMgr is not available"));
    }
}
