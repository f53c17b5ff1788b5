using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Keeps the loop at the target frame rate and measures each frame's real length. Frames are due
/// on a fixed schedule, so waking a little late does not make the pace drift; the
/// wait sleeps (the thread gives the core back) rather than spinning.
/// </summary>
public sealed partial class FramePacer
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _frameStart;
    private double _due;
    private int _rate;

    /// <summary>Waits out the rest of the frame at the given rate (none when rate &lt;= 0); returns the seconds since the last call.</summary>
    public float Wait(int targetFrameRate)
    {
        if (targetFrameRate > 0)
        {
            double frameLength = 1.0 / targetFrameRate;
            double due = targetFrameRate == _rate ? _due + frameLength : _frameStart + frameLength;
            double now = _clock.Elapsed.TotalSeconds;
            // A frame whose work overran its slot starts a new schedule rather than rushing the next ones.
            if (now > due) due = now;
            _due = due;
            _rate = targetFrameRate;
            SleepUntil(due);
        }
        else
        {
            _rate = 0;
        }
        double end = _clock.Elapsed.TotalSeconds;
        float elapsed = (float)(end - _frameStart);
        _frameStart = end;
        return elapsed;
    }

    private void SleepUntil(double due)
    {
        while (true)
        {
            double remaining = due - _clock.Elapsed.TotalSeconds;
            if (remaining <= 0) return;
            if (OperatingSystem.IsWindows())
            {
                // Windows sleeps in whole timer ticks: sleep the bulk, yield the last millisecond.
                if (remaining > 0.002) Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.001));
                else Thread.Yield();
                continue;
            }
            var request = new TimeSpec { Seconds = (long)remaining, Nanoseconds = (long)((remaining - Math.Floor(remaining)) * 1e9) };
            // An interrupted sleep returns early; the loop sleeps again for what is left.
            if (nanosleep(in request, IntPtr.Zero) != 0 && Marshal.GetLastPInvokeError() != EINTR) Thread.Sleep(TimeSpan.FromSeconds(remaining));
        }
    }

    private const int EINTR = 4;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    // Thread.Sleep rounds to whole milliseconds; the pace needs the sleep to end within a fraction of one.
    [LibraryImport("libc", SetLastError = true)]
    private static partial int nanosleep(in TimeSpec request, IntPtr remaining);
}
