/*
 * Polls raylib for the current key, mouse button, pointer and wheel state and writes it into the
 * engine's InputState. Sample walks a key table that BuildKeyMap makes once, so a key missing from
 * that table is not reported. The window must be open before Sample runs, because flipping the
 * pointer's y needs the window height.
 */
using Engine;
using Raylib_cs;

namespace Desktop.Input;

/// <summary>Keyboard and mouse of the window, in the engine's screen convention (origin bottom left).</summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (KeyCode Engine, KeyboardKey Raylib)[] Keys = BuildKeyMap();

    public void Sample(InputState state, int frame)
    {
        foreach (var (engineKey, rayKey) in Keys) state.SetKey(engineKey, Raylib.IsKeyDown(rayKey));
        System.Numerics.Vector2 mouse = Raylib.GetMousePosition();
        // Raylib counts y down from the top, so it is subtracted from the height: in a window 720
        // pixels high, y 100 becomes 620. The height is read on each call, so a resize is picked
        // up.
        state.SetMousePosition(new Engine.Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y));
        state.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        state.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        state.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        // Added to what is already there, not assigned, so nothing is cleared here.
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
