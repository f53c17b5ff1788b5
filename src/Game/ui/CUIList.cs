/*
 * Turns a scroll position into a window of position indexes and keeps just enough item nodes to
 * fill it. Init finds the child nodes, measures them, sizes the content, fills the pool and
 * subscribes to the scroll view; until then the size properties have nothing to read. From there
 * each scroll change runs Refresh, which computes the window, returns leaving items to the hidden
 * list and places entering ones, telling the listener about both. Update runs beside this: it
 * tracks the pointer and, once a fling slows down, starts a tween of the content towards
 * SnapTarget.
 */
using Engine;
using Script;
using DescriptionAttribute = System.ComponentModel.DescriptionAttribute;

/// <summary>What a screen's Lua table answers for a list: an item comes into view (fill it) or leaves it.</summary>
public interface IUIListListening
{
    /// <summary>
    /// Called while the node is still inactive, after its name, index and position are set, so it
    /// can be filled before it appears. In a looping list the index may exceed the data count: with
    /// 10 entries, index 12 stands for entry 2.
    /// </summary>
    void onItemShow(CUIList.Item item);
    /// <summary>
    /// Called after the node is deactivated and the item is back in the hidden list.
    /// </summary>
    void onItemHide(CUIList.Item item);

    /// <summary>Part of the scripts' own contract; the list never calls it.</summary>
    void onItemRefresh(CUIList.Item item);
}

/// <summary>
/// A recycling list on the engine's scroll view: whatever the data count, only the positions inside the
/// visible window have shown item nodes; items leaving the window are hidden and reused for positions
/// coming in. Options: an endless loop (three copies of the data, jumping back by one copy near either
/// end), snapping to an item after a fling, and enlarging items near the view's centre. The screen must
/// have the layout the formulas expect; <see cref="CUIListLayout"/> builds one.
/// </summary>
public class CUIList : Component
{
    public enum EDirection
    {
        Vertical = 0,
        Horizontal = 1,
    }

    public enum EAdsorbDirection
    {
        /// <summary>Snap ahead: the position is rounded up.</summary>
        PositiveDirection = 0,
        /// <summary>Snap back: the position is rounded down.</summary>
        NegativeDirection = 1,
    }

    /// <summary>One item node and the position index it was last taken from the pool for.</summary>
    public class Item
    {
        /// <summary>
        /// Stays as it was when a looping list moves the item to another copy of the same entry, so
        /// it may differ from the item's key in the map; modulo the data count the two agree.
        /// </summary>
        public int index;
        /// <summary>
        /// Position along the scroll axis, relative to the content; x is written for horizontal
        /// lists and y for vertical ones, the other keeps its value.
        /// </summary>
        public float x;
        public float y;
        public Node go = null!;
    }

    /// <summary>
    /// Init looks the nodes up by these three names and CUIListLayout creates them from the same
    /// constants, so a screen laid out by hand has to match them exactly.
    /// </summary>
    public const string ViewName = "scv_view";
    public const string ContentName = "scv_content";
    public const string TemplateName = "pfb_item";

    [Description("方向")]
    public EDirection direction;

    [Description("对象间距")]
    public Vector2 spacing;

    [Description("无限循环")]
    public bool isLoop;

    [Description("是否吸附")]
    public bool isAdsorb;

    [Description("是否缩放")]
    public bool isScale;

    [Description("触发发效果范围，中点是View坐标")]
    public float adsorbRange;

    /// <summary>
    /// Extra scale at the view's centre, added to 1: a value of 0.4 gives 1.4 there and fades to 1
    /// at adsorbRange.
    /// </summary>
    [Description("吸附缩放")]
    public Vector2 adsorbSize;

