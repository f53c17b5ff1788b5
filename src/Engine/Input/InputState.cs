/*
 * Holds the keys, mouse and touches of one frame, and gives component code a static view of the
 * current runtime's state. BeginFrame must run before the input source writes, since it clears
 * what lasts a single frame; game code reads afterwards. Held arrays persist between frames, while
 * the down and up arrays record changes, so a press and release within one frame sets both flags
 * and leaves the key not held.
 */
namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// As a value type, a touch in the list is changed by copying it out, editing the copy and storing
/// it back.
/// </summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    /// <summary>
    /// Movement summed since the last BeginFrame, or since the touch began if that is later.
    /// </summary>
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>Feeds the input state once per frame (a window, a scripted file, a test).</summary>
public interface IInputSource
{
    void Sample(InputState state, int frame);
}

/// <summary>
/// Keys, mouse and touches as seen during one frame. Screen points are in pixels with the
/// origin at the bottom left. Sources write through the Set/Touch methods; game code reads.
/// </summary>
public sealed class InputState
{
    /// <summary>
    /// Key codes index the arrays directly, so a KeyCode must lie from 0 to 255; anything else
    /// throws. Mouse buttons are range-checked instead: a bad one is ignored when set and reads as
    /// false.
    /// </summary>
    private const int KeyCount = 256;
    private const int ButtonCount = 3;

    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly bool[] _buttonHeld = new bool[ButtonCount];
    private readonly bool[] _buttonDown = new bool[ButtonCount];
    private readonly bool[] _buttonUp = new bool[ButtonCount];
    private readonly List<Touch> _touches = [];
    /// <summary>
    /// Starts at the origin, so the first position reported counts as a move from there.
    /// </summary>
    private Vector2 _lastMouse;

    public Vector3 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float ScrollDelta { get; set; }
    public int TouchCount => _touches.Count;
    public string TypedText { get; set; } = "";

    /// <summary>Clears the one-frame flags and moves touch phases on.</summary>
    public void BeginFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_buttonDown);
        Array.Clear(_buttonUp);
        ScrollDelta = 0f;
        TypedText = "";
        MouseDelta = Vector2.zero;
        // Finished touches stay listed until the next frame begins, so game code gets to see their
        // last phase.
        _touches.RemoveAll(static t => t.phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (int i = 0; i < _touches.Count; i++)
        {
            Touch t = _touches[i];
            t.phase = TouchPhase.Stationary;
            t.deltaPosition = Vector2.zero;
            _touches[i] = t;
        }
    }

    public void SetKey(KeyCode key, bool pressed)
    {
        int k = (int)key;
        // Repeated reports of the same state are dropped; otherwise a key held down would raise
        // its down flag again on each report.
        if (_held[k] == pressed) return;
        _held[k] = pressed;
        if (pressed) _down[k] = true;
        else _up[k] = true;
    }

    public void SetMouseButton(int button, bool pressed)
    {
        if (button < 0 || button >= ButtonCount) return;
        if (_buttonHeld[button] == pressed) return;
        _buttonHeld[button] = pressed;
        if (pressed) _buttonDown[button] = true;
        else _buttonUp[button] = true;
    }

    public void SetMousePosition(Vector2 position)
    {
        // Adds up, so several moves in one frame all count: x going 10, 14, 11 gives 4 - 3 = 1.
        MouseDelta += position - _lastMouse;
        _lastMouse = position;
        MousePosition = new Vector3(position.x, position.y, 0f);
    }

    public void TouchBegin(int fingerId, Vector2 position)
    {
        // An id still listed is replaced in place, even if it ended this frame, so no finger is
        // listed twice.
        int i = IndexOf(fingerId);
        var t = new Touch { fingerId = fingerId, position = position, phase = TouchPhase.Began };
        if (i >= 0) _touches[i] = t;
        else _touches.Add(t);
    }

    public void TouchMove(int fingerId, Vector2 position)
    {
        int i = IndexOf(fingerId);
        if (i < 0) return;
        Touch t = _touches[i];
        // Must come before the position is overwritten, as it measures from the old one.
        t.deltaPosition += position - t.position;
        t.position = position;
        // A touch that began this frame stays Began, so its start is not missed; the movement
        // still shows in deltaPosition.
        if (t.phase != TouchPhase.Began) t.phase = TouchPhase.Moved;
        _touches[i] = t;
    }

    public void TouchEnd(int fingerId, bool canceled = false)
    {
        int i = IndexOf(fingerId);
        if (i < 0) return;
        Touch t = _touches[i];
        t.phase = canceled ? TouchPhase.Canceled : TouchPhase.Ended;
        _touches[i] = t;
    }

    /// <summary>
    /// Returns -1 for an unknown finger, which TouchMove and TouchEnd ignore.
    /// </summary>
    private int IndexOf(int fingerId)
    {
        for (int i = 0; i < _touches.Count; i++) if (_touches[i].fingerId == fingerId) return i;
        return -1;
    }

    public bool GetKey(KeyCode key) => _held[(int)key];
    public bool GetKeyDown(KeyCode key) => _down[(int)key];
    public bool GetKeyUp(KeyCode key) => _up[(int)key];
    /// <summary>
    /// Looks at held state, so a key pressed and released within one frame does not count.
    /// </summary>
    public bool AnyKey => Array.IndexOf(_held, true) >= 0 || Array.IndexOf(_buttonHeld, true) >= 0;
    public bool GetMouseButton(int button) => button is >= 0 and < ButtonCount && _buttonHeld[button];
    public bool GetMouseButtonDown(int button) => button is >= 0 and < ButtonCount && _buttonDown[button];
    public bool GetMouseButtonUp(int button) => button is >= 0 and < ButtonCount && _buttonUp[button];
    /// <summary>
    /// The index must be below TouchCount. Indexes shift when earlier touches are removed, so
    /// follow a finger across frames by its fingerId.
    /// </summary>
    public Touch GetTouch(int index) => _touches[index];
}

/// <summary>Input of the current runtime, for component code.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each read, so it follows whichever runtime is current.
    /// </summary>
    private static InputState State => Runtime.Current.Input;

    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
    public static bool AnyKey => State.AnyKey;
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
    public static Vector3 MousePosition => State.MousePosition;
    public static float ScrollDelta => State.ScrollDelta;
    public static int TouchCount => State.TouchCount;
    public static Touch GetTouch(int index) => State.GetTouch(index);
}
