namespace Engine;

public enum PointerButton { Left, Right, Middle }

/// <summary>What a UI event carries; pointer events carry <see cref="PointerEventData"/>.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => EventSystem = eventSystem;

    public EventSystem EventSystem { get; }

    /// <summary>The node selected when the event was sent.</summary>
    public Node? SelectedNode => EventSystem.CurrentSelected;
}

/// <summary>
/// One pointer (the mouse's buttons, or one touch) as the event system tracks it between frames.
/// Pointer ids: -1, -2, -3 for the left, right and middle mouse buttons, the finger id for touches.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    internal readonly List<Node> HoveredList = [];

    public PointerEventData(EventSystem eventSystem, int pointerId) : base(eventSystem) => PointerId = pointerId;

    public int PointerId { get; internal set; }
    public PointerButton Button { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public float ScrollDelta { get; internal set; }

    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public bool EligibleForClick { get; set; }
    public bool Dragging { get; set; }
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The node the pointer is over (topmost hit graphic), and every node it has entered.</summary>
    public Node? PointerEnter { get; internal set; }
    public IReadOnlyList<Node> Hovered => HoveredList;

    /// <summary>The node that took the press (the down handler, else the click handler), until release.</summary>
    public Node? PointerPress { get; set; }
    public Node? RawPointerPress { get; internal set; }
    public Node? PointerClick { get; internal set; }
    public Node? PointerDrag { get; set; }

    // The node of the previous press, for counting multi-clicks.
    internal Node? LastPress { get; set; }

    public RaycastResult PointerCurrentRaycast { get; internal set; }
    public RaycastResult PointerPressRaycast { get; internal set; }

    public Camera? PressEventCamera => PointerPressRaycast.EventCamera;
    public Camera? EnterEventCamera => PointerCurrentRaycast.EventCamera;

    public bool IsPointerMoving => Delta.sqrMagnitude > 0f;

    /// <summary>Back to a fresh pointer, for reuse under another id.</summary>
    internal void Reset(int pointerId)
    {
        ResetPress();
        PointerId = pointerId;
        Position = Delta = PressPosition = Vector2.zero;
        ScrollDelta = 0f;
        ClickCount = 0;
        ClickTime = 0f;
        UseDragThreshold = true;
        PointerEnter = null;
        HoveredList.Clear();
        LastPress = null;
        PointerCurrentRaycast = PointerPressRaycast = default;
    }

    internal void ResetPress()
    {
        EligibleForClick = false;
        Dragging = false;
        PointerPress = null;
        RawPointerPress = null;
        PointerClick = null;
        PointerDrag = null;
    }
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }

/// <summary>Sends an event to the handlers of a node (enabled components implementing the handler interface).</summary>
public static class ExecuteEvents
{
    public static readonly Action<IPointerEnterHandler, PointerEventData> PointerEnter = static (h, e) => h.OnPointerEnter(e);
    public static readonly Action<IPointerExitHandler, PointerEventData> PointerExit = static (h, e) => h.OnPointerExit(e);
    public static readonly Action<IPointerDownHandler, PointerEventData> PointerDown = static (h, e) => h.OnPointerDown(e);
    public static readonly Action<IPointerUpHandler, PointerEventData> PointerUp = static (h, e) => h.OnPointerUp(e);
    public static readonly Action<IPointerClickHandler, PointerEventData> PointerClick = static (h, e) => h.OnPointerClick(e);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> InitializePotentialDrag = static (h, e) => h.OnInitializePotentialDrag(e);
    public static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, e) => h.OnBeginDrag(e);
    public static readonly Action<IDragHandler, PointerEventData> Drag = static (h, e) => h.OnDrag(e);
    public static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, e) => h.OnEndDrag(e);
    public static readonly Action<IScrollHandler, PointerEventData> Scroll = static (h, e) => h.OnScroll(e);
    public static readonly Action<ISelectHandler, BaseEventData> Select = static (h, e) => h.OnSelect(e);
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = static (h, e) => h.OnDeselect(e);
    public static readonly Action<ISubmitHandler, BaseEventData> Submit = static (h, e) => h.OnSubmit(e);
    public static readonly Action<ICancelHandler, BaseEventData> Cancel = static (h, e) => h.OnCancel(e);

    /// <summary>Calls every handler of the node; a handler that throws is logged and the others still run. True when one was found.</summary>
    public static bool Execute<THandler, TData>(Node? node, TData data, Action<THandler, TData> call)
        where THandler : class, IEventSystemHandler
    {
        if (node is null || node.IsDestroyed) return false;
        bool handled = false;
        List<Component> comps = node.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c is not THandler h || !c.IsActiveAndEnabled) continue;
            handled = true;
            try { call(h, data); }
            catch (Exception e) { Log.Exception(e, $"{typeof(THandler).Name} on {c}"); }
        }
        return handled;
    }

    /// <summary>Sends the event to the first node from <paramref name="root"/> upwards that handles it; returns that node.</summary>
    public static Node? ExecuteHierarchy<THandler, TData>(Node? root, TData data, Action<THandler, TData> call)
        where THandler : class, IEventSystemHandler
    {
        for (Node? n = root; n is not null; n = n.Parent)
        {
            if (Execute(n, data, call)) return n;
        }
        return null;
    }

    /// <summary>The first node from <paramref name="root"/> upwards with an active handler of the kind.</summary>
    public static Node? GetEventHandler<THandler>(Node? root) where THandler : class, IEventSystemHandler
    {
        for (Node? n = root; n is not null; n = n.Parent)
        {
            if (n.IsDestroyed) return null;
            List<Component> comps = n.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is THandler && comps[i].IsActiveAndEnabled) return n;
            }
        }
        return null;
    }
}