    /// <summary>
    /// Decided at each pointer release from the drag's direction and read by SnapTarget to choose
    /// between rounding up and down.
    /// </summary>
    private EAdsorbDirection m_AdsorbDirection = EAdsorbDirection.PositiveDirection;
    private Vector3 m_MousePos;
    private int m_PoolSize;
    private Node? m_View;
    private RectTransform? m_ViewTransform;
    private Node? m_Content;
    private RectTransform? m_ContentTransform;
    private Node? m_Template;
    private RectTransform? m_TemplateTransform;
    private ScrollRect? m_ScrollRect;
    /// <summary>
    /// Keyed by position index, which in a loop runs over the copies. Between refreshes it holds at
    /// most one item per data entry, since AddItemToView moves an existing item before it takes a
    /// new one.
    /// </summary>
    private readonly Dictionary<int, Item> m_ActiveList = new();
    /// <summary>
    /// Used as a queue: items are added at the end and taken from the front, so the one hidden
    /// longest is reused first.
    /// </summary>
    private readonly List<Item> m_HideList = new();
    /// <summary>
    /// The window is half open: m_StartIndex is shown, m_EndIndex is not.
    /// </summary>
    private int m_StartIndex;
    private int m_EndIndex;
    /// <summary>
    /// Scroll offsets below and above which a looping list jumps by one copy; only
    /// RefreshContentSize sets them, and only for loops.
    /// </summary>
    private float m_ScrollFirstPosition;
    private float m_ScrollLastPosition;
    /// <summary>
    /// Holds the content's start position in a loop. SnapTarget also takes the coordinate across
    /// the scroll axis from it, so without a loop that coordinate is zero.
    /// </summary>
    private Vector3 m_LoopVector3 = Vector3.zero;
    private int m_MaxIndex;
    private IUIListListening? m_Listening;
    /// <summary>
    /// Set by a scroll change with speed along the axis and cleared when the snap starts, so one
    /// fling gives one snap.
    /// </summary>
    private bool m_IsRolling;
    private Tween m_MoveAnim;
    private bool m_IsDown;
    /// <summary>
    /// Scroll speed under which a released list stops coasting and snaps.
    /// </summary>
    private float m_RollSpeed = 500f;
    private float m_AnimSpeed = 500f;
    private float m_MaxVelocity = 1000f;

    // Made once, so subscribing and refreshing allocate nothing per frame.
    private readonly Action<Vector2> m_OnValueChanged;
    /// <summary>
    /// Shared scratch list of keys: items are picked while walking the map and recycled afterwards,
    /// so the map is not changed during the walk.
    /// </summary>
    private readonly List<int> m_LeavingKeys = new();
    private bool m_Subscribed;

    public CUIList() => m_OnValueChanged = OnValueChanged;

    /// <summary>Shown items by position index, for scripts that refresh the visible items themselves.</summary>
    public Dictionary<int, Item> activeList => m_ActiveList;

    /// <summary>Item nodes made so far (the pool only grows).</summary>
    public int itemCount => m_ItemCount;

    private int m_ItemCount;

    /// <summary>
    /// Sets the list up for <paramref name="num"/> entries; <paramref name="lt"/>'s field "this" is the
    /// listener. A second call starts the list again with the new count: shown items are hidden (with
    /// their calls) and the same item nodes are reused.
    /// </summary>
    public void Init(float num, LuaTable? lt) => InitWithListener(num, lt?.Get<IUIListListening>("this"));

