/*
 * Checks CUtility.IsTouchOnUI on a headless UI screen and CUtility.Raycast on box colliders in a
 * runtime. The touch tests start from Screen, feed touches or the mouse through frames, and set
 * the selected node on the shared EventSystem.Current, because a query for a given node depends on
 * the selection as well as the touch. The ray tests create a Runtime, place boxes with Box, step
 * once and only then cast.
 */
using Engine;
using Game.Tests.UI;

namespace Game.Tests.Util;

public class CUtilitySceneTests
{
    /// <summary>
    /// The images have sides of 100 and stand 300 apart, so they never overlap and a touch at zero
    /// meets only the first.
    /// </summary>
    private static (UiScreen ui, Node button, Node other) Screen()
    {
        var ui = new UiScreen();
        Node button = ui.Add<Image>("btnOk", Vector2.zero, new Vector2(100f, 100f)).Node;
        Node other = ui.Add<Image>("btnOther", new Vector2(300f, 0f), new Vector2(100f, 100f)).Node;
        ui.Frame();
        return (ui, button, other);
    }

    /// <summary>
    /// The button is selected here to show that selection without a touch is not enough.
    /// </summary>
    [Fact]
    public void Without_a_touch_nothing_is_on_the_UI()
    {
        var (_, button, _) = Screen();
        EventSystem.Current.SetSelectedNode(button);

        Assert.False(CUtility.IsTouchOnUI(null));
        Assert.False(CUtility.IsTouchOnUI(button));
    }

    [Fact]
    public void A_touch_over_a_button_is_on_the_UI_and_on_a_node_only_while_it_is_selected()
    {
        var (ui, button, other) = Screen();
        EventSystem.Current.SetSelectedNode(null);

        ui.TouchDown(0, Vector2.zero);

        Assert.True(CUtility.IsTouchOnUI(null));
        // Clears any selection the touch itself may have made, so the next check shows that a
        // touch over the button does not suffice for a query about that node.
        EventSystem.Current.SetSelectedNode(null);
        Assert.False(CUtility.IsTouchOnUI(button));
        EventSystem.Current.SetSelectedNode(button);
        Assert.True(CUtility.IsTouchOnUI(button));
        Assert.False(CUtility.IsTouchOnUI(other));
    }

    /// <summary>
    /// The pointer query without an id sees the mouse over the button, yet IsTouchOnUI stays false
    /// because it goes by touches.
    /// </summary>
    [Fact]
    public void A_touch_beside_the_UI_or_the_mouse_over_it_is_not_on_the_UI()
    {
        var (ui, button, _) = Screen();

        ui.Frame(s =>
        {
            s.SetMousePosition(UiScreen.ToScreen(Vector2.zero));
            s.SetMouseButton(0, true);
        });
        Assert.True(EventSystem.Current.IsPointerOverUI());
        Assert.False(CUtility.IsTouchOnUI(null));

        // Nothing moves the mouse off the button before this touch, so the result must follow the
        // touch's own position.
        ui.TouchDown(3, new Vector2(-400f, 200f));
        Assert.False(CUtility.IsTouchOnUI(null));
    }

    /// <summary>
    /// Both touches begin in the same frame, and only the second lies over the button. The event
    /// system confirms that hit for id 1, while IsTouchOnUI looks at the first touch and says no.
    /// </summary>
    [Fact]
    public void Only_the_first_touch_counts()
    {
        var (ui, _, _) = Screen();

        ui.Frame(s =>
        {
            s.TouchBegin(0, UiScreen.ToScreen(new Vector2(-400f, 200f)));
            s.TouchBegin(1, UiScreen.ToScreen(Vector2.zero));
        });

        Assert.True(EventSystem.Current.IsPointerOverUI(1));
        Assert.False(CUtility.IsTouchOnUI(null));
    }

