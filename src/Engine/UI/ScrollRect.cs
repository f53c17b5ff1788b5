/*
 * Moves a content rectangle within a view rectangle in answer to drags, the wheel, a velocity or a
 * normalised position. The event handlers place the content as events arrive; LateUpdate then
 * coasts or springs back, measures the drag speed and reports changes. These moves go through
 * SetContentPosition, which holds switched-off axes still, while SetNormalizedPosition writes the
 * content's local position itself. The methods share cached view and content bounds, so
 * UpdateBounds has to run before CalculateOffset or anything else that reads them.
 */
namespace Engine;

public enum MovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted,

    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,

    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: dragging moves the content inside the view port, with inertia after release,
/// elastic or clamped edges and per-axis switches. Positions are read and written as the
/// content's anchored position, as a velocity, or as normalised positions (0 = left/bottom end,
/// 1 = right/top end); every change of position or bounds invokes <see cref="OnValueChanged"/>
/// with the normalised position, once per frame in the late tick.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [Serializable]
    public sealed class ScrollRectEvent : UIEvent<Vector2> { }

    public RectTransform? Content;
    public RectTransform? Viewport;
    public bool Horizontal = true;
    public bool Vertical = true;
    public MovementType MovementType = MovementType.Elastic;
    /// <summary>
    /// Smoothing time handed to SmoothDamp for the spring back to an edge; larger is slower. Read
    /// only in Elastic mode.
    /// </summary>
    public float Elasticity = 0.1f;
    public bool Inertia = true;

    /// <summary>Fraction of the velocity left after one second of coasting.</summary>
    public float DecelerationRate = 0.135f;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity = 30f;

    public ScrollRectEvent OnValueChanged = new();

    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Pointer in view space and content's anchored position, both taken when the drag began; each
    /// drag step is worked out from this pair.
    /// </summary>
    private Vector2 _pointerStartLocal, _contentStart;
    /// <summary>
    /// Edges in the view's local space, current only as of the last UpdateBounds call.
    /// </summary>
    private Vector2 _viewMin, _viewMax, _contentMin, _contentMax;
    /// <summary>
    /// State at the last OnValueChanged call, compared each late tick to detect a change; the
    /// position also serves to measure drag speed.
    /// </summary>
    private Vector2 _prevPosition, _prevViewMin, _prevViewMax, _prevContentMin, _prevContentMax;
    /// <summary>
    /// False until the first report, which forces one event even if nothing has moved.
    /// </summary>
    private bool _hasPrev;

    /// <summary>
    /// Falls back to this node's own rectangle, and reading it adds a RectTransform when the node
    /// has none.
    /// </summary>
    public RectTransform ViewRect => Viewport ?? GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>
    /// Units per second. A value set here lasts only with Inertia on or while an elastic edge is
    /// pulling; otherwise the next late tick outside a drag clears it.
    /// </summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    private Vector2 ContentPosition
    {
        get
        {
            if (Content is null) return Vector2.zero;
            // Picks up a direct move of the content node before the anchored position is read.
            Content.Sync();
            return Content.AnchoredPosition;
        }
    }

    private void SetContentPosition(Vector2 position)
    {
        if (Content is null) return;
        Vector2 current = ContentPosition;
        if (!Horizontal) position.x = current.x;
        if (!Vertical) position.y = current.y;
        if (position.x == current.x && position.y == current.y) return;
        Content.AnchoredPosition = position;
        Content.Sync();
        // The cached edges still describe the old place, and callers go on to use them.
        UpdateBounds();
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        float contentSize = Get(_contentMax, axis) - Get(_contentMin, axis), viewSize = Get(_viewMax, axis) - Get(_viewMin, axis);
        // Content no larger than the view has no hidden length to divide by, so the axis reads as
        // one end or the other.
        if (contentSize <= viewSize || Mathf.Approximately(contentSize, viewSize))
            return Get(_viewMin, axis) > Get(_contentMin, axis) ? 1f : 0f;
        // With the view from -50 to 50 and content from -100 to 200, this is 50 / (300 - 100) =
        // 0.25.
        return (Get(_viewMin, axis) - Get(_contentMin, axis)) / (contentSize - viewSize);
    }

    /// <summary>Moves the content so that the axis reads <paramref name="value"/>; that axis's velocity stops.</summary>
    public void SetNormalizedPosition(float value, int axis)
    {
        if (Content is null) return;
        UpdateBounds();
        float hidden = Get(_contentMax, axis) - Get(_contentMin, axis) - (Get(_viewMax, axis) - Get(_viewMin, axis));
        // The getter's formula solved for the content's lower edge: value 0.25 with 200 hidden and
        // a view starting at -50 gives -100. The value is not clamped, so one outside 0 to 1 puts
        // the content past an edge.
        float contentMinTarget = Get(_viewMin, axis) - value * hidden;
        Vector3 local = Content.LocalPosition;
        float next = local[axis] + contentMinTarget - Get(_contentMin, axis);
        // A shift of 0.01 or less changes neither position nor velocity.
        if (MathF.Abs(local[axis] - next) > 0.01f)
        {
            // A jump during a drag (a looping list) moves the drag's origin too, so the next drag step keeps it.
            if (_dragging)
            {
                if (axis == 0) _contentStart.x += next - local[axis];
                else _contentStart.y += next - local[axis];
            }
            local[axis] = next;
            Content.LocalPosition = local;
            if (axis == 0) _velocity.x = 0f; else _velocity.y = 0f;
            UpdateBounds();
        }
    }

    /// <summary>Stops any motion at once.</summary>
    public void StopMovement() => _velocity = Vector2.zero;

    /// <summary>
    /// The event system sends this on press, before any drag threshold, so touching a coasting view
    /// halts it.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _velocity = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content is null) return;
        UpdateBounds();
        // If the pointer's ray misses the view's plane, the drag never starts and OnDrag ignores
        // the steps that follow.
        if (!ViewRect.ScreenPointToLocal(eventData.Position, eventData.PressEventCamera, out _pointerStartLocal)) return;
        _contentStart = ContentPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Left || !IsActiveAndEnabled) return;
        if (!ViewRect.ScreenPointToLocal(eventData.Position, eventData.PressEventCamera, out Vector2 local)) return;
        UpdateBounds();
        // Measured from the start of the drag rather than the last step, so edge corrections do
        // not add up and the content meets the pointer again on the way back.
        Vector2 position = _contentStart + (local - _pointerStartLocal);
        // The cached bounds belong to the current position, so the wanted move is passed as a
        // difference from it.
        Vector2 offset = CalculateOffset(position - ContentPosition);
        position += offset;
        // The offset has just pinned the content to its edge; elastic mode gives back a damped
        // part of the overshoot.
        if (MovementType == MovementType.Elastic)
        {
            if (offset.x != 0f) position.x -= RubberDelta(offset.x, _viewMax.x - _viewMin.x);
            if (offset.y != 0f) position.y -= RubberDelta(offset.y, _viewMax.y - _viewMin.y);
        }
        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        // The velocity is kept, so LateUpdate can coast from it.
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        UpdateBounds();
        // Wheel up shows what lies above (vertical) or to the left (horizontal only).
        Vector2 delta = new(0f, -eventData.ScrollDelta);
        // With both axes on, the wheel moves only the vertical one.
        if (Horizontal && !Vertical) delta = new Vector2(eventData.ScrollDelta, 0f);
        Vector2 position = ContentPosition + delta * ScrollSensitivity;
        // Elastic overshoot is left for LateUpdate to spring back.
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - ContentPosition);
        SetContentPosition(position);
    }

    protected internal override void OnDisable()
    {
        // A drag cut short by disabling must not resume from its old start point when the view is
        // enabled again.
        _dragging = false;
        _velocity = Vector2.zero;
    }

    protected internal override void LateUpdate()
    {
        if (Content is null) return;
        UpdateBounds();
        // Unscaled time keeps scrolling alive while the game's time scale is zero.
        float dt = Runtime.Clock.UnscaledDeltaTime;
        // A zero move asks how far the content is outside its edges right now.
        Vector2 offset = CalculateOffset(Vector2.zero);
        if (!_dragging && (offset != Vector2.zero || _velocity != Vector2.zero) && dt > 0f)
        {
            Vector2 position = ContentPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float v = Get(_velocity, axis);
                float o = Get(offset, axis);
                float p = Get(position, axis);
                if (MovementType == MovementType.Elastic && o != 0f)
                {
                    // The target is the edge itself (p + o); v carries the speed from frame to
                    // frame.
                    p = Mathf.SmoothDamp(p, p + o, ref v, Elasticity, float.PositiveInfinity, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                }
                else if (Inertia)
                {
                    // The power makes the decay independent of frame rate: at 0.135, two
                    // half-second steps of about 0.367 each leave the same 0.135 as one full
                    // second.
                    v *= MathF.Pow(DecelerationRate, dt);
                    // Below one unit per second the motion ends, where decay alone would only
                    // creep towards zero.
                    if (MathF.Abs(v) < 1f) v = 0f;
                    p += v * dt;
                }
                else
                {
                    v = 0f;
                }
                Set(ref _velocity, axis, v);
                Set(ref position, axis, p);
            }
            if (MovementType == MovementType.Clamped) position += CalculateOffset(position - ContentPosition);
            SetContentPosition(position);
        }

        if (_dragging && Inertia && dt > 0f)
        {
            Vector2 moved = (ContentPosition - _prevPosition) / dt;
            // Blends towards the latest speed, by 0.2 at a 0.02 s frame and fully from 0.1 s.
            // Holding the pointer still before release therefore lets the velocity fade.
            _velocity = Vector2.LerpUnclamped(_velocity, moved, MathF.Min(1f, dt * 10f));
        }

        Vector2 now = ContentPosition;
        if (!_hasPrev || _viewMin != _prevViewMin || _viewMax != _prevViewMax || _contentMin != _prevContentMin
            || _contentMax != _prevContentMax || now != _prevPosition)
        {
            // Listeners run before the state is recorded, so content they move here neither raises
            // another event next frame nor counts as drag speed.
            OnValueChanged.Invoke(NormalizedPosition);
            UpdatePrevious();
        }
    }

    private void UpdatePrevious()
    {
        UpdateBounds();
        _prevPosition = ContentPosition;
        _prevViewMin = _viewMin;
        _prevViewMax = _viewMax;
        _prevContentMin = _contentMin;
        _prevContentMax = _contentMax;
        _hasPrev = true;
    }

    // View and content bounds in the view port's own space; content smaller than the view counts as the view's size.
    private void UpdateBounds()
    {
        RectTransform view = ViewRect;
        Rect vr = view.Rect;
        _viewMin = new Vector2(vr.xMin, vr.yMin);
        _viewMax = new Vector2(vr.xMax, vr.yMax);
        if (Content is null)
        {
            _contentMin = _contentMax = Vector2.zero;
            return;
        }
        // Going through world corners takes in the content's scale and rotation; the result is the
        // upright box around them in view space.
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        Vector2 min = new(float.MaxValue, float.MaxValue), max = new(float.MinValue, float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            Vector3 p = view.Node.InverseTransformPoint(corners[i]);
            min = new Vector2(MathF.Min(min.x, p.x), MathF.Min(min.y, p.y));
            max = new Vector2(MathF.Max(max.x, p.x), MathF.Max(max.y, p.y));
        }
        Vector2 size = max - min, center = (min + max) * 0.5f;
        Vector2 viewSize = _viewMax - _viewMin;
        Vector2 pivot = Content.Pivot;
        // Pads small content to the view's size, with the pivot deciding where the space goes.
        // Content 60 wide with pivot 0 in a view of 100 has its centre moved by +20, so its left
        // edge stays and the 40 extra lie on the right.
        if (viewSize.x > size.x)
        {
            center.x -= (viewSize.x - size.x) * (pivot.x - 0.5f);
            size.x = viewSize.x;
        }
        if (viewSize.y > size.y)
        {
            center.y -= (viewSize.y - size.y) * (pivot.y - 0.5f);
            size.y = viewSize.y;
        }
        _contentMin = center - size * 0.5f;
        _contentMax = center + size * 0.5f;
    }

    /// <summary>
    /// Correction that would bring the content back to its edges after a move by delta, zero where
    /// it already covers the view or the axis is off. A view from -50 to 50 and content from -40 to
    /// 260 give -10. The 0.001 tolerance keeps rounding errors from counting as overshoot.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        Vector2 offset = Vector2.zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        Vector2 min = _contentMin, max = _contentMax;
        if (Horizontal)
        {
            min.x += delta.x;
            max.x += delta.x;
            float maxOffset = _viewMax.x - max.x, minOffset = _viewMin.x - min.x;
            if (minOffset < -0.001f) offset.x = minOffset;
            else if (maxOffset > 0.001f) offset.x = maxOffset;
        }
        if (Vertical)
        {
            min.y += delta.y;
            max.y += delta.y;
            float maxOffset = _viewMax.y - max.y, minOffset = _viewMin.y - min.y;
            if (maxOffset > 0.001f) offset.y = maxOffset;
            else if (minOffset < -0.001f) offset.y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Damps overshoot so that it nears the view's size but never reaches it: 100 past the edge of
    /// a 200 view shows as about 43. The sign follows the overshoot, and an empty view gives 0
    /// instead of dividing by zero.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.x : v.y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.x = value; else v.y = value;
    }
}
