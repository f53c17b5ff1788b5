using System.Diagnostics;

namespace Desktop;

/// <summary>Keeps the loop at the target frame rate and measures each frame's real length.</summary>
public sealed class FramePacer
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _frameStart;

    /// <summary>Waits out the rest of the frame at the given rate (none when rate &lt;= 0); returns the seconds since the last call.</summary>
    public float Wait(int targetFrameRate)
    {
        if (targetFrameRate > 0)
        {
            double frameLength = 1.0 / targetFrameRate;
            double until = _frameStart + frameLength;
            double remaining = until - _clock.Elapsed.TotalSeconds;
            if (remaining > 0.002) Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.001));
            while (_clock.Elapsed.TotalSeconds < until) Thread.SpinWait(64);
        }
        double now = _clock.Elapsed.TotalSeconds;
        float elapsed = (float)(now - _frameStart);
        _frameStart = now;
        return elapsed;
    }
}