    /// <summary><see cref="Init"/> with the listener given directly (native screens).</summary>
    public void InitWithListener(float num, IUIListListening? listening)
    {
        // The node and component checks come before any state is changed, so a second call that
        // fails here leaves the list as it was.
        Node? view = Node.Find(ViewName);
        Node? content = view?.Find(ContentName);
        Node? template = view?.Find(TemplateName);
        if (view is null || content is null || template is null)
        {
            Log.Error($"CUIList Init : {Node.Name} needs a child \"{ViewName}\" holding \"{ContentName}\" and \"{TemplateName}\"; the list stays empty");
            return;
        }
        RectTransform? viewRect = view.GetComponent<RectTransform>(), contentRect = content.GetComponent<RectTransform>(), templateRect = template.GetComponent<RectTransform>();
        ScrollRect? scroll = view.GetComponent<ScrollRect>();
        if (viewRect is null || contentRect is null || templateRect is null || scroll is null)
        {
            Log.Error($"CUIList Init : {Node.Name} needs rect transforms on its view, content and template and a scroll view on \"{ViewName}\"; the list stays empty");
            return;
        }
        // A second Init: everything shown goes back to the pool first, told to the listener that showed it.
        m_LeavingKeys.Clear();
        foreach (KeyValuePair<int, Item> entry in m_ActiveList) m_LeavingKeys.Add(entry.Key);
        foreach (int key in m_LeavingKeys) RecycleItem(key);
        m_MoveAnim.Kill();
        m_IsRolling = false;
        m_Listening = listening;

        m_View = view;
        m_ViewTransform = viewRect;
        m_Content = content;
        m_ContentTransform = contentRect;
        m_Template = template;
        m_TemplateTransform = templateRect;
        template.SetActive(false);

        // The handler must sit on the current scroll view exactly once: a changed view loses the
        // old subscription, and a repeated call with the same view adds none, which would
        // otherwise run Refresh twice per change.
        if (!ReferenceEquals(m_ScrollRect, scroll))
        {
            m_ScrollRect?.OnValueChanged.RemoveListener(m_OnValueChanged);
            m_Subscribed = false;
        }
        m_ScrollRect = scroll;
        if (!m_Subscribed)
        {
            scroll.OnValueChanged.AddListener(m_OnValueChanged);
            m_Subscribed = true;
        }

        if (!isLoop && (isScale || isAdsorb)) scroll.MovementType = MovementType.Clamped;

        if (float.IsNaN(num) || num < 0f)
        {
            Log.Error($"CUIList Init : {Node.Name} got the count {num}; it shows nothing");
            num = 0f;
        }
        // A fractional count is cut down, so 2.7 gives 2 entries.
        m_MaxIndex = (int)Math.Min(num, int.MaxValue / 4);

        Vector2 viewSize = viewRect.Size, itemSize = templateRect.Size;
        float step = direction == EDirection.Horizontal ? itemSize.x : itemSize.y + spacing.y;
        // Written as negated comparisons so that NaN sizes are rejected as well as zero and
        // negative ones; these sizes are divisors here and in Refresh.
        if (!(step > 0f) || !(itemSize.x + spacing.x > 0f && itemSize.y + spacing.y > 0f))
        {
            Log.Error($"CUIList Init : {Node.Name} has an item size of {itemSize.x} x {itemSize.y} with spacing {spacing.x}, {spacing.y}; the list stays empty");
            m_MaxIndex = 0;
            // Dividing by infinity makes k zero below, so the pool still gets its single node and
            // no division by zero happens.
            step = float.PositiveInfinity;
        }
        int k;
        if (direction == EDirection.Horizontal)
        {
            k = (int)MathF.Ceiling(viewSize.x / step);
            scroll.Horizontal = true;
            scroll.Vertical = false;
        }
        else
        {
            // Nodes needed to cover the view, rounded up: a view of 500 with a step of 120 gives
            // 4.17, so k is 5 and the pool 6. The extra node covers a window that cuts an item at
            // both ends.
            k = (int)MathF.Ceiling(viewSize.y / step);
            scroll.Horizontal = false;
            scroll.Vertical = true;
        }
        if (k < 0) k = 0;

        // Everything shown was recycled above, so the hidden list now holds all nodes made so far
        // and only the shortfall is created: with 4 existing and a pool size of 6, two are added.
        int existing = m_HideList.Count;
        m_PoolSize = k + 1;
        m_StartIndex = 0;
        m_EndIndex = k;
        // Has to run before Refresh, which reads the thresholds and the content position set here.
        // Without a loop only the size changes, so a second Init keeps the scroll position.
        RefreshContentSize(num);
        for (int index = existing; index < m_PoolSize; index++) InitItem(index);
        Refresh(Vector2.zero);
    }

    /// <summary>Resizes a rectangle about its pivot.</summary>
    public void SetRectTransformSize(RectTransform trans, Vector2 newSize)
    {
        // The growth is shared between the edges by the pivot: from 100 to 300 wide with pivot
        // 0.5, each side moves out by 100. With the content's pivot at its top edge, all added
        // height goes downwards and the top stays put.
        Vector2 delta = newSize - trans.Size;
        trans.OffsetMin -= Vector2.Scale(delta, trans.Pivot);
        trans.OffsetMax += Vector2.Scale(delta, Vector2.one - trans.Pivot);
    }

    /// <summary>
    /// False before a successful Init and once the scroll view or content is destroyed; Refresh,
    /// OnValueChanged and Update check it before touching either.
    /// </summary>
    private bool IsReady => m_ScrollRect is not null && !m_ScrollRect.IsDestroyed && m_Content is not null && !m_Content.IsDestroyed;

