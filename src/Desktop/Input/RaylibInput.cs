using Engine;
using Raylib_cs;

namespace Desktop.Input;

/// <summary>
/// Keyboard and mouse of the window, in the engine's screen convention (origin bottom left). Only
/// changes of the real devices are passed on, so scripted input given beside them is not undone by
/// an idle mouse or keyboard every frame.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (KeyCode Engine, KeyboardKey Raylib)[] Keys = BuildKeyMap();
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly bool[] _keyHeld = new bool[Keys.Length];
    private readonly bool[] _buttonHeld = new bool[Buttons.Length];
    private System.Numerics.Vector2? _mouse;

    public void Sample(InputState state, int frame)
    {
        for (int i = 0; i < Keys.Length; i++)
        {
            bool down = Raylib.IsKeyDown(Keys[i].Raylib);
            if (down == _keyHeld[i]) continue;
            _keyHeld[i] = down;
            state.SetKey(Keys[i].Engine, down);
        }
        // the pointer counts from its first movement: where it rests at the start means nothing
        System.Numerics.Vector2 mouse = Raylib.GetMousePosition();
        if (_mouse is { } last && last != mouse) state.SetMousePosition(new Engine.Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y));
        _mouse = mouse;
        for (int i = 0; i < Buttons.Length; i++)
        {
            bool down = Raylib.IsMouseButtonDown(Buttons[i]);
            if (down == _buttonHeld[i]) continue;
            _buttonHeld[i] = down;
            if (down) state.SetMousePosition(new Engine.Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y));
            state.SetMouseButton(i, down);
        }
        state.ScrollDelta += Raylib.GetMouseWheelMove();
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++)
        {
            map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            map.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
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
