using System.Diagnostics;
using Engine;

namespace Desktop.Rendering;

/// <summary>
/// Counts the frames the window draws against the real clock and logs the rate when the window
/// closes. The first frames (start-up, first uploads) are left out, so the figure is the
/// steady pace of play.
/// </summary>
internal sealed class FrameRateMeter
{
    private const int Settling = 45;

    private readonly Stopwatch _clock = new();
    private long _last;
    private int _frames;
    private double _slowest;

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
    }

    public void Report()
    {
        int counted = _frames - Settling;
        double seconds = _clock.Elapsed.TotalSeconds;
        if (counted <= 0 || seconds <= 0) return;
        Log.Info($"window: {counted} frames in {seconds:F1} s, {counted / seconds:F1} fps, slowest frame {_slowest * 1000:F0} ms");
    }
}