    private float Wv => m_ViewTransform!.Size.x;
    private float Hv => m_ViewTransform!.Size.y;
    private float Wi => m_TemplateTransform!.Size.x;
    private float Hi => m_TemplateTransform!.Size.y;
    /// <summary>
    /// Pitch: the distance from one item's centre to the next.
    /// </summary>
    private float Px => Wi + spacing.x;
    private float Py => Hi + spacing.y;

    /// <summary>
    /// Maps a position to its data entry, so positions 2, 12 and 22 of 10 entries all give 2. With
    /// no entries it returns the position itself rather than divide by zero.
    /// </summary>
    private int R(int n) => m_MaxIndex == 0 ? n : n % m_MaxIndex;

    private void InitItem(int index)
    {
        // The copy goes under the content and comes from the inactive template; AddItemToView
        // activates it when it is needed.
        Node go = Node.Instantiate(m_Template!, m_Content, false);
        m_HideList.Add(new Item { index = index, go = go });
        m_ItemCount++;
    }

    private void RefreshContentSize(float num)
    {
        RectTransform content = m_ContentTransform!;
        float n = isLoop ? 3f * num : num;
        // Entries in one copy when looping, so a times the pitch is the length of one copy.
        float a = n / 3f;
        bool centred = isAdsorb || isScale;
        if (direction == EDirection.Horizontal)
        {
            float px = Px, sx = spacing.x;
            SetRectTransformSize(content, new Vector2(n * px, content.Size.y));
            if (isLoop)
            {
                m_ScrollFirstPosition = a * px - sx - Wv / 2f;
                m_ScrollLastPosition = 2f * a * px - sx + Wv / 2f;
                m_LoopVector3.y = 0f;
                m_LoopVector3.x = -(a * px + Wv / 2f);
                if (centred) m_LoopVector3.x -= Wi / 2f;
                content.LocalPosition = m_LoopVector3;
            }
        }
        else
        {
            float py = Py, sy = spacing.y;
            SetRectTransformSize(content, new Vector2(content.Size.x, n * py));
            if (isLoop)
            {
                // With 10 entries, pitch 100, no spacing and a view of 300, the content is 3000
                // high and the thresholds are 700 and 2000. The start position 1000 + 150 gives an
                // offset of 1000, the top of the middle copy, leaving room to scroll both ways.
                m_ScrollFirstPosition = a * py - sy - Hv;
                m_ScrollLastPosition = 2f * a * py - sy;
                m_LoopVector3.x = content.LocalPosition.x;
                m_LoopVector3.y = a * py + Hv / 2f;
                if (centred) m_LoopVector3.y -= m_TemplateTransform!.Rect.y;
                content.LocalPosition = m_LoopVector3;
            }
        }
    }

