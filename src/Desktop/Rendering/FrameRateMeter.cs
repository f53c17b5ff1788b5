using System.Diagnostics;
using Engine;

namespace Desktop.Rendering;

/// <summary>
/// Counts the frames the window draws against the real clock and logs the rate when the window
/// closes, with the time drawing took of each frame (the headroom left under the frame rate).
/// The first frames (start-up, first uploads) are left out, so the figures are the steady pace
/// of play. It also counts the managed bytes the main thread allocates from one frame to the next
/// (the whole frame: the step and the drawing), apart for frames that changed what they draw
/// from (a text laid out anew: its words are new strings; a screenshot written) and steady ones,
/// where nothing should be allocated.
/// </summary>
internal sealed class FrameRateMeter
{
    private const int Settling = 45;

    private readonly Stopwatch _clock = new();
    private long _last, _drawStart, _drawing;
    private int _frames;
    private double _slowest;
    private long _allocatedAt;
    private long _steadyBytes, _changedBytes, _largestSteady;
    private int _steadyAllocating, _changedFrames;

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

    // Bytes from the end of the last frame's drawing to this one's: this frame's step and drawing.
    private void CountAllocations(long bytes, bool textChanged)
    {
        if (textChanged)
        {
            _changedFrames++;
            _changedBytes += bytes;
            return;
        }
        if (bytes == 0) return;
        _steadyAllocating++;
        _steadyBytes += bytes;
        _largestSteady = Math.Max(_largestSteady, bytes);
    }

    /// <summary>Call as the frame's drawing ends (after the buffers are swapped); changed: it laid a text out anew or wrote a screenshot.</summary>
    public void Drawn(bool changed)
    {
        if (_frames > Settling) _drawing += _clock.ElapsedTicks - _drawStart;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (_frames > Settling) CountAllocations(allocated - _allocatedAt, changed);
        _allocatedAt = allocated;
    }

    public void Report()
    {
        int counted = _frames - Settling;
        double seconds = _clock.Elapsed.TotalSeconds;
        if (counted <= 0 || seconds <= 0) return;
        double drawMs = _drawing * 1000.0 / Stopwatch.Frequency / Math.Max(1, counted - 1);
        Log.Info($"window: {counted} frames in {seconds:F1} s, {counted / seconds:F1} fps, slowest frame {_slowest * 1000:F0} ms, drawing {drawMs:F1} ms a frame");
        int steady = counted - _changedFrames;
        Log.Info($"window allocations: {_steadyBytes} B in {_steadyAllocating} of {steady} steady frames (largest {_largestSteady} B); {_changedBytes} B in {_changedFrames} frames that laid a text out anew or wrote a screenshot");
    }
}
