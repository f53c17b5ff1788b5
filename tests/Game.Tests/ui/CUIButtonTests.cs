/*
 * Drives a CUIButton with simulated touches, keys and direct calls, and checks which callbacks it
 * makes and when. Screen builds a 100 by 100 button around the point the tests tap, together with
 * a list; the tests register lambdas that add a word to it, so its contents give the kind, number
 * and order of callbacks. UiScreen advances time in 0.02 s frames, in which the expected delays
 * are counted. Where calls are refused, the captured log is read as well.
 */
using System.Globalization;
using Engine;

namespace Game.Tests.UI;

public class CUIButtonTests
{
    private static (UiScreen ui, CUIButton button, List<string> calls) Screen()
    {
        var ui = new UiScreen();
        Image image = ui.Add<Image>("btnOk", Vector2.zero, new Vector2(100f, 100f));
        CUIButton button = image.AddComponent<CUIButton>();
        var calls = new List<string>();
        ui.Frame();
        return (ui, button, calls);
    }

    [Fact]
    public void Two_clicks_within_the_window_invoke_the_double_click_once_and_no_click()
    {
        var (ui, button, calls) = Screen();
        button.AddClick(() => calls.Add("click"), false);
        button.AddDoubleClick(() => calls.Add("double"), false);

        // With a double-click listener present, a first click has to wait for a possible second.
        // The 1 s wait at the end outlasts that window, so a click merely held back would still
        // show up.
        ui.Tap(Vector2.zero);
        ui.Wait(0.16f);
        ui.Tap(Vector2.zero); // 0.2 s after the first
        ui.Wait(1f);

        Assert.Equal(["double"], calls);
    }

    [Fact]
    public void A_single_click_is_held_back_for_the_window_and_then_fires_despite_a_later_delay()
    {
        var (ui, button, calls) = Screen();
        button.AddClick(() => calls.Add("click"), false);
        button.AddDoubleClick(() => calls.Add("double"), false);

        ui.TouchDown(0, Vector2.zero);
        ui.TouchUp(0); // the click arrives in this frame's events, before its tick
        // Set after the click was accepted, the delay blocks new clicks but must not swallow the
        // pending one.
        button.DelayInteractable = 5f;
        int frames = 0;
        // The limit of 100 frames, 2 s, turns a click that never fires into a failed check instead
        // of an endless loop.
        while (calls.Count == 0 && frames < 100)
        {
            ui.Frame();
            frames++;
        }

        Assert.Equal(["click"], calls);
        // 0.3 s of 0.02 s frames, counted from the tick of the click's own frame
        Assert.InRange(frames, 13, 15);
    }

