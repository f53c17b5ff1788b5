/*
 * Drives a runtime by hand for UI tests. Frame stores one input action and steps the runtime,
 * which samples this object as an input source and so runs the action; touches, taps and Wait are
 * built from such frames. The screen size is static and is set before the runtime is created.
 */
using Engine;

namespace Game.Tests.UI;

/// <summary>A headless runtime with one overlay canvas (1280 × 720, canvas centre = screen centre) and scripted touches and mouse.</summary>
internal sealed class UiScreen : IInputSource
{
    public const float Dt = 0.02f;
    private Action<InputState>? _next;

    public UiScreen()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        Runtime = new Runtime();
        Runtime.AddInputSource(this);
        Canvas = new Node("Canvas").AddComponent<Canvas>();
    }

    public Runtime Runtime { get; }
    public Canvas Canvas { get; }

    void IInputSource.Sample(InputState state, int frame)
    {
        _next?.Invoke(state);
        // Cleared after use, so an action applies to one frame and is not repeated.
        _next = null;
    }

    public T Add<T>(string name, Vector2 position, Vector2 size) where T : Component, new()
    {
        var node = new Node(name, Canvas.Node);
        RectTransform rt = node.AddComponent<RectTransform>();
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return node.AddComponent<T>();
    }

    public static Vector2 ToScreen(Vector2 canvasPoint) => new(canvasPoint.x + 640f, canvasPoint.y + 360f);

    public void Frame(Action<InputState>? input = null, float dt = Dt)
    {
        _next = input;
        Runtime.Step(dt);
    }

    public void Wait(float seconds)
    {
        // Rounded because dividing by the float 0.02 can land just under the whole number of
        // frames; 4 seconds give 200.
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++) Frame();
    }

    public void TouchDown(int id, Vector2 p) => Frame(s => s.TouchBegin(id, ToScreen(p)));
    public void TouchUp(int id) => Frame(s => s.TouchEnd(id));

    public void Tap(Vector2 p)
    {
        TouchDown(0, p);
        TouchUp(0);
    }
}
