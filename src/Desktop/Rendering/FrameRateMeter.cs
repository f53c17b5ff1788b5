using System.Diagnostics;
using Engine;

namespace Desktop.Rendering;

/// <summary>
/// Counts the frames the window draws against the real clock and logs the rate when the window
/// closes, with the time drawing took of each frame (the headroom left under the frame rate).
/// The first second's frames (start-up, first uploads and compilations) are left out, so the figures
/// are the pace of play. It also counts the managed bytes the main thread allocates from one frame
/// to the next (the whole frame: the step and the drawing) in every frame from the second second of
/// the scene loaded last on (a scene's load and its first second, where it builds what it plays
/// with, are its start, not its play), frames that laid a text out anew included (a player sees
/// them too); only a frame that wrote a screenshot is left out. With the debug level on, each frame
/// that allocated is logged with its bytes.
/// </summary>
internal sealed class FrameRateMeter
{
    // one second of frames at the game's 45 fps
    private const int Settling = 45;

    private readonly Stopwatch _clock = new();
    private long _last, _drawStart, _drawing;
    private int _frames;
    private double _slowest;
    private long _allocatedAt;
    private long _bytes, _largest, _textBytes;
    private int _counted, _allocating, _textFrames;
    private int _sceneLoads, _sceneFrames;

    /// <summary>Call as a frame's drawing starts (the runtime drawn is the current one).</summary>
    public void Frame()
    {
        _frames++;
        int loads = SceneRegistry.Current.Loads;
        if (loads != _sceneLoads)
        {
            _sceneLoads = loads;
            _sceneFrames = 0;
        }
        _sceneFrames++;
        if (_frames == Settling)
        {
            _clock.Start();
            return;
        }
        if (_frames < Settling) return;
        long now = _clock.ElapsedTicks;
        _slowest = Math.Max(_slowest, (now - _last) / (double)Stopwatch.Frequency);
        _last = now;
        _drawStart = now;
    }

    // Bytes from the end of the last frame's drawing to this one's: this frame's step and drawing.
    private void CountAllocations(long bytes, bool laidOut)
    {
        _counted++;
        if (laidOut)
        {
            _textFrames++;
            _textBytes += bytes;
        }
        if (bytes == 0) return;
        _allocating++;
        _bytes += bytes;
        _largest = Math.Max(_largest, bytes);
        if (Log.IsEnabled(LogLevel.Debug)) Log.Debug($"window frame {_frames}: {bytes} B allocated{(laidOut ? ", a text laid out anew" : "")}");
    }

    /// <summary>
    /// Call as the frame's drawing ends (after the buffers are swapped). screenshot: the frame
    /// wrote one (not a frame of play); laidOut: it laid a text out anew.
    /// </summary>
    public void Drawn(bool screenshot, bool laidOut)
    {
        if (_frames > Settling) _drawing += _clock.ElapsedTicks - _drawStart;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (_frames > Settling && _sceneFrames > Settling && !screenshot)
        {
            CountAllocations(allocated - _allocatedAt, laidOut);
            allocated = GC.GetAllocatedBytesForCurrentThread(); // a debug line is not the next frame's
        }
        _allocatedAt = allocated;
    }

    public void Report()
    {
        int counted = _frames - Settling;
        double seconds = _clock.Elapsed.TotalSeconds;
        if (counted <= 0 || seconds <= 0) return;
        double drawMs = _drawing * 1000.0 / Stopwatch.Frequency / Math.Max(1, counted - 1);
        Log.Info($"window: {counted} frames in {seconds:F1} s, {counted / seconds:F1} fps, slowest frame {_slowest * 1000:F0} ms, drawing {drawMs:F1} ms a frame");
        Log.Info($"window allocations: {_bytes} B in {_allocating} of {_counted} frames from the scene's second second on (largest {_largest} B); {_textFrames} of them laid a text out anew, {_textBytes} B");
    }
}
