/*
 * Checks a recycling scroll list: which positions it shows, when it calls its listener, where it
 * places items and how it loops, snaps and scales. A typical test builds a ListScreen, calls Init,
 * clears the recorded calls with Take and moves the content with ScrollTo, which steps a frame so
 * the scroll view can report the move. In the sums below b is how far the view has scrolled into
 * the content: the content's local y minus half the view height, or the negated x minus half the
 * view width when horizontal. A window [first, end) leaves its end out.
 */
using System.Globalization;
using Engine;

namespace Game.Tests.UI;

public sealed class CUIListTests
{
    /// <summary>
    /// The item pitch is 100, so the default 500 view holds five whole items, and an offset that is
    /// not a multiple of 100 touches six. Configure runs before the first frame, so flags such as
    /// isLoop are in place by then.
    /// </summary>
    private static ListScreen Vertical(Action<CUIList>? configure = null, float viewHeight = 500f) =>
        new(CUIList.EDirection.Vertical, new Vector2(400, viewHeight), new Vector2(400, 100), configure: configure);

    [Fact]
    public void Init_makes_the_window_plus_one_nodes_and_shows_the_window_in_order_before_activating()
    {
        using ListScreen s = Vertical();
        s.Init(20);

        Assert.Equal(6, s.List.itemCount);
        Assert.Equal(6, s.Items().Count);
        // The top of the content meets the top of the view at half the view height, 500 / 2 = 250,
        // which is b = 0.
        Assert.Equal(250f, s.Content.LocalPosition.y);
        // The recorder adds the word active when the item's node is already active, so these bare
        // strings prove that onItemShow runs first and activation follows.
        Assert.Equal(["show 0", "show 1", "show 2", "show 3", "show 4"], s.Recorder.Take());
        Assert.Equal([0, 1, 2, 3, 4], s.Shown());
        Assert.Equal(["item0", "item1", "item2", "item3", "item4"], s.Items().Where(n => n.ActiveSelf).Select(n => n.Name));
        // The sixth node is made but stays inactive until a scroll brings a sixth position into
        // view.
        Assert.Single(s.Items(), n => !n.ActiveSelf);
        Assert.Equal(2000f, s.Content.Size.y);
        for (int i = 0; i < 5; i++)
            Assert.Equal(new Vector3(0, -(50 + 100 * i), 0), s.List.activeList[i].go.LocalPosition);
    }

    [Fact]
    public void Scrolling_in_a_new_position_takes_the_spare_node_and_moves_the_others_silently()
    {
        using ListScreen s = Vertical();
        s.Init(20);
        s.Recorder.Take();
        // b = 30, so the view covers 30 to 530 and touches positions 0 to 5. The five items
        // already shown must cause no callback.
        s.ScrollTo(0, 280);
        Assert.Equal(["show 5"], s.Recorder.Take());
        Assert.Equal([0, 1, 2, 3, 4, 5], s.Shown());
        Assert.Equal("item5", s.List.activeList[5].go.Name);
        Assert.Equal(6, s.List.itemCount);

        s.ScrollTo(0, 560); // window [3, 9)
        // b = 310 covers 310 to 810. All six nodes are in use, so positions 6 to 8 can only reuse
        // the nodes of 0 to 2, which is why the hides come first and the count stays at six.
        Assert.Equal(["hide 0", "hide 1", "hide 2", "show 6", "show 7", "show 8"], s.Recorder.Take());
        Assert.Equal(6, s.List.itemCount);
        Assert.Equal(-(50f + 100f * 8), s.List.activeList[8].y);
    }