    private void Refresh(Vector2 _)
    {
        // nothing to show (and no pitch to divide by when the item size was unusable)
        if (!IsReady || m_MaxIndex == 0) return;
        RectTransform content = m_ContentTransform!;
        ScrollRect scroll = m_ScrollRect!;
        float F = m_ScrollFirstPosition, L = m_ScrollLastPosition;
        bool centred = !isLoop && (isAdsorb || isScale);

        if (direction == EDirection.Vertical)
        {
            float hv = Hv, hi = Hi, sy = spacing.y, py = Py;
            float yc = content.LocalPosition.y;
            // Distance scrolled from the top. The view's pivot is its centre and the content's is
            // its top edge, so at rest the content stands at hv / 2 and b is 0.
            float b = yc - hv / 2f;
            // Centred items sit half an item nearer the leading edge (see Place), so the window
            // shifts by the same amount.
            if (centred) b += hi / 2f;
            // an empty looping list has no copies to jump between (and a content of size 0)
            if (isLoop && m_MaxIndex > 0)
            {
                // Read before the jump and written back after it, capped at m_MaxVelocity either
                // way, so the fling carries on in the other copy.
                Vector2 v = scroll.Velocity;
                v.y = Math.Clamp(v.y, -m_MaxVelocity, m_MaxVelocity);
                float hc = content.Size.y;
                if (b > L)
                {
                    // F + hv equals one copy's length less the spacing, so this moves the content
                    // back by about one copy; the branch below adds the same amount.
                    scroll.VerticalNormalizedPosition = 1f - (yc - F - hv + sy / 2f - hi - sy / 4f) / hc;
                    scroll.Velocity = v;
                }
                if (b < F)
                {
                    yc = content.LocalPosition.y;
                    scroll.VerticalNormalizedPosition = 1f - (yc + F + hv - sy / 2f + hi + sy / 4f) / hc;
                    scroll.Velocity = v;
                }
                // Measured again because a jump has moved the content, and the window must match
                // where it is now.
                b = content.LocalPosition.y - hv / 2f;
            }
            // Rounding outwards keeps partly visible items: pitch 100, view 300 and an offset of
            // 250 give 2 and 6, so positions 2 to 5 are shown.
            m_StartIndex = b < 0f ? 0 : FloorToInt(b / py);
            m_EndIndex = CeilToInt((b + hv) / py);
        }
        else
        {
            float wv = Wv, wi = Wi, sx = spacing.x, px = Px;
            float xc = content.LocalPosition.x;
            float b = isLoop ? -xc : centred ? -xc - wv / 2f + px / 2f : -wv / 2f - xc;
            if (isLoop && m_MaxIndex > 0)
            {
                Vector2 v = scroll.Velocity;
                v.x = Math.Clamp(v.x, -m_MaxVelocity, m_MaxVelocity);
                float wc = content.Size.x;
                if (b > L)
                {
                    scroll.HorizontalNormalizedPosition = (-xc - wv / 2f - F - wi / 2f + sx / 2f) / wc;
                    scroll.Velocity = v;
                }
                if (b < F)
                {
                    xc = content.LocalPosition.x;
                    scroll.HorizontalNormalizedPosition = (F - xc - wv / 2f + wv + wi / 2f - sx / 2f) / wc;
                    scroll.Velocity = v;
                }
                b = -(content.LocalPosition.x + wv / 2f);
            }
            m_StartIndex = Math.Max(0, FloorToInt(b / px));
            m_EndIndex = CeilToInt((b + wv) / px);
        }

        int n = m_MaxIndex;
        if (m_EndIndex > n)
        {
            if (!isLoop) m_EndIndex = n;
            else if (m_EndIndex > 4 * n) m_EndIndex = 4 * n;
        }

        // Hide what left the window, in the map's order.
        int upper = !isLoop && m_EndIndex == n ? n : R(m_EndIndex);
        int lower = R(m_StartIndex);
        m_LeavingKeys.Clear();
        foreach (KeyValuePair<int, Item> entry in m_ActiveList)
        {
            int j = R(entry.Value.index);
            if (j < lower || j >= upper) m_LeavingKeys.Add(entry.Key);
        }
        // Recycling comes before adding, so the nodes just freed can serve the positions coming
        // in.
        for (int i = 0; i < m_LeavingKeys.Count; i++) RecycleItem(m_LeavingKeys[i]);

        for (int i = m_StartIndex; i < m_EndIndex; i++) AddItemToView(i);

        if (isScale) ScaleItems();
    }

    private void RecycleItem(int index)
    {
        // The key must leave the map first; an index that is not shown does nothing.
        if (!m_ActiveList.Remove(index, out Item? item)) return;
        item.go.SetActive(false);
        m_HideList.Add(item);
        m_Listening?.onItemHide(item);
    }

    private void AddItemToView(int index)
    {
        // Looks for an item already showing the same entry, perhaps in another copy. After a jump
        // from position 22 to 12 of 10 entries, the item is only moved, with no hide or show call
        // and no refill.
        int target = R(index);
        bool found = false;
        int movedKey = 0;
        foreach (KeyValuePair<int, Item> entry in m_ActiveList)
        {
            if (R(entry.Key) != target) continue;
            found = true;
            movedKey = entry.Key;
        }
        if (found)
        {
            Item moved = m_ActiveList[movedKey];
            if (movedKey != index)
            {
                // Removing then adding reuses the freed slot, so the entry keeps its place in the map's order.
                m_ActiveList.Remove(movedKey);
                m_ActiveList[index] = moved;
            }
            Place(moved, index);
            return;
        }

        // The pool size is an estimate; when the window needs more nodes, another is made here and
        // itemCount grows.
        if (m_HideList.Count == 0) InitItem(index);
        Item item = m_HideList[0];
        m_HideList.RemoveAt(0);
        item.index = index;
        m_ActiveList[index] = item;
        // "item" plus the longest int is 15 characters, so the name always fits the stack buffer.
        item.go.Name = string.Create(System.Globalization.CultureInfo.InvariantCulture, stackalloc char[16], $"item{index}");
        Place(item, index);
        // The listener fills the node before it is activated, so its former content is not shown
        // at the new position.
        m_Listening?.onItemShow(item);
        item.go.SetActive(true);
    }

