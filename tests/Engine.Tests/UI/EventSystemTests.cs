/*
 * Drives mouse, touch and key input through the fixture and checks which events, selection and
 * button states come out. Each scripted input runs one runtime step, so a test reads results
 * straight after the call. EventRecorder keeps the order of pointer events, while the button tests
 * read click counts, shown state, tint or sprite. Positions are canvas units from the screen
 * centre, so a target of 100 x 100 at zero reaches 50 each way.
 */
namespace Engine.Tests.UI;

public class EventSystemTests
{
    [Fact]
    public void Mouse_press_and_release_on_a_node_sends_enter_down_up_click()
    {
        var ui = new UiFixture();
        EventRecorder rec = ui.Add<Image>("target", Vector2.zero, new Vector2(100f, 100f)).AddComponent<EventRecorder>();

        ui.MouseMove(new Vector2(0f, 0f));
        // The press and release land on the same node, which is what turns them into a click; the
        // final move to x 300 gives the exit.
        ui.Click(new Vector2(10f, 10f));
        ui.MouseMove(new Vector2(300f, 0f));

        Assert.Equal(["enter", "down", "up", "click", "exit"], rec.Events);
    }

    [Fact]
    public void Release_away_from_the_pressed_node_sends_up_but_no_click()
    {
        var ui = new UiFixture();
        EventRecorder rec = ui.Add<Image>("target", Vector2.zero, new Vector2(100f, 100f)).AddComponent<EventRecorder>();

        // With no move beforehand, the pressing frame has to send enter before down. In the
        // releasing frame the pointer has already left, so exit comes before up.
        ui.MouseDown(new Vector2(0f, 0f));
        ui.MouseUp(new Vector2(300f, 0f));

        Assert.Equal(["enter", "down", "exit", "up"], rec.Events);
    }

    [Fact]
    public void Events_go_to_the_nearest_handler_above_the_hit_graphic()
    {
        var ui = new UiFixture();
        RectTransform panel = ui.Add<RectTransform>("panel", Vector2.zero, new Vector2(200f, 200f));
        EventRecorder rec = panel.AddComponent<EventRecorder>();
        // The icon is the only graphic and has no handler, so each event must climb to the
        // recorder on the panel.
        ui.Add<Image>("icon", Vector2.zero, new Vector2(50f, 50f), panel.Node);

        ui.TouchDown(3, Vector2.zero);
        // Lifting a finger ends its pointer, so exit follows click without a further move, unlike
        // with the mouse.
        ui.TouchUp(3);

        Assert.Equal(["enter", "down", "up", "click", "exit"], rec.Events);
    }

