using System.Diagnostics;
using Engine;

namespace Desktop.Rendering;

/// <summary>
/// Counts the frames the window draws against the real clock and logs the rate when the window
/// closes, with the time drawing took of each frame (the headroom left under the frame rate).
/// The first frames (start-up, first uploads) are left out, so the figures are the steady pace
/// of play.
/// </summary>
internal sealed class FrameRateMeter
{
    private const int Settling = 45;

    private readonly Stopwatch _clock = new();
    private long _last, _drawStart, _drawing;
    private int _frames;
    private double _slowest;

    /// <summary>Call as a frame's drawing starts.</summary>
    public void Frame()
    {
        _frames++;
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

    /// <summary>Call as the frame's drawing ends (after the buffers are swapped).</summary>
    public void Drawn()
    {
        if (_frames > Settling) _drawing += _clock.ElapsedTicks - _drawStart;
    }

    public void Report()
    {
        int counted = _frames - Settling;
        double seconds = _clock.Elapsed.TotalSeconds;
        if (counted <= 0 || seconds <= 0) return;
        double drawMs = _drawing * 1000.0 / Stopwatch.Frequency / Math.Max(1, counted - 1);
        Log.Info($"window: {counted} frames in {seconds:F1} s, {counted / seconds:F1} fps, slowest frame {_slowest * 1000:F0} ms, drawing {drawMs:F1} ms a frame");
    }
}