    /// <summary>
    /// The collider keeps its default size, which reaches 0.5 either way along z: a box at z = 5
    /// has its near face at 4.5. No runtime is passed in, so tests create theirs before calling
    /// this.
    /// </summary>
    private static Node Box(string name, float z, int layer, bool trigger = false)
    {
        var n = new Node(name) { Layer = layer, LocalPosition = new Vector3(0f, 0f, z) };
        n.AddComponent<BoxCollider>().IsTrigger = trigger;
        return n;
    }

    [Fact]
    public void Raycast_returns_the_nearest_hit_on_the_layers_of_the_mask()
    {
        var runtime = new Runtime();
        Box("near", 5f, layer: 3);
        Box("far", 8f, layer: 4);
        runtime.Step(0.02f);
        // The direction has length 2 on purpose: distances must still come out in world units, 4.5
        // and not 2.25.
        var ray = new Ray(Vector3.zero, new Vector3(0f, 0f, 2f));

        RaycastHit near = CUtility.Raycast(ray, 20f, CUtility.MergeLayer([3, 4]));
        // With layer 4 alone in the mask the ray passes through the nearer box and stops at 8 -
        // 0.5 = 7.5.
        RaycastHit far = CUtility.Raycast(ray, 20f, CUtility.MergeLayer([4]));

        Assert.Equal("near", near.Collider.Node.Name);
        Assert.Equal(4.5f, near.Distance, 3);
        Assert.Equal(4.5f, near.Point.z, 3);
        Assert.Equal("far", far.Collider.Node.Name);
        Assert.Equal(7.5f, far.Distance, 3);
    }

    /// <summary>
    /// The box is on layer 3, bit value 8, so the mask 1 &lt;&lt; 5 = 32 skips it. In the second
    /// row the mask fits, but the ray ends at 4, short of the face at 4.5.
    /// </summary>
    [Theory]
    [InlineData(20f, 5)]   // no collider on that layer
    [InlineData(4f, 3)]    // the box lies beyond the distance
    public void A_miss_is_the_empty_record(float distance, int layer)
    {
        var runtime = new Runtime();
        Box("box", 5f, layer: 3);
        runtime.Step(0.02f);

        RaycastHit hit = CUtility.Raycast(new Ray(Vector3.zero, Vector3.forward), distance, 1 << layer);

        // The null collider is the sign of a miss; Distance is then merely zero and should not be
        // used to decide.
        Assert.Null(hit.Collider);
        Assert.Equal(0f, hit.Distance);
    }

    /// <summary>
    /// The mask -1 has all 32 bits set, so layers play no part and the trigger setting alone
    /// decides. The setting is static, so it is assigned before each cast instead of relying on its
    /// current value.
    /// </summary>
    [Fact]
    public void Raycast_follows_the_global_trigger_setting()
    {
        var runtime = new Runtime();
        Box("zone", 3f, layer: 0, trigger: true);
        Box("wall", 6f, layer: 0);
        runtime.Step(0.02f);
        var ray = new Ray(Vector3.zero, Vector3.forward);

        Physics.RaycastsHitTriggers = true;
        Assert.Equal("zone", CUtility.Raycast(ray, 20f, -1).Collider.Node.Name);
        Physics.RaycastsHitTriggers = false;
        Assert.Equal("wall", CUtility.Raycast(ray, 20f, -1).Collider.Node.Name);
    }

    [Fact]
    public void A_script_tells_a_hit_from_a_miss_by_the_collider()
    {
        var runtime = new Runtime();
        Box("box", 5f, layer: 3);
        runtime.Step(0.02f);
        using var lua = new Script.LuaEnv(CLuaBindings.Set);

        // A Lua table serves as the layer array, and a miss shows as a nil Collider, so scripts
        // test that field before using the hit.
        object?[] r = lua.DoString("""
            local E, U = CS.Engine, CS.CUtility
            local ray = E.Ray(E.Vector3(0, 0, 0), E.Vector3(0, 0, 1))
            local hit = U.Raycast(ray, 20, U.MergeLayer({ 3 }))
            local miss = U.Raycast(ray, 20, U.MergeLayer({ 4 }))
            return hit.Collider ~= nil, miss.Collider == nil, miss.Distance
            """);

        Assert.Equal([true, true, 0.0], r);
    }
}