    [Fact]
    public void A_touch_is_over_the_UI_by_its_finger_id_until_it_is_lifted()
    {
        var ui = new UiFixture();
        ui.Add<Image>("target", Vector2.zero, new Vector2(100f, 100f));

        ui.TouchDown(7, Vector2.zero);
        Assert.True(ui.Events.IsPointerOverUI(7));
        Assert.False(ui.Events.IsPointerOverUI(8));
        // The finger stays down at x 400, outside the target, so the answer follows its present
        // position and not where the touch began.
        ui.TouchMove(7, new Vector2(400f, 0f));
        Assert.False(ui.Events.IsPointerOverUI(7));
        ui.TouchMove(7, new Vector2(0f, 0f));
        Assert.True(ui.Events.IsPointerOverUI(7));
        ui.TouchUp(7);
        Assert.False(ui.Events.IsPointerOverUI(7));
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_still_get_the_event()
    {
        var ui = new UiFixture();
        Image target = ui.Add<Image>("target", Vector2.zero, new Vector2(100f, 100f));
        // The thrower sits on the same node and is added before the recorder, so the exception
        // arises among handlers of the very click the recorder must still receive.
        target.AddComponent<Thrower>();
        EventRecorder rec = target.AddComponent<EventRecorder>();

        ui.Click(Vector2.zero);

        Assert.Contains("click", rec.Events);
    }

    private sealed class Thrower : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e) => throw new InvalidOperationException("handler fault");
    }

    [Fact]
    public void Pressing_a_selectable_selects_it_and_pressing_empty_space_clears_the_selection()
    {
        var ui = new UiFixture();
        Button button = ui.Add<Image>("button", Vector2.zero, new Vector2(100f, 100f)).AddComponent<Button>();

        ui.Click(Vector2.zero);
        Assert.Same(button.Node, ui.Events.CurrentSelected);
        // x 400 lies outside the button and hits no graphic, and that press alone must drop the
        // selection.
        ui.Click(new Vector2(400f, 0f));
        Assert.Null(ui.Events.CurrentSelected);
    }

    [Fact]
    public void Submit_on_the_selected_button_clicks_it_and_shows_pressed_for_one_fade()
    {
        var ui = new UiFixture();
        Image image = ui.Add<Image>("button", Vector2.zero, new Vector2(100f, 100f));
        Button button = image.AddComponent<Button>();
        button.Colors.FadeDuration = 0.1f;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Frame();
        button.Select();

        ui.Frame(s => s.SetKey(KeyCode.Return, true));
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Pressed, button.ShownState);
        // Three steps of 0.02 add 0.06 s. Even with the submit frame's 1/60 s the total is about
        // 0.077 s, still inside the 0.1 s fade.
        ui.Frames(3, 0.02f);
        Assert.Equal(SelectionState.Pressed, button.ShownState);
        // Five more steps bring the total to at least 0.16 s, past the fade, so the button falls
        // back to Selected.
        ui.Frames(5, 0.02f);
        Assert.Equal(SelectionState.Selected, button.ShownState);
    }

    [Fact]
    public void Colour_tint_fades_over_the_fade_duration_and_disabled_shows_at_once_through_groups()
    {
        var ui = new UiFixture();
        Image image = ui.Add<Image>("button", Vector2.zero, new Vector2(100f, 100f));
        Button button = image.AddComponent<Button>();
        button.Colors.PressedColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        button.Colors.FadeDuration = 0.2f;
        ui.Frame();

        ui.MouseDown(Vector2.zero);
        ui.Frame(null, 0.1f);
        // About half of the 0.2 s fade has passed, so red lies between 1 and 0.5. The wide range
        // leaves open whether the press frame counts towards the fade.
        Assert.InRange(image.TintColor.r, 0.55f, 0.95f);
        // At least 0.25 s have now passed, so the tint must have reached the pressed colour
        // exactly.
        ui.Frame(null, 0.15f);
        Assert.Equal(0.5f, image.TintColor.r, 3);

        // The button's own settings stay untouched; the group on its node is what disables it.
        button.AddComponent<CanvasGroup>().Interactable = false;
        ui.Frame();
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
    }

    [Fact]
    public void A_selectable_whose_target_graphic_was_destroyed_still_works_without_it()
    {
        var ui = new UiFixture();
        RectTransform hit = ui.Add<RectTransform>("button", Vector2.zero, new Vector2(100f, 100f));
        hit.AddComponent<Image>();
        Button button = hit.AddComponent<Button>();
        var tint = new Node("tint", hit.Node).AddComponent<Image>();
        button.TargetGraphic = tint;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Only the child that carried the tint goes; the Image on the button's own node remains to
        // take the hit.
        tint.Node.Destroy();
        ui.Frame();

        ui.Click(Vector2.zero);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Selected, button.CurrentSelectionState);
    }

    [Fact]
    public void A_graphic_added_to_a_plain_node_gets_its_rect_transform()
    {
        var ui = new UiFixture();
        Image image = new Node("img", ui.Canvas.Node).AddComponent<Image>();
        Assert.NotNull(image.GetComponent<RectTransform>());
        ui.Frame();
        // Screen point (640, 360) is the canvas centre, where a node with default placement lies.
        Assert.Same(image, ui.Canvases.RaycastTop(new Vector2(640f, 360f)).Graphic);
    }

    [Fact]
    public void Sprite_swap_shows_the_pressed_sprite_while_held()
    {
        var ui = new UiFixture();
        Image image = ui.Add<Image>("button", Vector2.zero, new Vector2(100f, 100f));
        Button button = image.AddComponent<Button>();
        var pressed = Sprite.Create(new Texture(4, 4));
        button.Transition = SelectionTransition.SpriteSwap;
        button.SpriteState.PressedSprite = pressed;

        ui.MouseDown(Vector2.zero);
        // The swap shows in the pressing frame itself, with no fade to wait for. Release clears
        // the override, so the image's own sprite applies again.
        Assert.Same(pressed, image.ActiveSprite);
        ui.MouseUp(Vector2.zero);
        Assert.Null(image.OverrideSprite);
    }
}
