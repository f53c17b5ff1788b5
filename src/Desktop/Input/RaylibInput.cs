using Engine;
using Raylib_cs;

namespace Desktop.Input;

/// <summary>
/// Keyboard and mouse of the window, in the engine's screen convention (origin bottom left). Only
/// changes of the real devices are passed on, so scripted input given beside them is not undone by
/// an idle mouse or keyboard every frame. A press released again before the frame looked (a quick
/// tap, a zero-length click) still counts: it is passed on as a press and a release in one frame.
/// </summary>
internal sealed class RaylibInput : IInputSource, IDisposable
{
    private static readonly (KeyCode Engine, KeyboardKey Raylib)[] Keys = BuildKeyMap();
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    // raylib's key codes run below this
    private const int RaylibKeyCount = 512;

    private readonly bool[] _keyHeld = new bool[Keys.Length];
    private readonly bool[] _buttonHeld = new bool[Buttons.Length];
    private readonly bool[] _pressedSinceLastFrame = new bool[RaylibKeyCount];
    private readonly X11RawButtons? _rawButtons = X11RawButtons.Open();
    private System.Numerics.Vector2? _mouse;

    public void Dispose() => _rawButtons?.Dispose();

    public void Sample(InputState state, int frame)
    {
        // raylib polls the keys' state once a frame, but queues every press as it comes
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k is > 0 and < RaylibKeyCount) _pressedSinceLastFrame[k] = true;
        }
        for (int i = 0; i < Keys.Length; i++)
        {
            int code = (int)Keys[i].Raylib;
            bool down = Raylib.IsKeyDown(Keys[i].Raylib);
            bool pressed = _pressedSinceLastFrame[code];
            _pressedSinceLastFrame[code] = false;
            if (down == _keyHeld[i] && !pressed) continue;
            KeyCode key = Keys[i].Engine;
            // held, released and pressed again between two frames: the release comes first
            if (pressed && _keyHeld[i]) state.SetKey(key, false);
            if (down || pressed) state.SetKey(key, true);
            if (!down) state.SetKey(key, false);
            _keyHeld[i] = down;
        }
        // the pointer counts from its first movement: where it rests at the start means nothing
        System.Numerics.Vector2 mouse = Raylib.GetMousePosition();
        if (_mouse is { } last && last != mouse) state.SetMousePosition(new Engine.Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y));
        _mouse = mouse;
        // the window polls where each button is; the server's own reports count the presses between
        ReadOnlySpan<int> presses = _rawButtons is null || !Raylib.IsCursorOnScreen() ? default : _rawButtons.TakePresses();
        for (int i = 0; i < Buttons.Length; i++)
        {
            bool down = Raylib.IsMouseButtonDown(Buttons[i]);
            bool clickedBetween = !down && !_buttonHeld[i] && !presses.IsEmpty && presses[i] > 0;
            if (down == _buttonHeld[i] && !clickedBetween) continue;
            _buttonHeld[i] = down;
            if (down || clickedBetween) state.SetMousePosition(new Engine.Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y));
            if (clickedBetween) state.SetMouseButton(i, true);
            state.SetMouseButton(i, down);
        }
        state.ScrollDelta += Raylib.GetMouseWheelMove();
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>();
        // Adding i works because both enums number the letters in a row: i = 2 pairs C with C. The
        // digit, keypad and function key loops below rest on the same rule.
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++)
        {
            map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            map.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        // Keys without such a shared run are paired one by one; some names differ between the
        // enums, such as Return and Enter.
        map.AddRange([
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal), (KeyCode.KeypadDivide, KeyboardKey.KpDivide),
            (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.KeypadEquals, KeyboardKey.KpEqual),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.LeftBracket, KeyboardKey.LeftBracket),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.Semicolon, KeyboardKey.Semicolon), (KeyCode.Quote, KeyboardKey.Apostrophe),
            (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash),
            (KeyCode.Backslash, KeyboardKey.Backslash), (KeyCode.BackQuote, KeyboardKey.Grave),
        ]);
        return [.. map];
    }
}
