namespace Engine.Tests.UI;

/// <summary>A headless runtime with one overlay canvas on a 1280 × 720 screen, and pointer input scripted frame by frame.</summary>
internal sealed class UiFixture : IInputSource
{
    public const float Dt = 1f / 60f;
    private Action<InputState>? _next;

    public UiFixture()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        Runtime = new Runtime();
        Runtime.AddInputSource(this);
        Canvas = new Node("Canvas").AddComponent<Canvas>();
    }

    public Runtime Runtime { get; }
    public Canvas Canvas { get; }
    public EventSystem Events => Runtime.GetSystem<EventSystem>();
    public CanvasSystem Canvases => Runtime.GetSystem<CanvasSystem>();

    void IInputSource.Sample(InputState state, int frame)
    {
        _next?.Invoke(state);
        _next = null;
    }

    /// <summary>A UI node under the parent (the canvas by default), centred on its anchor at the given place.</summary>
    public T Add<T>(string name, Vector2 position, Vector2 size, Node? parent = null) where T : Component, new()
    {
        var node = new Node(name, parent ?? Canvas.Node);
        RectTransform rt = node.AddComponent<RectTransform>();
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return typeof(T) == typeof(RectTransform) ? (T)(Component)rt : node.AddComponent<T>();
    }

    public void Frame(Action<InputState>? input = null, float dt = Dt)
    {
        _next = input;
        Runtime.Step(dt);
    }

    public void Frames(int count, float dt = Dt)
    {
        for (int i = 0; i < count; i++) Frame(null, dt);
    }

    // Canvas space is screen space shifted to the screen's centre (scale 1).
    public static Vector2 ToScreen(Vector2 canvasPoint) => new(canvasPoint.x + 640f, canvasPoint.y + 360f);

    public void MouseMove(Vector2 canvasPoint) => Frame(s => s.SetMousePosition(ToScreen(canvasPoint)));
    public void MouseDown(Vector2 canvasPoint) => Frame(s => { s.SetMousePosition(ToScreen(canvasPoint)); s.SetMouseButton(0, true); });
    public void MouseUp(Vector2 canvasPoint) => Frame(s => { s.SetMousePosition(ToScreen(canvasPoint)); s.SetMouseButton(0, false); });

    public void Click(Vector2 canvasPoint)
    {
        MouseDown(canvasPoint);
        MouseUp(canvasPoint);
    }

    public void TouchDown(int id, Vector2 canvasPoint) => Frame(s => s.TouchBegin(id, ToScreen(canvasPoint)));
    public void TouchMove(int id, Vector2 canvasPoint) => Frame(s => s.TouchMove(id, ToScreen(canvasPoint)));
    public void TouchUp(int id) => Frame(s => s.TouchEnd(id));
}

/// <summary>Records the pointer events a node receives, in order.</summary>
internal sealed class EventRecorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public readonly List<string> Events = [];

    public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
    public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
}

/// <summary>A hit filter that takes only the left half of its rectangle.</summary>
internal sealed class LeftHalfFilter : Component, IRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        RectTransform rt = GetComponent<RectTransform>()!;
        return rt.ScreenPointToLocal(screenPoint, eventCamera, out Vector2 local) && local.x < 0f;
    }
}
