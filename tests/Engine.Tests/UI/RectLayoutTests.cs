/*
 * Checks how anchors, pivot, offsets and scaling turn into positions and sizes. Most tests set
 * RectTransform values and compare the result with numbers worked out by hand, stepping a frame
 * where a parent, scale or canvas change has to be applied first. Local positions count from the
 * parent's pivot, so a centred 400 x 300 parent has its top left corner at (-200, 150). The scaler
 * tests cover both the bare factor and its effect on a whole canvas.
 */
namespace Engine.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// Size is the anchor span plus the size delta: stretched anchors with delta (-20, -40) give
    /// 380 x 260. Position is the anchor point plus the anchored position: top left (-200, 150)
    /// plus (5, -5) gives (-195, 145). In the last row the bottom edge at -150 plus 10 gives -140.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchored, sizeDelta -> local position and size inside a 400 x 300 parent (pivot centre)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 0f, 0f, 380f, 260f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 5f, -5f, 50f, 50f, -195f, 145f, 50f, 50f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 10f, 0f, 30f, 0f, -140f, 400f, 30f)]
    public void Anchors_pivot_and_size_delta_place_the_rectangle(
        float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float posX, float posY, float sdX, float sdY, float localX, float localY, float width, float height)
    {
        var ui = new UiFixture();
        RectTransform parent = ui.Add<RectTransform>("parent", Vector2.zero, new Vector2(400f, 300f));
        RectTransform child = ui.Add<RectTransform>("child", Vector2.zero, Vector2.zero, parent.Node);
        child.AnchorMin = new Vector2(aminX, aminY);
        child.AnchorMax = new Vector2(amaxX, amaxY);
        child.Pivot = new Vector2(px, py);
        child.AnchoredPosition = new Vector2(posX, posY);
        child.SizeDelta = new Vector2(sdX, sdY);

        Vector3 local = child.LocalPosition;
        Assert.Equal(localX, local.x, 3);
        Assert.Equal(localY, local.y, 3);
        Assert.Equal(width, child.Rect.width, 3);
        Assert.Equal(height, child.Rect.height, 3);
        // The rectangle is measured from its own pivot, so a centred pivot and width 100 put its
        // left edge at -50.
        Assert.Equal(-px * width, child.Rect.x, 3);
    }

    [Fact]
    public void Offsets_move_the_edges_and_keep_the_other_edge()
    {
        var ui = new UiFixture();
        RectTransform rt = ui.Add<RectTransform>("r", new Vector2(0f, 0f), new Vector2(100f, 60f));
        rt.Pivot = new Vector2(0f, 1f);
        Vector2 max = rt.OffsetMax;

        // Moving the lower left corner out by (20, 10) grows 100 x 60 to 120 x 70. With the pivot
        // at the left edge, the anchored position has to shift too, or the upper right corner
        // would move.
        rt.OffsetMin -= new Vector2(20f, 10f);

        Assert.Equal(new Vector2(120f, 70f), rt.SizeDelta);
        Assert.Equal(max, rt.OffsetMax);
        rt.OffsetMax += new Vector2(5f, 5f);
        Assert.Equal(new Vector2(125f, 75f), rt.SizeDelta);
    }

    [Fact]
    public void Moving_the_node_directly_moves_the_anchored_position_and_a_parent_resize_keeps_it()
    {
        var ui = new UiFixture();
        RectTransform parent = ui.Add<RectTransform>("parent", Vector2.zero, new Vector2(400f, 300f));
        RectTransform child = ui.Add<RectTransform>("child", Vector2.zero, new Vector2(10f, 10f), parent.Node);
        child.AnchorMin = child.AnchorMax = new Vector2(0f, 1f); // top left corner of the parent

        child.Node.LocalPosition = new Vector3(-150f, 100f, 0f);
        // Sync takes over the position written straight to the node. Measured from the corner at
        // (-200, 150), (-150, 100) becomes (50, -50).
        child.Sync();
        Assert.Equal(new Vector2(50f, -50f), child.AnchoredPosition);

        parent.SizeDelta = new Vector2(600f, 300f);
        ui.Frame();
        Assert.Equal(new Vector2(50f, -50f), child.AnchoredPosition);
        // The wider parent has its left edge at -300, so keeping the anchored 50 moves the node to
        // -250.
        Assert.Equal(-250f, child.Node.LocalPosition.x, 3);
    }

    [Fact]
    public void Screen_points_convert_to_local_points_of_scaled_and_rotated_rectangles()
    {
        var ui = new UiFixture();
        RectTransform rt = ui.Add<RectTransform>("r", new Vector2(100f, 0f), new Vector2(200f, 100f));
        rt.Node.LocalScale = new Vector3(2f, 2f, 1f);
        rt.Node.LocalRotation = Quaternion.Euler(0f, 0f, 90f);
        ui.Frame();

        // The point lies (0, 40) from the pivot. Turning back by 90 degrees gives (40, 0), and
        // halving for the scale gives (20, 0).
        Assert.True(rt.ScreenPointToLocal(UiFixture.ToScreen(new Vector2(100f, 40f)), null, out Vector2 local));
        Assert.Equal(20f, local.x, 2);
        Assert.Equal(0f, local.y, 2);
        // Scaled and turned, the rectangle covers x 0 to 200 and y -200 to 200. Without the turn,
        // y 150 would be outside and x 210 inside, so both checks depend on the rotation.
        Assert.True(rt.ContainsScreenPoint(UiFixture.ToScreen(new Vector2(100f, 150f)), null));
        Assert.False(rt.ContainsScreenPoint(UiFixture.ToScreen(new Vector2(210f, 0f)), null));
    }

    /// <summary>
    /// Width gives 1280 / 800 = 1.6 and height 720 / 600 = 1.2. The even blend is the geometric
    /// mean, the square root of 1.92, and not the plain average of 1.4.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.6f)]
    [InlineData(1f, 1.2f)]
    [InlineData(0.5f, 1.3856406f)]
    public void Scaler_matches_width_height_or_a_blend_of_both(float match, float expected)
    {
        var scaler = new UiFixture().Canvas.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800f, 600f);
        scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ComputeScaleFactor(1280f, 720f), 4);
    }

    [Fact]
    public void Canvas_with_a_scaler_fills_the_screen_in_reference_units()
    {
        var ui = new UiFixture();
        CanvasScaler scaler = ui.Canvas.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(640f, 360f);
        RectTransform corner = ui.Add<RectTransform>("corner", Vector2.zero, new Vector2(10f, 10f));
        corner.AnchorMin = corner.AnchorMax = Vector2.one;
        corner.Pivot = Vector2.one;
        ui.Frame();

        Assert.Equal(2f, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(640f, 360f), ui.Canvas.RectTransform.Rect.size);
        Vector3[] corners = corner.GetWorldCorners();
        Assert.Equal(1280f, corners[2].x, 2);
        Assert.Equal(720f, corners[2].y, 2);
        // Corner 0 is the lower left and corner 2 the upper right. Ten units at scale 2 are 20
        // pixels, hence 1280 - 20 = 1260.
        Assert.Equal(1260f, corners[0].x, 2);
    }
}