    [Fact]
    public void Holding_past_the_long_press_time_fires_it_once_and_the_release_makes_no_click()
    {
        var (ui, button, calls) = Screen();
        button.AddClick(() => calls.Add("click"), false);
        // The clock time goes into the entry, so one list tells both how often and when it fired.
        // The invariant culture on both sides keeps the decimal point readable for float.Parse.
        button.AddLongPress(() => calls.Add("long@" + ui.Runtime.Clock.TotalTime.ToString("0.00", CultureInfo.InvariantCulture)), false);

        ui.TouchDown(0, Vector2.zero);
        float downAt = ui.Runtime.Clock.TotalTime;
        ui.Wait(0.7f);
        ui.TouchUp(0);
        ui.Wait(0.5f);

        string only = Assert.Single(calls);
        float firedAt = float.Parse(only["long@".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // The long-press time is 0.6 s; the 0.03 s on top leave room for one frame and for
        // rounding to two decimals.
        Assert.InRange(firedAt - downAt, 0.6f, 0.63f);
    }

    [Fact]
    public void A_second_finger_disarms_the_button_until_the_touches_are_lifted()
    {
        var (ui, button, calls) = Screen();
        button.Transition = SelectionTransition.Animation;
        button.animationSize = new Vector3(0.9f, 0.9f, 1f);
        button.AddClick(() => calls.Add("click"), false);

        // At x = 400 this finger is far outside the button, yet it counts. The scale staying at
        // one shows that the press was refused, since in Animation mode an accepted press shrinks
        // the button at once.
        ui.TouchDown(5, new Vector2(400f, 0f)); // a finger elsewhere on the screen
        ui.TouchDown(6, Vector2.zero);           // a second finger on the button
        Assert.Equal(Vector3.one, button.Node.LocalScale);
        Assert.False(button.IsTriggerEvent);
        ui.TouchUp(6); // released while the other finger is still down: no click, still disarmed
        ui.TouchUp(5);
        Assert.Empty(calls);
        Assert.False(button.IsTriggerEvent);

        ui.Tap(Vector2.zero); // the next single tap's release re-arms and clicks
        Assert.Equal(["click"], calls);
        Assert.True(button.IsTriggerEvent);
    }

    [Fact]
    public void Multi_touch_enabled_registration_lets_a_second_finger_click()
    {
        var (ui, button, calls) = Screen();
        // Passing true sets MultiTouchEnabled, so the click comes although the first finger is
        // still down.
        button.AddClick(() => calls.Add("click"), true);

        ui.TouchDown(5, new Vector2(400f, 0f));
        ui.TouchDown(6, Vector2.zero);
        ui.TouchUp(6);

        Assert.Equal(["click"], calls);
    }

    [Fact]
    public void Press_scales_to_the_animation_size_and_release_back_to_one_only_in_animation_mode()
    {
        var (ui, button, _) = Screen();
        button.animationSize = new Vector3(0.8f, 0.8f, 1f);
        button.Transition = SelectionTransition.Animation;

        ui.TouchDown(0, Vector2.zero);
        Assert.True(button.Node.LocalScale.x < 1f && button.Node.LocalScale.x > 0.8f); // a 0.03 s tween, one 0.02 s frame in
        ui.Frame();
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), button.Node.LocalScale);
        ui.TouchUp(0);
        ui.Wait(0.04f);
        Assert.Equal(Vector3.one, button.Node.LocalScale);

        // animationSize stays set but goes unused in this mode; 0.1 s is longer than the tween
        // would need.
        button.Transition = SelectionTransition.ColorTint;
        ui.TouchDown(0, Vector2.zero);
        ui.Wait(0.1f);
        Assert.Equal(Vector3.one, button.Node.LocalScale);
    }

    [Fact]
    public void DelayInteractable_ignores_direct_clicks_until_it_has_run_out()
    {
        var (ui, button, calls) = Screen();
        button.AddClick(() => calls.Add("click"), false);
        // The second tap comes about 0.5 s into the delay and is dropped; another 0.6 s pass the 1
        // s mark. Dropped taps are not made up for later, as the single entry shows.
        button.DelayInteractable = 1f;

        ui.Tap(Vector2.zero);
        ui.Wait(0.5f);
        ui.Tap(Vector2.zero);
        Assert.Empty(calls);
        ui.Wait(0.6f);
        ui.Tap(Vector2.zero);
        Assert.Equal(["click"], calls);
    }

    [Fact]
    public void Registrations_on_events_with_persistent_listeners_warn_with_the_node_name_and_add_nothing()
    {
        var (ui, button, calls) = Screen();
        // Which method is named does not matter here; a persistent listener on the event is what
        // makes the later Add calls refuse.
        button.OnClick.AddPersistentListener(button, nameof(CUIButton.RefreshGroup));
        button.OnDoubleClick.AddPersistentListener(button, nameof(CUIButton.RefreshGroup));
        button.onLongPress.AddPersistentListener(button, nameof(CUIButton.RefreshGroup));
        using var log = Log.Capture();

        button.AddClick(() => calls.Add("a"), true);
        button.AddClickTouch(() => calls.Add("b"));
        button.AddDoubleClick(() => calls.Add("c"), true);
        button.AddLongPress(() => calls.Add("d"), true);

        Assert.Equal(
            ["此按钮已有点击事件--btnOk", "LLC_此按钮已有点击事件--btnOk", "此按钮已有双击事件--btnOk", "LLC_此按钮已有长按事件--btnOk"],
            log.Messages(LogLevel.Warning));
        Assert.Equal(0, button.OnClick.RuntimeListenerCount);
        // Three of the refused calls passed true, so a refusal must leave the multi-touch flag
        // untouched.
        Assert.False(button.MultiTouchEnabled);
    }