    private void Place(Item item, int i)
    {
        // With a pitch of 120 and an item width of 100, position 2 lies at 240 when centred and at
        // 290 otherwise. Centred puts item 0's middle on the content's leading edge; otherwise its
        // outer edge lies there. Vertical lists use the same distances, negated, since y falls
        // down the list.
        bool centred = !isLoop && (isAdsorb || isScale);
        Vector3 position;
        if (direction == EDirection.Horizontal)
        {
            float x = centred ? i * Px : Wi / 2f + i * Px;
            item.x = x;
            position = new Vector3(x, 0f, 0f);
        }
        else
        {
            float y = centred ? -i * Py : -(Hi / 2f + i * Py);
            item.y = y;
            position = new Vector3(0f, y, 0f);
        }
        if (item.go.GetComponent<RectTransform>() is { } rect) rect.LocalPosition = position;
        else item.go.LocalPosition = position;
    }

    private void ScaleItems()
    {
        Vector3 centre = m_View!.Position;
        float range = adsorbRange;
        foreach (KeyValuePair<int, Item> entry in m_ActiveList)
        {
            Node go = entry.Value.go;
            Vector3 p = go.Position;
            float d = direction == EDirection.Vertical ? p.y - centre.y : p.x - centre.x;
            // With a range of 0 no distance passes, so the division below is never reached and the
            // items get scale one.
            if (-range < d && d < range)
            {
                // Falls evenly from 1 at the centre to 0 at the range: a distance of 50 with a
                // range of 200 gives 0.75, and adsorbSize 0.4 then scales by 1.3.
                float near = 1f - MathF.Abs(d) / range;
                go.LocalScale = new Vector3(1f + adsorbSize.x * near, 1f + adsorbSize.y * near, 1f);
            }
            else
            {
                go.LocalScale = Vector3.one;
            }
        }
    }

    private void OnValueChanged(Vector2 pos)
    {
        if (!IsReady) return;
        Vector2 v = m_ScrollRect!.Velocity;
        // A change at zero speed leaves the flag alone; Update zeroes the velocity before its
        // tween, so that the glide does not count as a new fling.
        if ((direction == EDirection.Vertical ? v.y : v.x) != 0f) m_IsRolling = true;
        // A pointer held down takes over from a running snap, which would otherwise pull the
        // content against the drag.
        if (m_IsDown && m_MoveAnim.IsActive) m_MoveAnim.Kill();
        Refresh(pos);
    }

    protected override void Update()
    {
        // The pointer is tracked wherever it is on the screen, and before the snap conditions are
        // tested, because OnValueChanged needs m_IsDown even in lists that do not snap.
        if (PrimaryPointerDown(out Vector2 down))
        {
            m_IsDown = true;
            m_MousePos = new Vector3(down.x, down.y, 0f);
        }
        if (PrimaryPointerUp(out Vector2 up))
        {
            m_IsDown = false;
            // Dragging left, or up in a vertical list, brings later items in and so snaps ahead. A
            // release at the very point of the press counts as back.
            if (direction == EDirection.Horizontal)
                m_AdsorbDirection = up.x < m_MousePos.x ? EAdsorbDirection.PositiveDirection : EAdsorbDirection.NegativeDirection;
            else
                m_AdsorbDirection = up.y > m_MousePos.y ? EAdsorbDirection.PositiveDirection : EAdsorbDirection.NegativeDirection;
        }

        if (!isAdsorb || !m_IsRolling || m_IsDown || !IsReady || m_MaxIndex == 0) return;
        ScrollRect scroll = m_ScrollRect!;
        float speed = direction == EDirection.Vertical ? scroll.Velocity.y : scroll.Velocity.x;
        if (!(MathF.Abs(speed) < m_RollSpeed)) return;
        m_IsRolling = false;
        // Stops the coasting so that scroll inertia and the tween do not both move the content.
        scroll.Velocity = Vector2.zero;
        (Vector3 target, float duration) = SnapTarget();
        m_MoveAnim.Kill();
        m_MoveAnim = Tweens.LocalMove(m_Content!, target, duration);
    }

