namespace Engine;

/// <summary>
/// Turns the frame's mouse and touches into UI events: each pointer is ray cast against the
/// canvases' graphics (topmost first, each graphic's hit filters asked), and the nodes under it
/// get enter/exit, down/up/click, drag and scroll events; the selected node gets submit and cancel
/// from the keyboard. Runs before the frame ticks, so components see this frame's events in Update.
/// While any touch is down touches are processed and the mouse is not.
/// </summary>
public sealed class EventSystem : EngineSystem
{
    public const int MouseLeftId = -1, MouseRightId = -2, MouseMiddleId = -3;

    private readonly Dictionary<int, PointerEventData> _pointers = [];
    private readonly List<int> _liftedTouches = [];
    private readonly Stack<PointerEventData> _spare = [];
    private Node? _selected;
    private bool _selecting;
    private bool _mouseSeen;
    private BaseEventData? _baseData;

    /// <summary>The event system of the current runtime.</summary>
    public static EventSystem Current => Runtime.Current.GetSystem<EventSystem>();

    /// <summary>Pixels a pressed pointer must move before a drag starts.</summary>
    public float DragThreshold = 10f;

    /// <summary>Two presses on the same node within this many seconds count as one multi-click.</summary>
    public float MultiClickTime = 0.3f;

    public bool SendNavigationEvents = true;

    /// <summary>The selected node; none once it has been destroyed.</summary>
    public Node? CurrentSelected => _selected is { IsDestroyed: false } ? _selected : null;

    private CanvasSystem Canvases => Runtime.GetSystem<CanvasSystem>();

    private BaseEventData BaseData => _baseData ??= new BaseEventData(this);

    /// <summary>Whether the pointer with this id (a finger id, or -1 for the mouse) is over a UI graphic.</summary>
    public bool IsPointerOverUI(int pointerId = MouseLeftId) =>
        _pointers.TryGetValue(pointerId, out PointerEventData? d) && d.PointerEnter is { IsDestroyed: false };

    /// <summary>The tracked state of a pointer, if the event system has seen it.</summary>
    public PointerEventData? GetPointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    /// <summary>Selects a node (none to clear): the old one gets deselect, the new one select.</summary>
    public void SetSelectedNode(Node? node)
    {
        if (_selecting)
        {
            Log.Error($"cannot select \"{node?.Name}\" while a selection change is being sent");
            return;
        }
        if (node == CurrentSelected) return;
        _selecting = true;
        try
        {
            ExecuteEvents.Execute(CurrentSelected, BaseData, ExecuteEvents.Deselect);
            _selected = node;
            ExecuteEvents.Execute(node, BaseData, ExecuteEvents.Select);
        }
        finally
        {
            _selecting = false;
        }
    }

    protected internal override void OnBeforeUpdate()
    {
        Canvases.Rebuild();
        InputState input = Runtime.Input;
        if (input.TouchCount > 0) ProcessTouches(input);
        else ProcessMouse(input);
        if (SendNavigationEvents) ProcessKeys(input);
    }

    protected internal override void OnNodeDestroyed(Node node)
    {
        if (_selected == node) _selected = null;
    }

