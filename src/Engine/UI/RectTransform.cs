namespace Engine;

/// <summary>
/// Rectangle placement of a UI node inside its parent rectangle: anchors (fractions of the parent),
/// a pivot (fraction of itself), the anchored position of the pivot and the size delta.
/// The node's local position follows from these; moving the node directly (a tween of its local
/// position, code that places items) moves the anchored position with it, so both views agree.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);

    // The local position this transform last agreed with; a different one means the node was moved directly.
    private Vector2 _agreedLocal;

    internal override void OnAttached()
    {
        Vector3 p = Node.LocalPosition;
        _agreedLocal = new Vector2(p.x, p.y);
    }

    /// <summary>The parent's rect transform, if the parent node has one.</summary>
    public RectTransform? ParentRect => Node.Parent?.GetComponent<RectTransform>();

    /// <summary>The rectangle in the node's own space, the pivot at the origin.</summary>
    public Rect Rect
    {
        get
        {
            Vector2 size = Size;
            return new Rect(-Pivot.x * size.x, -Pivot.y * size.y, size.x, size.y);
        }
    }

    /// <summary>Width and height: the anchored span of the parent plus the size delta.</summary>
    public Vector2 Size
    {
        get
        {
            Vector2 parent = ParentRect?.Size ?? Vector2.zero;
            return new Vector2(parent.x * (AnchorMax.x - AnchorMin.x) + SizeDelta.x, parent.y * (AnchorMax.y - AnchorMin.y) + SizeDelta.y);
        }
    }

    /// <summary>Lower-left corner relative to the anchors (the anchor-min reference).</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - Vector2.Scale(SizeDelta, Pivot);
        set
        {
            Vector2 delta = value - OffsetMin;
            SizeDelta -= delta;
            AnchoredPosition += Vector2.Scale(delta, Vector2.one - Pivot);
        }
    }

    /// <summary>Upper-right corner relative to the anchors (the anchor-max reference).</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + Vector2.Scale(SizeDelta, Vector2.one - Pivot);
        set
        {
            Vector2 delta = value - OffsetMax;
            SizeDelta += delta;
            AnchoredPosition += Vector2.Scale(delta, Pivot);
        }
    }

    /// <summary>The node's local position, brought in line with the anchored position first.</summary>
    public Vector3 LocalPosition
    {
        get { Sync(); return Node.LocalPosition; }
        set { Node.LocalPosition = value; Sync(); }
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y) whatever the anchors, keeping the pivot in place.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        Vector2 parent = ParentRect?.Size ?? Vector2.zero;
        if (axis == 0) SizeDelta.x = size - parent.x * (AnchorMax.x - AnchorMin.x);
        else SizeDelta.y = size - parent.y * (AnchorMax.y - AnchorMin.y);
    }

    /// <summary>Where the anchored position is measured from, in the parent's space.</summary>
    public Vector2 AnchorReference
    {
        get
        {
            RectTransform? parent = ParentRect;
            if (parent is null) return Vector2.zero;
            Rect pr = parent.Rect;
            float ax = AnchorMin.x + (AnchorMax.x - AnchorMin.x) * Pivot.x;
            float ay = AnchorMin.y + (AnchorMax.y - AnchorMin.y) * Pivot.y;
            return new Vector2(pr.x + pr.width * ax, pr.y + pr.height * ay);
        }
    }

    /// <summary>
    /// Brings the node's local position and the anchored position in line: a node moved directly
    /// gives its new place to the anchored position, otherwise the anchored position places the node.
    /// </summary>
    public void Sync() => Sync(AnchorReference);

    /// <summary>Lays this rectangle out inside a known parent rectangle (the canvas walk passes it down) and returns its own.</summary>
    internal Rect Layout(bool hasParent, Rect parent)
    {
        Vector2 ps = hasParent ? new Vector2(parent.width, parent.height) : Vector2.zero;
        float w = ps.x * (AnchorMax.x - AnchorMin.x) + SizeDelta.x, h = ps.y * (AnchorMax.y - AnchorMin.y) + SizeDelta.y;
        Vector2 anchorRef = Vector2.zero;
        if (hasParent)
        {
            float ax = AnchorMin.x + (AnchorMax.x - AnchorMin.x) * Pivot.x;
            float ay = AnchorMin.y + (AnchorMax.y - AnchorMin.y) * Pivot.y;
            anchorRef = new Vector2(parent.x + parent.width * ax, parent.y + parent.height * ay);
        }
        Sync(anchorRef);
        return new Rect(-Pivot.x * w, -Pivot.y * h, w, h);
    }

    internal void Sync(Vector2 anchorRef)
    {
        Vector3 local = Node.LocalPosition;
        if (local.x != _agreedLocal.x || local.y != _agreedLocal.y)
            AnchoredPosition = new Vector2(local.x - anchorRef.x, local.y - anchorRef.y);
        float x = anchorRef.x + AnchoredPosition.x, y = anchorRef.y + AnchoredPosition.y;
        if (local.x != x || local.y != y) Node.LocalPosition = new Vector3(x, y, local.z);
        _agreedLocal = new Vector2(x, y);
    }

    /// <summary>World corners: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        Sync();
        Rect r = Rect;
        Matrix4x4 m = Node.LocalToWorld;
        corners[0] = m.MultiplyPoint(new Vector3(r.xMin, r.yMin, 0f));
        corners[1] = m.MultiplyPoint(new Vector3(r.xMin, r.yMax, 0f));
        corners[2] = m.MultiplyPoint(new Vector3(r.xMax, r.yMax, 0f));
        corners[3] = m.MultiplyPoint(new Vector3(r.xMax, r.yMin, 0f));
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>
    /// A screen point (pixels, origin bottom left) to a point in this rectangle's local space, by
    /// casting it onto the rectangle's plane: straight along z without a camera (overlay canvases),
    /// along the camera's ray with one. False when the ray misses the plane.
    /// </summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        local = Vector2.zero;
        if (!ScreenPointToWorld(screenPoint, camera, out Vector3 world)) return false;
        Vector3 p = Node.InverseTransformPoint(world);
        local = new Vector2(p.x, p.y);
        return true;
    }

    /// <summary>A screen point cast onto this rectangle's plane, in world space.</summary>
    public bool ScreenPointToWorld(Vector2 screenPoint, Camera? camera, out Vector3 world)
    {
        Sync();
        Vector3 origin, direction;
        if (camera is null)
        {
            origin = new Vector3(screenPoint.x, screenPoint.y, -100000f);
            direction = Vector3.forward;
        }
        else
        {
            Ray ray = camera.ScreenPointToRay(screenPoint);
            (origin, direction) = (ray.origin, ray.direction);
        }
        Vector3 normal = Node.Rotation * Vector3.back;
        Vector3 planePoint = Node.Position;
        float denom = Vector3.Dot(direction, normal);
        world = Vector3.zero;
        if (MathF.Abs(denom) < 1e-8f) return false;
        float t = Vector3.Dot(planePoint - origin, normal) / denom;
        if (t < 0f) return false;
        world = origin + direction * t;
        return true;
    }

    /// <summary>Whether a screen point falls inside this rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, Camera? camera)
    {
        if (!ScreenPointToLocal(screenPoint, camera, out Vector2 local)) return false;
        Rect r = Rect;
        return local.x >= r.xMin && local.x <= r.xMax && local.y >= r.yMin && local.y <= r.yMax;
    }
}
