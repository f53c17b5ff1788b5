/*
 * Scripts finger drags against a scroll view and a slider and checks where the content or value
 * ends up. VerticalView builds the view and steps a frame so the layout is ready; Drag then moves
 * a finger one frame per step. Content is anchored at the top, so its anchored y is the distance
 * scrolled: 0 at the top and 600 - 200 = 400 at the end. The normalised position runs the other
 * way, from 1 at the top to 0 at the end.
 */
namespace Engine.Tests.UI;

public class ScrollAndSliderTests
{
    // A 200 x 200 view port with 200 x 600 content anchored at its top, as a vertical list is laid out.
    private static (UiFixture ui, ScrollRect scroll, RectTransform content) VerticalView(MovementType movement)
    {
        var ui = new UiFixture();
        RectTransform view = ui.Add<RectTransform>("view", Vector2.zero, new Vector2(200f, 200f));
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        RectTransform content = ui.Add<RectTransform>("content", Vector2.zero, new Vector2(200f, 600f), view.Node);
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        ScrollRect scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        ui.Frame();
        return (ui, scroll, content);
    }

    /// <summary>
    /// Leaves finger 1 down, so a caller that wants the release must call TouchUp itself. From 80
    /// to -80 in 4 steps, the finger moves 40 units per frame.
    /// </summary>
    private static void Drag(UiFixture ui, float fromY, float toY, int steps)
    {
        ui.TouchDown(1, new Vector2(0f, fromY));
        for (int i = 1; i <= steps; i++) ui.TouchMove(1, new Vector2(0f, fromY + (toY - fromY) * i / steps));
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_pointer_on_the_enabled_axis_only()
    {
        var (ui, scroll, content) = VerticalView(MovementType.Clamped);
        var values = new List<Vector2>();
        scroll.OnValueChanged.AddListener(values.Add);

        ui.TouchDown(1, new Vector2(0f, 0f));
        ui.TouchMove(1, new Vector2(30f, 20f)); // past the drag threshold: the drag starts here
        ui.TouchMove(1, new Vector2(60f, 120f));

        // The finger also moved sideways, but the horizontal axis is off, so x must stay at 0.
        Assert.Equal(0f, content.AnchoredPosition.x, 3);
        Assert.Equal(100f, content.AnchoredPosition.y, 3); // measured from where the drag started
        Assert.True(scroll.IsDragging);
        Assert.NotEmpty(values);
        Assert.Equal(0.75f, values[^1].y, 3); // 100 of 400 hidden units scrolled from the top
    }

    [Fact]
    public void Clamped_content_stops_at_its_end()
    {
        var (ui, _, content) = VerticalView(MovementType.Clamped);
        Drag(ui, -80f, 80f, 2);
        Drag(ui, -80f, 80f, 2);
        ui.TouchUp(1);
        ui.Frames(10);
        Assert.InRange(content.AnchoredPosition.y, 0f, 400.01f);

        var (ui2, _, content2) = VerticalView(MovementType.Clamped);
        // The content already rests at its top, so dragging down must not move it at all.
        Drag(ui2, 80f, -80f, 4);
        Assert.Equal(0f, content2.AnchoredPosition.y, 3);
    }

    [Fact]
    public void Elastic_content_overshoots_while_dragged_and_springs_back_after_release()
    {
        var (ui, _, content) = VerticalView(MovementType.Elastic);
        Drag(ui, 80f, -80f, 4);
        Assert.True(content.AnchoredPosition.y < -1f);
        Assert.True(content.AnchoredPosition.y > -160f); // rubber band: less than the pointer moved
        ui.TouchUp(1);
        // Sixty frames are one second, enough for the spring to bring the content back to 0 within
        // the rounding.
        ui.Frames(60);
        Assert.Equal(0f, content.AnchoredPosition.y, 1);
    }

    [Fact]
    public void Inertia_carries_the_content_on_after_release_and_dies_down()
    {
        var (ui, scroll, content) = VerticalView(MovementType.Clamped);
        // The finger moves up 20 units per frame and 120 in all, well short of the 400 limit,
        // which leaves room for the content to glide on.
        Drag(ui, -80f, 40f, 6);
        ui.TouchUp(1);
        float atRelease = content.AnchoredPosition.y;
        Assert.True(scroll.Velocity.y > 0f);
        ui.Frames(5);
        Assert.True(content.AnchoredPosition.y > atRelease);
        ui.Frames(600);
        // The comparison is exact, so the velocity has to end at zero and not merely become small.
        Assert.Equal(Vector2.zero, scroll.Velocity);
    }

    [Fact]
    public void Normalised_positions_and_velocity_can_be_written()
    {
        var (ui, scroll, content) = VerticalView(MovementType.Clamped);
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(400f, content.AnchoredPosition.y, 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(200f, content.AnchoredPosition.y, 2);

        scroll.Velocity = new Vector2(0f, -300f);
        // At -300 units per second one frame moves the content by roughly 5 units. The speed must
        // already have dropped, but not to zero.
        ui.Frame();
        Assert.True(content.AnchoredPosition.y < 200f);
        Assert.True(scroll.Velocity.y < 0f && scroll.Velocity.y > -300f);
    }

    [Fact]
    public void A_jump_of_the_normalised_position_during_a_drag_is_kept_by_the_next_drag_step()
    {
        // Unrestricted movement is needed because the expected 410 lies past the end at 400.
        var (ui, scroll, content) = VerticalView(MovementType.Unrestricted);
        Drag(ui, -80f, 0f, 4);
        float before = content.AnchoredPosition.y;
        scroll.VerticalNormalizedPosition = 0f; // to 400, as a looping list jumps back by one copy
        ui.TouchMove(1, new Vector2(0f, 10f));
        // The finger moves from 0 to 10, so 10 is added to the jumped position. A step still
        // measured from the old drag start would throw the content back below 100.
        Assert.Equal(400f + 10f, content.AnchoredPosition.y, 2);
        Assert.True(before < 100f);
    }

    [Fact]
    public void Slider_clamps_rounds_fills_and_follows_the_pointer()
    {
        var ui = new UiFixture();
        RectTransform bar = ui.Add<RectTransform>("bar", Vector2.zero, new Vector2(200f, 20f));
        bar.AddComponent<Image>();
        Slider slider = bar.AddComponent<Slider>();
        RectTransform fillArea = ui.Add<RectTransform>("area", Vector2.zero, new Vector2(200f, 20f), bar.Node);
        RectTransform fill = ui.Add<RectTransform>("fill", Vector2.zero, Vector2.zero, fillArea.Node);
        fill.AddComponent<Image>();
        slider.FillRect = fill;
        slider.MaxValue = 10f;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        slider.Value = 12f;
        Assert.Equal(10f, slider.Value);
        slider.WholeNumbers = true;
        slider.Value = 2.6f;
        // 2.6 rounds to 3, and 3 of 10 puts the fill's right anchor at 0.3.
        Assert.Equal(3f, slider.Value);
        Assert.Equal(0.3f, fill.AnchorMax.x, 4);
        slider.SetValueWithoutNotify(5f);
        // The silent write of 5 is missing from the list, and the first entry is the clamped 10,
        // not the 12 that was written.
        Assert.Equal([10f, 3f], seen);

        ui.Frame();
        ui.TouchDown(1, new Vector2(50f, 0f)); // three quarters along
        // The bar spans -100 to 100, so x 50 is 0.75 of the way, or 7.5, which whole numbers round
        // to 8.
        Assert.Equal(8f, slider.Value);
    }
}