    private PointerEventData Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out PointerEventData? d))
        {
            if (_spare.TryPop(out d)) d.Reset(id);
            else d = new PointerEventData(this, id);
            _pointers[id] = d;
        }
        return d;
    }

    private void ProcessTouches(InputState input)
    {
        for (int i = 0; i < input.TouchCount; i++)
        {
            Touch t = input.GetTouch(i);
            PointerEventData d = Pointer(t.fingerId);
            d.Button = PointerButton.Left;
            d.Delta = t.phase == TouchPhase.Began ? Vector2.zero : t.deltaPosition;
            d.Position = t.position;
            RaycastResult hit = Canvases.RaycastTop(t.position);
            d.PointerCurrentRaycast = hit;

            if (t.phase == TouchPhase.Began)
            {
                EnterExit(d, hit.Node);
                Press(d, hit);
            }
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                Release(d, hit);
                EnterExit(d, null);
                _liftedTouches.Add(t.fingerId);
            }
            else
            {
                EnterExit(d, hit.Node);
                Drag(d);
            }
        }
        // A lifted finger's data goes, so its id no longer reads as over the UI.
        foreach (int id in _liftedTouches)
        {
            if (_pointers.Remove(id, out PointerEventData? gone)) _spare.Push(gone);
        }
        _liftedTouches.Clear();
    }

    private void ProcessMouse(InputState input)
    {
        if (!_mouseSeen)
        {
            if (input.MouseDelta == Vector2.zero && !input.GetMouseButton(0) && !input.GetMouseButton(1) && !input.GetMouseButton(2)
                && !input.GetMouseButtonUp(0) && !input.GetMouseButtonUp(1) && !input.GetMouseButtonUp(2)) return;
            _mouseSeen = true;
        }
        Vector2 pos = new(input.MousePosition.x, input.MousePosition.y);
        RaycastResult hit = Canvases.RaycastTop(pos);
        for (int b = 0; b < 3; b++)
        {
            PointerEventData d = Pointer(-1 - b);
            d.Button = (PointerButton)b;
            d.Delta = pos - d.Position;
            d.Position = pos;
            d.PointerCurrentRaycast = hit;
            if (b == 0) EnterExit(d, hit.Node);
            if (input.GetMouseButtonDown(b)) Press(d, hit);
            if (input.GetMouseButton(b) || input.GetMouseButtonUp(b)) Drag(d);
            if (input.GetMouseButtonUp(b)) Release(d, hit);
        }
        float scroll = input.ScrollDelta;
        if (scroll != 0f)
        {
            PointerEventData left = Pointer(MouseLeftId);
            left.ScrollDelta = scroll;
            ExecuteEvents.ExecuteHierarchy(hit.Node, left, ExecuteEvents.Scroll);
            left.ScrollDelta = 0f;
        }
    }

    private void ProcessKeys(InputState input)
    {
        Node? selected = CurrentSelected;
        if (selected is null) return;
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter) || input.GetKeyDown(KeyCode.Space))
            ExecuteEvents.Execute(selected, BaseData, ExecuteEvents.Submit);
        if (input.GetKeyDown(KeyCode.Escape)) ExecuteEvents.Execute(CurrentSelected, BaseData, ExecuteEvents.Cancel);
    }

    private void Press(PointerEventData d, RaycastResult hit)
    {
        d.ResetPress();
        d.EligibleForClick = true;
        d.Delta = Vector2.zero;
        d.UseDragThreshold = true;
        d.PressPosition = d.Position;
        d.PointerPressRaycast = hit;
        Node? over = hit.Node;

        Node? selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (selectable != CurrentSelected) SetSelectedNode(null);

        Node? press = ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.PointerDown);
        Node? click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        press ??= click;

        float now = Runtime.Clock.UnscaledTotalTime;
        if (press is not null && press == d.LastPress && now - d.ClickTime < MultiClickTime) d.ClickCount++;
        else d.ClickCount = 1;
        d.ClickTime = now;
        d.LastPress = press;

        d.PointerPress = press;
        d.RawPointerPress = over;
        d.PointerClick = click;
        d.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (d.PointerDrag is not null) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.InitializePotentialDrag);
    }

    private static void Release(PointerEventData d, RaycastResult hit)
    {
        ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUp);
        Node? clickHere = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit.Node);
        if (d.EligibleForClick && d.PointerClick is not null && d.PointerClick == clickHere)
            ExecuteEvents.Execute(d.PointerClick, d, ExecuteEvents.PointerClick);
        if (d.Dragging && d.PointerDrag is not null) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.EndDrag);
        d.ResetPress();
    }

    private void Drag(PointerEventData d)
    {
        if (d.PointerDrag is null || d.PointerDrag.IsDestroyed) return;
        if (!d.Dragging)
        {
            bool far = (d.PressPosition - d.Position).sqrMagnitude >= DragThreshold * DragThreshold;
            if (!far && d.UseDragThreshold) return;
            ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.BeginDrag);
            d.Dragging = true;
        }
        // A drag takes the press away from a pressed button that does not drag itself.
        if (d.PointerPress is not null && d.PointerPress != d.PointerDrag)
        {
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUp);
            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
        }
        if (d.IsPointerMoving && d.PointerDrag is not null) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.Drag);
    }

    // Exit goes to the nodes left behind (deepest first), enter to the nodes newly under the pointer.
    private static void EnterExit(PointerEventData d, Node? target)
    {
        if (target is not null && target.IsDestroyed) target = null;
        if (d.PointerEnter == target && (target is not null || d.HoveredList.Count == 0)) return;
        Node? common = target is null ? null : CommonRoot(d.PointerEnter, target);

        List<Node> hovered = d.HoveredList;
        for (int i = 0; i < hovered.Count;)
        {
            Node n = hovered[i];
            if (common is not null && common.IsChildOf(n) && !n.IsDestroyed) { i++; continue; }
            hovered.RemoveAt(i);
            ExecuteEvents.Execute(n, d, ExecuteEvents.PointerExit);
        }
        d.PointerEnter = target;
        if (target is null) return;
        int insertAt = 0;
        for (Node? n = target; n is not null && n != common; n = n.Parent)
        {
            hovered.Insert(insertAt++, n);
            ExecuteEvents.Execute(n, d, ExecuteEvents.PointerEnter);
        }
    }

    private static Node? CommonRoot(Node? a, Node? b)
    {
        if (a is null || b is null) return null;
        for (Node? x = a; x is not null; x = x.Parent)
        {
            if (b.IsChildOf(x)) return x;
        }
        return null;
    }
}
