using Desktop.Diagnostics;
using Engine;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// Keys of the window rather than of the game: F11 switches between the window and full screen
/// (the screen's full-screen flag, which the game's settings set too, and the window follows),
/// F3 shows or hides the frame time in the top right corner (the game's own smoothed frame counter)
/// and, under it, where the last second's frames went.
/// </summary>
internal sealed class WindowKeys
{
    public const KeyCode FullScreen = KeyCode.F11;
    public const KeyCode FrameTime = KeyCode.F3;
    private const float FrameTimeWidth = 190f;

    private Node? _frameTime, _split;
    // what the window was last switched to: a window system that does not report the state back
    // must not be switched again every frame
    private bool _fullScreen;

    /// <summary>Acts on the keys pressed in the frame just run; <paramref name="window"/> is false headless.</summary>
    public void Update(Runtime runtime, bool window)
    {
        if (runtime.Input.GetKeyDown(FullScreen)) Screen.FullScreen = !Screen.FullScreen;
        // the game's settings ask through the screen's flag as well
        if (window && Screen.FullScreen != _fullScreen)
        {
            _fullScreen = Screen.FullScreen;
            if (_fullScreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        }
        if (runtime.Input.GetKeyDown(FrameTime)) ToggleFrameTime();
        // the corner moves with the window's size
        if (_frameTime is { IsDestroyed: false } node && node.GetComponent<OverlayText>() is { } text) text.ScreenPosition = new Vector2(Screen.Width - FrameTimeWidth, 10f);
        if (_split is { IsDestroyed: false } split && split.GetComponent<OverlayText>() is { } lines) lines.ScreenPosition = new Vector2(Screen.Width - FrameReadout.Width, 36f);
    }

    private void ToggleFrameTime()
    {
        if (_frameTime is { IsDestroyed: false })
        {
            Node.Destroy(_frameTime);
            _frameTime = null;
            if (_split is { IsDestroyed: false }) Node.Destroy(_split);
            _split = null;
            return;
        }
        // the display outlives scene changes and is never part of a paused scene
        _frameTime = new Node("FrameTime");
        _frameTime.MarkSurviveSceneLoad();
        _frameTime.AddComponent<OverlayText>().Color = new Engine.Color(1f, 1f, 0.6f);
        _frameTime.AddComponent<FPSDisplay>();
        _split = new Node("FrameSplit");
        _split.MarkSurviveSceneLoad();
        OverlayText lines = _split.AddComponent<OverlayText>();
        lines.Color = new Engine.Color(1f, 1f, 0.6f);
        lines.FontSize = 14;
        lines.Text = "measuring the next second...";
        _split.AddComponent<FrameReadout>();
    }
}
