namespace Engine;

/// <summary>One graphic as its canvas draws it this frame: screen corners, inherited alpha and clipping.</summary>
public struct UiDrawItem
{
    public Graphic Graphic;
    public Canvas Canvas;

    /// <summary>Screen corners in pixels (origin bottom left): bottom left, top left, top right, bottom right.</summary>
    public Vector2 P0, P1, P2, P3;

    /// <summary>Screen-aligned box around the corners, for a quick miss.</summary>
    public float XMin, YMin, XMax, YMax;

    /// <summary>Product of the alphas of the canvas groups above the graphic.</summary>
    public float GroupAlpha;
    public bool BlocksRaycasts;

    /// <summary>When set, only the part inside <see cref="Clip"/> (screen pixels) draws and takes hits.</summary>
    public bool Clipped;
    public Rect Clip;
}

/// <summary>A graphic hit by a pointer ray cast; <see cref="Depth"/> grows towards the top.</summary>
public struct RaycastResult
{
    public Graphic? Graphic;
    public Node? Node;
    public Camera? EventCamera;
    public Vector2 ScreenPosition;
    public int Depth;

    public readonly bool IsValid => Node is not null;
}

/// <summary>
/// Keeps the canvases of a runtime, lays their trees out, lists their graphics in draw order
/// and ray casts screen points against them. The list is rebuilt before pointer events and
/// again before drawing, without allocating once its arrays have grown.
/// </summary>
public sealed class CanvasSystem : EngineSystem
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Graphic> _fading = [];
    private UiDrawItem[] _items = new UiDrawItem[64];
    private int _count;
    private int _registrations;

    /// <summary>Graphics in draw order (first drawn first), as of the last rebuild.</summary>
    public ReadOnlySpan<UiDrawItem> DrawList => _items.AsSpan(0, _count);

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.Registration = ++_registrations;
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void AddFading(Graphic g) => _fading.Add(g);

    protected internal override void OnBeforeRender()
    {
        Clock clock = Runtime.Clock;
        for (int i = _fading.Count - 1; i >= 0; i--)
        {
            if (!_fading[i].AdvanceFade(clock.DeltaTime, clock.UnscaledDeltaTime)) _fading.RemoveAt(i);
        }
        Rebuild(forDrawing: true);
    }

    /// <summary>Lays every canvas out and lists its graphics; drawing also builds graphics not built yet.</summary>
    public void Rebuild(bool forDrawing = false)
    {
        _count = 0;
        _canvases.Sort(CanvasOrder.Instance);
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            c.Place();
            Walk(c.Node, c, c.EventCamera, 1f, true, false, default, false, default, forDrawing);
        }
    }

    private sealed class CanvasOrder : IComparer<Canvas>
    {
        public static readonly CanvasOrder Instance = new();

        public int Compare(Canvas? a, Canvas? b)
        {
            if (a is null || b is null) return 0;
            int overlayA = a.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0, overlayB = b.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
            if (overlayA != overlayB) return overlayA.CompareTo(overlayB);
            if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
            return a.Registration.CompareTo(b.Registration);
        }
    }

    private void Walk(Node node, Canvas canvas, Camera? cam, float alpha, bool blocks, bool clipped, Rect clip, bool hasParentRect, Rect parentRect, bool forDrawing)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed) return;
        RectTransform? rt = node.GetComponent<RectTransform>();
        Rect rect = rt is null ? default : rt.Layout(hasParentRect, parentRect);

        List<Component> comps = node.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is CanvasGroup g)
            {
                if (g.IgnoreParentGroups) { alpha = g.Alpha; blocks = g.BlocksRaycasts; }
                else { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; }
            }
            else if (c is RectMask && rt is not null)
            {
                Rect own = ScreenBounds(rt, rect, cam);
                clip = clipped ? Intersect(clip, own) : own;
                clipped = true;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic graphic || graphic.IsDestroyed || !graphic.Enabled || rt is null) continue;
            if (forDrawing && !graphic.HasGeometry) graphic.Rebuild(CanvasUpdate.PreRender);
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            ref UiDrawItem item = ref _items[_count++];
            item.Graphic = graphic;
            item.Canvas = canvas;
            Corners(rt, rect, cam, out item.P0, out item.P1, out item.P2, out item.P3);
            item.XMin = MathF.Min(MathF.Min(item.P0.x, item.P1.x), MathF.Min(item.P2.x, item.P3.x));
            item.XMax = MathF.Max(MathF.Max(item.P0.x, item.P1.x), MathF.Max(item.P2.x, item.P3.x));
            item.YMin = MathF.Min(MathF.Min(item.P0.y, item.P1.y), MathF.Min(item.P2.y, item.P3.y));
            item.YMax = MathF.Max(MathF.Max(item.P0.y, item.P1.y), MathF.Max(item.P2.y, item.P3.y));
            item.GroupAlpha = alpha;
            item.BlocksRaycasts = blocks;
            item.Clipped = clipped;
            item.Clip = clip;
        }

        List<Node> children = node.ChildList;
        for (int i = 0; i < children.Count; i++) Walk(children[i], canvas, cam, alpha, blocks, clipped, clip, rt is not null, rect, forDrawing);
    }

    private static void Corners(RectTransform rt, Rect r, Camera? cam, out Vector2 p0, out Vector2 p1, out Vector2 p2, out Vector2 p3)
    {
        Matrix4x4 m = rt.Node.LocalToWorld;
        p0 = ToScreen(m.MultiplyPoint(new Vector3(r.xMin, r.yMin, 0f)), cam);
        p1 = ToScreen(m.MultiplyPoint(new Vector3(r.xMin, r.yMax, 0f)), cam);
        p2 = ToScreen(m.MultiplyPoint(new Vector3(r.xMax, r.yMax, 0f)), cam);
        p3 = ToScreen(m.MultiplyPoint(new Vector3(r.xMax, r.yMin, 0f)), cam);
    }

    private static Vector2 ToScreen(Vector3 world, Camera? cam)
    {
        if (cam is null) return new Vector2(world.x, world.y);
        Vector3 s = cam.WorldToScreenPoint(world);
        return new Vector2(s.x, s.y);
    }

    private static Rect ScreenBounds(RectTransform rt, Rect r, Camera? cam)
    {
        Corners(rt, r, cam, out Vector2 a, out Vector2 b, out Vector2 c, out Vector2 d);
        float xMin = MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x)), xMax = MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x));
        float yMin = MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y)), yMax = MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y));
        return new Rect(xMin, yMin, xMax - xMin, yMax - yMin);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float xMin = MathF.Max(a.xMin, b.xMin), yMin = MathF.Max(a.yMin, b.yMin);
        float xMax = MathF.Min(a.xMax, b.xMax), yMax = MathF.Min(a.yMax, b.yMax);
        return new Rect(xMin, yMin, MathF.Max(0f, xMax - xMin), MathF.Max(0f, yMax - yMin));
    }

    /// <summary>All graphics under a screen point that take hits, the topmost first.</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        for (int i = _count - 1; i >= 0; i--)
        {
            if (Hits(ref _items[i], screenPoint, out Camera? cam)) results.Add(Result(i, screenPoint, cam));
        }
    }

    /// <summary>The topmost graphic under a screen point that takes hits; an invalid result when none.</summary>
    public RaycastResult RaycastTop(Vector2 screenPoint)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            if (Hits(ref _items[i], screenPoint, out Camera? cam)) return Result(i, screenPoint, cam);
        }
        return default;
    }

    private RaycastResult Result(int i, Vector2 screenPoint, Camera? cam) => new()
    {
        Graphic = _items[i].Graphic,
        Node = _items[i].Graphic.Node,
        EventCamera = cam,
        ScreenPosition = screenPoint,
        Depth = i,
    };

    private static bool Hits(ref UiDrawItem item, Vector2 p, out Camera? cam)
    {
        cam = null;
        if (p.x < item.XMin || p.x > item.XMax || p.y < item.YMin || p.y > item.YMax || !item.BlocksRaycasts) return false;
        if (item.Clipped && !(p.x >= item.Clip.xMin && p.x <= item.Clip.xMax && p.y >= item.Clip.yMin && p.y <= item.Clip.yMax)) return false;
        if (!InQuad(p, item.P0, item.P1, item.P2, item.P3)) return false;
        Graphic g = item.Graphic;
        if (!g.RaycastTarget || g.IsDestroyed || !g.Enabled || !g.Node.ActiveInHierarchy) return false;
        cam = item.Canvas.EventCamera;
        return PassesFilters(g.Node, p, cam);
    }

    // Every filter on the graphic's node and above it, up to its canvas, must accept the point.
    private static bool PassesFilters(Node node, Vector2 p, Camera? cam)
    {
        for (Node? n = node; n is not null; n = n.Parent)
        {
            List<Component> comps = n.ComponentList;
            bool atCanvas = false;
            for (int i = 0; i < comps.Count; i++)
            {
                Component c = comps[i];
                if (c.IsDestroyed || !c.Enabled) continue;
                if (c is Canvas) atCanvas = true;
                if (c is IRaycastFilter f && !f.IsRaycastLocationValid(p, cam)) return false;
            }
            if (atCanvas) break;
        }
        return true;
    }

    // Inside a convex quad (either winding), edges included; a quad without area holds nothing.
    private static bool InQuad(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        if (MathF.Abs(Side(a, b, c) + Side(a, c, d)) < 1e-6f) return false;
        float e0 = Side(a, b, p), e1 = Side(b, c, p), e2 = Side(c, d, p), e3 = Side(d, a, p);
        return (e0 >= 0f && e1 >= 0f && e2 >= 0f && e3 >= 0f) || (e0 <= 0f && e1 <= 0f && e2 <= 0f && e3 <= 0f);
    }

    private static float Side(Vector2 a, Vector2 b, Vector2 p) => (b.x - a.x) * (p.y - a.y) - (b.y - a.y) * (p.x - a.x);
}