    /// <summary>
    /// The number of nodes follows the view and not the entry count, so six exist even for no
    /// entries, and an empty list is not an error.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0, 1, 2 })]
    [InlineData(0, new int[0])]
    public void A_short_list_shows_only_its_entries(int count, int[] shown)
    {
        using ListScreen s = Vertical();
        s.Init(count);
        Assert.Equal(shown, s.Shown());
        Assert.Equal(6, s.List.itemCount);
        Assert.Empty(s.Log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(CUIList.EDirection.Vertical)]
    [InlineData(CUIList.EDirection.Horizontal)]
    public void An_empty_looping_list_shows_nothing_wherever_it_is_dragged(CUIList.EDirection direction)
    {
        using ListScreen s = new(direction, new Vector2(500, 500), new Vector2(100, 100), configure: l => l.isLoop = true);
        // With no entries a copy has length zero, so wrapping by a copy or by modulo has nothing
        // to divide by; the NaN check below catches such a result reaching the content's position.
        s.Init(0);
        s.ScrollTo(-900, 900);
        s.ScrollTo(900, -900);
        Assert.Empty(s.List.activeList);
        Assert.False(float.IsNaN(s.Content.LocalPosition.x) || float.IsNaN(s.Content.LocalPosition.y));
    }

    [Fact]
    public void A_horizontal_list_lays_out_from_the_left_edge()
    {
        using ListScreen s = new(CUIList.EDirection.Horizontal, new Vector2(500, 120), new Vector2(100, 120));
        s.Init(20);
        // Horizontal offsets run the other way: b = -x - 250, so the start is x = -250 and
        // scrolling on makes x more negative.
        Assert.Equal(-250f, s.Content.LocalPosition.x);
        Assert.Equal([0, 1, 2, 3, 4], s.Shown());
        Assert.Equal(6, s.List.itemCount);
        Assert.Equal(new Vector3(350, 0, 0), s.List.activeList[3].go.LocalPosition);
        Assert.False(s.Scroll.Vertical);
        Assert.True(s.Scroll.Horizontal);

        s.ScrollTo(-420, 0); // b = 170: window [1, 7)
        Assert.Equal([1, 2, 3, 4, 5, 6], s.Shown().Order());
    }

    [Fact]
    public void A_looping_list_keeps_each_data_index_once_at_its_later_position()
    {
        // N = 4, Hv = 600: the loop starts at window [4, 10) with b = 400, F = -200, L = 800
        using ListScreen s = Vertical(l => l.isLoop = true, viewHeight: 600);
        s.Init(4);
        // A loop lays out three copies, 3 * 4 * 100 = 1200, and starts at the second one: half the
        // view, 300, plus one copy, 400, gives y = 700.
        Assert.Equal(1200f, s.Content.Size.y);
        Assert.Equal(700f, s.Content.LocalPosition.y);
        s.ScrollTo(0, 400); // window [1, 7): data indices 1, 2, 3 and 0 shown
        // Positions 1 to 6 hold data 1, 2, 3, 0, 1, 2. Six places for four entries would show 1
        // and 2 twice, so one position per data index is kept.
        Assert.Equal([0, 1, 2, 3], s.List.activeList.Values.Select(i => i.index % 4).Order());
        s.Recorder.Take();

        s.ScrollTo(0, 700); // window [4, 10)
        List<string> calls = s.Recorder.Take();
        // Callbacks carry the position and not the data index, so hidden positions are reduced
        // modulo 4 before comparing; c[5..] drops the word hide and its space.
        Assert.Equal([2, 3], calls.Where(c => c.StartsWith("hide", StringComparison.Ordinal)).Select(c => int.Parse(c[5..], CultureInfo.InvariantCulture) % 4).Order());
        // Data 0 and 1 stay in view, so their items move to new positions without a callback.
        Assert.Equal(["show 6", "show 7"], calls.Where(c => c.StartsWith("show", StringComparison.Ordinal)));
        // Positions 4 to 9 hold data 0, 1, 2, 3, 0, 1. The later place wins for 0 and 1, so 8 and
        // 9 are kept and 4 and 5 stay empty.
        Assert.Equal([6, 7, 8, 9], s.Shown().Order());
        Assert.Equal(-(50f + 100f * 8), s.List.activeList[8].go.LocalPosition.y);
        Assert.Equal(1200f, s.Content.Size.y);
    }

    [Fact]
    public void A_looping_window_that_wraps_hides_and_shows_every_item_again()
    {
        using ListScreen s = Vertical(l => l.isLoop = true, viewHeight: 600);
        s.Init(4); // window [4, 10): four items
        s.Recorder.Take();
        // r is the position modulo 4. The window before had r(4) = 0 below r(10) = 2; here the
        // order is reversed, and the list rebuilds everything although the same four data indices
        // stay in view.
        s.ScrollTo(0, 500); // window [2, 8): r(2) = 2 >= r(8) = 0
        List<string> calls = s.Recorder.Take();
        Assert.Equal(4, calls.Count(c => c.StartsWith("hide", StringComparison.Ordinal)));
        Assert.Equal(4, calls.Count(c => c.StartsWith("show", StringComparison.Ordinal)));
        Assert.Equal(4, s.List.activeList.Count);
    }

    [Fact]
    public void A_looping_list_jumps_back_by_a_copy_and_never_grows()
    {
        // N = 10, Hv = 500: F = 500, L = 2000; the view starts at the second copy (b = 1000)
        using ListScreen s = Vertical(l => l.isLoop = true);
        s.Init(10);
        Assert.Equal(1250f, s.Content.LocalPosition.y);
        // One copy is 10 * 100 = 1000 long, F is a copy less the view and L is two copies. Moving
        // b = 2050 back by a copy gives 1050, and moving 450 below forward by one gives 1450, both
        // between F and L.
        s.ScrollTo(0, 2300); // b = 2050 > L
        float b = s.Content.LocalPosition.y - 250f;
        Assert.InRange(b, 500f, 2000f);
        Assert.Equal(3000f, s.Content.Size.y);
        s.ScrollTo(0, 700); // b = 450 < F
        b = s.Content.LocalPosition.y - 250f;
        Assert.InRange(b, 500f, 2000f);
        // every shown position shows a distinct data index, and no more nodes than the window needs
        Assert.Equal(s.List.activeList.Count, s.List.activeList.Keys.Select(k => k % 10).Distinct().Count());
        Assert.True(s.List.itemCount <= 7);
    }

    [Theory]
    [InlineData(100f, 200f, 300f, 0.74f)] // released above the press: dragged up, snap ahead
    [InlineData(200f, 100f, 200f, 0.6f)]  // dragged down: snap back
    public void The_snap_target_and_duration_follow_the_drag_direction(float pressY, float releaseY, float targetY, float duration)
    {
        using ListScreen s = Vertical(l => l.isAdsorb = true);
        s.Init(20);
        s.Ui.Frame(i => { i.SetMousePosition(new Vector2(900, pressY)); i.SetMouseButton(0, true); });
        s.Ui.Frame(i => { i.SetMousePosition(new Vector2(900, releaseY)); i.SetMouseButton(0, false); });
        // Set after the release and read with no frame between, so the target depends on 230 and
        // not on what the drag moved. 230 lies between the stops 200 and 300: ahead rounds 2.3 up,
        // back rounds it down.
        s.Content.LocalPosition = new Vector3(0, 230, 0);
        (Vector3 target, float time) = s.List.SnapTarget();
        Assert.Equal(new Vector3(0, targetY, 0), target);
        Assert.Equal(duration, time, 4);
    }

    [Theory]
    [InlineData(700f, 600f, -550f, 0.04f)] // released left of the press: snap ahead
    [InlineData(600f, 700f, -450f, 0.16f)]
    public void A_horizontal_snap_rounds_the_distance_past_the_view_edge(float pressX, float releaseX, float targetX, float duration)
    {
        using ListScreen s = new(CUIList.EDirection.Horizontal, new Vector2(500, 120), new Vector2(100, 120), configure: l => l.isAdsorb = true);
        s.Init(20);
        s.Ui.Frame(i => { i.SetMousePosition(new Vector2(pressX, 50)); i.SetMouseButton(0, true); });
        s.Ui.Frame(i => { i.SetMousePosition(new Vector2(releaseX, 50)); i.SetMouseButton(0, false); });
        s.Content.LocalPosition = new Vector3(-530, 0, 0); // q = (530 - 250) / 100 = 2.8
        (Vector3 target, float time) = s.List.SnapTarget();
        // Ahead rounds 2.8 up to 3, giving -(250 + 300) = -550; back rounds it down to 2, giving
        // -450. The times match 500 units a second: 20 / 500 = 0.04 and 80 / 500 = 0.16.
        Assert.Equal(new Vector3(targetX, 0, 0), target);
        Assert.Equal(duration, time, 4);
    }

    [Fact]
    public void A_slow_roll_after_release_glides_to_an_item_and_a_fast_or_held_one_does_not()
    {
        using ListScreen s = Vertical(l => l.isAdsorb = true);
        s.Init(20);
        Assert.Equal(MovementType.Clamped, s.Scroll.MovementType);
        s.Content.LocalPosition = new Vector3(0, 230, 0);

        // held: rolling, but no snap
        s.Ui.Frame(i => { i.SetMousePosition(new Vector2(900, 300)); i.SetMouseButton(0, true); });
        // 100 is well below the snap limit of 500, so only the held button can keep the list from
        // snapping.
        s.Scroll.Velocity = new Vector2(0, 100);
        s.Ui.Frame();
        s.Ui.Frame();
        Assert.NotEqual(Vector2.zero, s.Scroll.Velocity);

        // released while fast: still coasting
        s.Scroll.Velocity = new Vector2(0, 2000);
        s.Ui.Frame(i => i.SetMouseButton(0, false));
        Assert.True(s.Scroll.Velocity.y >= 500f);

        // once below 500 the content glides onto an item boundary and stops there
        s.Ui.Wait(4f);
        Assert.Equal(Vector2.zero, s.Scroll.Velocity);
        float y = s.Content.LocalPosition.y;
        // Stops are multiples of the pitch of 100; two decimals leave room for float rounding.
        Assert.Equal(0f, y % 100f, 2);
    }

    [Fact]
    public void Items_near_the_centre_grow_with_their_closeness()
    {
        using ListScreen s = Vertical(l =>
        {
            l.isScale = true;
            l.adsorbRange = 100f;
            l.adsorbSize = new Vector2(0.2f, 0.2f);
        });
        s.Init(20);
        // placement i * py below the content's top at y 250: items at 250, 150, 50, -50, ...
        Assert.Equal(new Vector3(1.1f, 1.1f, 1f), s.List.activeList[2].go.LocalScale);
        // Items 2 and 3 lie 50 from the centre, half of adsorbRange, so they gain half of
        // adsorbSize: 1 + 0.2 * (1 - 50 / 100) = 1.1. Item 1 at 150 is out of range.
        Assert.Equal(new Vector3(1.1f, 1.1f, 1f), s.List.activeList[3].go.LocalScale);
        Assert.Equal(Vector3.one, s.List.activeList[1].go.LocalScale);

        s.ScrollTo(0, 300); // items at 100, 0, -100
        // At the centre the whole 0.2 is added; at a distance of exactly 100 nothing is left, so
        // the scale meets the plain size without a step.
        Assert.Equal(new Vector3(1.2f, 1.2f, 1f), s.List.activeList[3].go.LocalScale);
        Assert.Equal(Vector3.one, s.List.activeList[2].go.LocalScale);
        Assert.Equal(Vector3.one, s.List.activeList[4].go.LocalScale);
    }

    [Fact]
    public void Resizing_a_rectangle_keeps_its_pivot_in_place()
    {
        using ListScreen s = Vertical();
        RectTransform content = s.Content;
        Vector3 before = content.LocalPosition;
        s.List.SetRectTransformSize(content, new Vector2(400, 1234));
        Assert.Equal(new Vector2(400, 1234), content.Size);
        Assert.Equal(before, content.LocalPosition);
    }

    [Fact]
    public void Init_without_the_screen_layout_logs_and_does_nothing()
    {
        using var log = Log.Capture();
        var ui = new UiScreen();
        var node = new Node("broken", ui.Canvas.Node);
        node.AddComponent<RectTransform>();
        CUIList list = node.AddComponent<CUIList>();
        // This node is built by hand because ListScreen makes a working layout. It has scv_view
        // but neither scv_content nor pfb_item, and Init must report that without throwing.
        new Node("scv_view", node).AddComponent<RectTransform>();
        list.InitWithListener(10, new ListRecorder());
        ui.Frame();
        Assert.Empty(list.activeList);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("broken") && m.Contains("pfb_item"));
    }

