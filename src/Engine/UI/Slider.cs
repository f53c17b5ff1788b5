/*
 * Turns a pointer position into a value in a range and mirrors that value in the anchors of a fill
 * and a handle. A press or drag goes through UpdateDrag to NormalizedValue, then Value and finally
 * Set, which clamps, stores, redraws and notifies. Pressed and selected looks come from the
 * Selectable base.
 */
namespace Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle stretched to the value and
/// a handle placed at it; pressing or dragging along the slider sets the value.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [Serializable]
    public sealed class SliderEvent : UIEvent<float> { }

    public RectTransform? FillRect;
    public RectTransform? HandleRect;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;

    /// <summary>
    /// May lie outside the range after MinValue or MaxValue is changed, so read it through Value,
    /// which clamps on each read.
    /// </summary>
    [SerializeField] private float _value;

    public SliderEvent OnValueChanged = new();

    /// <summary>The value, kept inside the range and whole when asked; setting it notifies listeners when it changes.</summary>
    public float Value
    {
        get => Clamp(_value);
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // An empty range has no meaningful position, so it reports 0 rather than dividing by a
        // width of zero.
        get => Mathf.Approximately(MinValue, MaxValue) ? 0f : Mathf.InverseLerp(MinValue, MaxValue, Value);
        set => Value = Mathf.Lerp(MinValue, MaxValue, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private float Clamp(float v)
    {
        // Ordering the bounds lets a range with MinValue above MaxValue work as well.
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Mathf.Clamp(v, lo, hi);
        // Halves round to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        float next = Clamp(input);
        if (_value == next) return;
        // Stored before listeners run, so a listener that sets the same value again stops at the
        // check above instead of recursing.
        _value = next;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(next);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    // The range may change by plain field writes; the visuals follow every frame.
    protected internal override void LateUpdate() => UpdateVisuals();

    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (FillRect is { IsDestroyed: false } fill)
        {
            Vector2 min = Vector2.zero, max = Vector2.one;
            // At n = 0.25, RightToLeft anchors the fill from 0.75 to 1, while LeftToRight anchors
            // it from 0 to 0.25.
            if (Reversed) { if (axis == 0) min.x = 1f - n; else min.y = 1f - n; }
            else { if (axis == 0) max.x = n; else max.y = n; }
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (HandleRect is { IsDestroyed: false } handle)
        {
            Vector2 min = Vector2.zero, max = Vector2.one;
            float at = Reversed ? 1f - n : n;
            if (axis == 0) { min.x = max.x = at; } else { min.y = max.y = at; }
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Runs first so that the control is selected and marked pressed before value listeners are
        // called.
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left && IsInteractable()) UpdateDrag(eventData, eventData.PressEventCamera);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsActiveAndEnabled && IsInteractable()) UpdateDrag(eventData, eventData.PressEventCamera);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    private void UpdateDrag(PointerEventData eventData, Camera? cam)
    {
        // The handle's parent is preferred as the track, with the fill's parent as fallback; with
        // neither, dragging does nothing.
        RectTransform? area = HandleRect?.ParentRect ?? FillRect?.ParentRect;
        if (area is null || !area.ScreenPointToLocal(eventData.Position, cam, out Vector2 local)) return;
        Rect r = area.Rect;
        float size = Axis == 0 ? r.width : r.height;
        if (size <= 0f) return;
        // With a width of 200, r.x = -100 and local.x = 50, t is 150 / 200 = 0.75, or 0.25 when
        // reversed. Positions beyond the track stick to its ends.
        float t = Mathf.Clamp01(((Axis == 0 ? local.x - r.x : local.y - r.y)) / size);
        NormalizedValue = Reversed ? 1f - t : t;
    }
}
