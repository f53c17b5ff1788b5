using System.Runtime.InteropServices;
using Desktop.Input;
using Engine;
using Raylib_cs;

namespace Desktop.Tests.Input;

/// <summary>
/// Real X input into a window through the XTest extension, as a player's fastest tap or a tool's
/// zero-length click arrives: press and release both reach the window before it polls again. The
/// input goes to whatever window is under the pointer, so these run alone, when the other window
/// tests (and the game clients they start) are done, in a window of their own.
/// </summary>
[Collection(Testing.ProcessWide.Name)]
public sealed partial class QuickInputTests : IDisposable
{
    private readonly nint _display;
    private readonly InputState _state = new();
    private readonly bool _opened;

    public QuickInputTests()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "the input tests need a display");
        if (!Raylib.IsWindowReady())
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(320, 240, "shoal input tests");
            _opened = true;
        }
        Assert.True(Raylib.IsWindowReady(), "the input test window did not open");
        _display = XOpenDisplay(null);
        Assert.NotEqual(0, _display);
        // the pointer over the window: without a window manager the keyboard goes where it points
        System.Numerics.Vector2 at = Raylib.GetWindowPosition();
        XTestFakeMotionEvent(_display, -1, (int)at.X + 160, (int)at.Y + 120, 0);
        Settle();
    }

    public void Dispose()
    {
        XCloseDisplay(_display);
        if (_opened) Raylib.CloseWindow();
    }

    /// <summary>Lets the server take the fake events and the window poll them, then samples the source into a fresh frame.</summary>
    private InputState Frame(RaylibInput source)
    {
        Settle();
        _state.BeginFrame();
        source.Sample(_state, 0);
        return _state;
    }

    private void Settle()
    {
        XSync(_display, false);
        Thread.Sleep(60);
        Raylib.BeginDrawing();
        Raylib.EndDrawing();
    }

    private void Tap(Action<bool> press)
    {
        press(true);
        press(false);
        XSync(_display, false);
    }

    [Fact]
    public void A_key_pressed_and_released_between_two_frames_is_down_in_the_next_and_held_in_none()
    {
        using var source = new RaylibInput();
        Frame(source);
        uint right = XKeysymToKeycode(_display, 0xff53); // XK_Right
        Tap(p => XTestFakeKeyEvent(_display, right, p, 0));
        InputState state = Frame(source);
        Assert.True(state.GetKeyDown(KeyCode.RightArrow), "the quick tap was lost");
        Assert.True(state.GetKeyUp(KeyCode.RightArrow));
        Assert.False(state.GetKey(KeyCode.RightArrow));
        Assert.False(Frame(source).GetKeyDown(KeyCode.RightArrow), "one tap counted twice");

        // a key held over frames is still one press and one release
        XTestFakeKeyEvent(_display, right, true, 0);
        InputState held = Frame(source);
        Assert.True(held.GetKeyDown(KeyCode.RightArrow) && held.GetKey(KeyCode.RightArrow));
        Assert.False(Frame(source).GetKeyDown(KeyCode.RightArrow));
        XTestFakeKeyEvent(_display, right, false, 0);
        InputState up = Frame(source);
        Assert.True(up.GetKeyUp(KeyCode.RightArrow) && !up.GetKeyDown(KeyCode.RightArrow));
    }

    [Fact]
    public void A_zero_length_click_is_a_press_and_a_release_in_one_frame_and_a_slow_click_is_not_doubled()
    {
        using var source = new RaylibInput();
        Frame(source);
        Tap(p => XTestFakeButtonEvent(_display, 1, p, 0));
        InputState state = Frame(source);
        Assert.True(state.GetMouseButtonDown(0), "the zero-length click was lost");
        Assert.True(state.GetMouseButtonUp(0));
        Assert.False(Frame(source).GetMouseButtonDown(0), "one click counted twice");
        // the right button's quick click is the right button's
        Tap(p => XTestFakeButtonEvent(_display, 3, p, 0));
        InputState right = Frame(source);
        Assert.True(right.GetMouseButtonDown(1) && right.GetMouseButtonUp(1) && !right.GetMouseButtonDown(0));

        XTestFakeButtonEvent(_display, 1, true, 0);
        InputState pressed = Frame(source);
        Assert.True(pressed.GetMouseButtonDown(0) && !pressed.GetMouseButtonUp(0));
        XTestFakeButtonEvent(_display, 1, false, 0);
        InputState released = Frame(source);
        Assert.True(released.GetMouseButtonUp(0) && !released.GetMouseButtonDown(0));
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [LibraryImport("libX11.so.6")]
    private static partial uint XKeysymToKeycode(nint display, nuint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, [MarshalAs(UnmanagedType.Bool)] bool isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
}