    /// <summary>Where the content glides to from its current position after a fling, and for how long.</summary>
    internal (Vector3 target, float duration) SnapTarget()
    {
        Vector3 c = m_ContentTransform!.LocalPosition;
        bool ahead = m_AdsorbDirection == EAdsorbDirection.PositiveDirection;
        if (direction == EDirection.Vertical)
        {
            float py = Py, hv = Hv, hi = Hi, yc = c.y;
            // Position in pitches, rounded the way of the drag: at 260 with pitch 100, 2.6 becomes
            // 3 ahead (target 300) or 2 back (target 200).
            float q = MathF.Abs(yc) / py;
            q = ahead ? MathF.Ceiling(q) : MathF.Floor(q);
            float t = q * py;
            if (isLoop) t += spacing.y;
            m_LoopVector3.y = t;
            // Time is length over m_AnimSpeed, but the length is not just the distance. In a plain
            // list gliding back, the positions cancel out and leave (hv + hi) / 2: heights of 300
            // and 100 give 200 / 500 = 0.4 at any distance.
            float duration;
            if (!isLoop)
                duration = t < yc ? MathF.Abs((t - (yc - hv / 2f - hi / 2f)) + (yc - t)) / m_AnimSpeed : MathF.Abs(t - yc + hv / 2f + hi / 2f) / m_AnimSpeed;
            else
                duration = t < yc ? MathF.Abs(yc - t) / m_AnimSpeed : (t - yc + hv / 2f) / m_AnimSpeed;
            return (new Vector3(m_LoopVector3.x, t, m_LoopVector3.z), duration);
        }
        else
        {
            float px = Px, wv = Wv, wi = Wi, xc = c.x;
            // The content rests at -wv / 2, so that half is taken off before counting pitches. In
            // a plain list with view 300 and pitch 100, -410 gives 2.6; ahead, that is 3 and a
            // target of -450, 40 away, taking 0.08.
            float q = (MathF.Abs(xc) - wv / 2f) / px;
            q = ahead ? MathF.Ceiling(q) : MathF.Floor(q);
            float t = -(q * px + wv / 2f - wi / 2f);
            if (!isLoop) t -= wi / 2f;
            m_LoopVector3.x = t;
            return (new Vector3(t, m_LoopVector3.y, m_LoopVector3.z), MathF.Abs(t - xc) / m_AnimSpeed);
        }
    }

    // The primary pointer: the left mouse button, or the first finger on a touch screen.
    private static bool PrimaryPointerDown(out Vector2 position)
    {
        if (Input.GetMouseButtonDown(0))
        {
            Vector3 m = Input.MousePosition;
            position = new Vector2(m.x, m.y);
            return true;
        }
        return FirstTouchIn(TouchPhase.Began, TouchPhase.Began, out position);
    }

    private static bool PrimaryPointerUp(out Vector2 position)
    {
        if (Input.GetMouseButtonUp(0))
        {
            Vector3 m = Input.MousePosition;
            position = new Vector2(m.x, m.y);
            return true;
        }
        // A cancelled touch counts as a release too; otherwise m_IsDown would stay set and hold
        // back every later snap.
        return FirstTouchIn(TouchPhase.Ended, TouchPhase.Canceled, out position);
    }

    private static bool FirstTouchIn(TouchPhase a, TouchPhase b, out Vector2 position)
    {
        position = Vector2.zero;
        if (Input.TouchCount == 0) return false;
        Touch t = Input.GetTouch(0);
        if (t.phase != a && t.phase != b) return false;
        position = t.position;
        return true;
    }

    protected override void OnDestroy()
    {
        // The tween and the scroll view's event both reach beyond this component, so both are cut
        // here; otherwise a scroll change could still call into the destroyed list.
        m_MoveAnim.Kill();
        if (m_ScrollRect is not null) m_ScrollRect.OnValueChanged.RemoveListener(m_OnValueChanged);
        m_Subscribed = false;
    }

    // Float to int the way the window formulas mean it, saturating instead of wrapping on huge values.
    private static int FloorToInt(float f) => float.IsNaN(f) ? 0 : (int)Math.Clamp(MathF.Floor(f), int.MinValue / 2, int.MaxValue / 2);
    private static int CeilToInt(float f) => float.IsNaN(f) ? 0 : (int)Math.Clamp(MathF.Ceiling(f), int.MinValue / 2, int.MaxValue / 2);
}