    [Fact]
    public void An_item_size_without_a_pitch_logs_and_shows_nothing()
    {
        using ListScreen s = new(CUIList.EDirection.Vertical, new Vector2(400, 500), new Vector2(400, 0));
        s.Init(100);
        s.ScrollTo(0, 900);
        Assert.Empty(s.List.activeList);
        Assert.Contains(s.Log.Messages(LogLevel.Error), m => m.Contains("item size"));
    }

    [Fact]
    public void A_second_Init_starts_again_with_the_same_nodes()
    {
        using ListScreen s = Vertical();
        s.Init(20);
        s.ScrollTo(0, 580);
        s.Recorder.Take();
        s.Init(2);
        // b was 330, with positions 3 to 8 in view. Init hides them at once but shows nothing yet,
        // because the two new entries end at 200, before the view begins.
        Assert.Equal(["hide 3", "hide 4", "hide 5", "hide 6", "hide 7", "hide 8"], s.Recorder.Take().Order());
        s.Ui.Wait(1f); // the scroll view brings the shorter content back into the view
        Assert.Equal(["show 0", "show 1"], s.Recorder.Take().Order());
        Assert.Equal(6, s.List.itemCount);
        s.ScrollTo(0, 251);
        Assert.Empty(s.Recorder.Take()); // one value-changed listener, nothing new in view
    }
}