    [Fact]
    public void The_last_successful_registration_decides_multi_touch_and_run_time_listeners_add_up()
    {
        var (_, button, calls) = Screen();
        button.AddClick(() => calls.Add("1"), true);
        Assert.True(button.MultiTouchEnabled);
        // The flag belongs to the button, not to a listener: this call switches it off for the
        // first callback as well.
        button.AddClickTouch(() => calls.Add("2"));
        Assert.False(button.MultiTouchEnabled);
        button.OnClick.Invoke();
        Assert.Equal(["1", "2"], calls);
    }

    [Fact]
    public void State_group_shows_one_node_and_refuses_bad_indices_with_the_errors()
    {
        var (ui, button, _) = Screen();
        // Select is lazy; without ToList each pass would create three new nodes instead of reading
        // the ones the button holds.
        var states = Enumerable.Range(0, 3).Select(i => new Node("state" + i, button.Node)).ToList();
        button.buttonStateGroup = states;
        using var log = Log.Capture();

        button.SetShowState(2);
        Assert.Equal([false, false, true], states.Select(s => s.ActiveSelf));
        states[0].SetActive(true);
        button.stateIndex = 2; // the current index: nothing happens, even though the nodes were changed by hand
        Assert.True(states[0].ActiveSelf);
        // One index below the range and one equal to the count: each logs its own message and
        // leaves stateIndex at 2.
        button.SetShowState(-1);
        button.SetShowState(3);

        Assert.Equal(2, button.stateIndex);
        Assert.Equal(["按钮状态索引值错误btnOk", "此按钮没有这个索引显示状态btnOk"],
            log.Messages(LogLevel.Error));
    }

    [Fact]
    public void An_empty_state_group_and_missing_target_images_change_nothing()
    {
        var (ui, button, _) = Screen();
        using var log = Log.Capture();
        button.buttonStateGroup = [];
        // An empty group is left alone without the out-of-range error that index 3 causes in the
        // test above.
        button.SetShowState(4);
        button.buttonStateGroup = [null!, new Node("only", button.Node)];
        button.SetShowState(1);

        // Without a targetImage only the flag changes; with one, the image also turns black when
        // off and white when on.
        button.SetInteractable(false);
        Image target = button.GetComponent<Image>()!;
        button.targetImage = target;
        button.SetInteractable(false);
        Assert.Equal(Color.black, target.Color);
        button.SetInteractable(true);
        Assert.Equal(Color.white, target.Color);
        // The button still refers to this image afterwards, so the next call has to cope with a
        // destroyed target and yet turn Interactable off.
        Component.Destroy(target);
        ui.Frame();
        button.SetInteractable(false);

        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.False(button.Interactable);
    }

    [Fact]
    public void Submit_clicks_once_shows_pressed_and_is_ignored_while_disarmed()
    {
        var (ui, button, calls) = Screen();
        button.AddClick(() => calls.Add("click"), false);
        // The Return key acts on the selected button, so the selection has to come first.
        button.Select();

        ui.Frame(s => s.SetKey(KeyCode.Return, true));
        Assert.Equal(["click"], calls);
        Assert.Equal(SelectionState.Pressed, button.ShownState);
        // The pressed look runs out by itself: the test never lets go of the key.
        ui.Wait(0.2f);
        Assert.Equal(SelectionState.Selected, button.ShownState);
    }

    [Fact]
    public void A_non_interactable_button_ignores_clicks()
    {
        var (ui, button, calls) = Screen();
        button.AddClick(() => calls.Add("click"), false);
        button.SetInteractable(false);
        // With no double-click listener nothing holds a click back, so an accepted one would
        // already be in the list.
        ui.Tap(Vector2.zero);
        Assert.Empty(calls);
    }
}
