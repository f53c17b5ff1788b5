using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;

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

    /// <summary>
    /// Waits out the rest of the frame at the given rate (none when rate &lt;= 0); returns the seconds
    /// since the last call. Work registered with <paramref name="wake"/> that ends meanwhile ends the
    /// wait early: that frame runs at once and the schedule stays, so the next frame is still due at
    /// the slot that was cut short.
    /// </summary>
    public float Wait(int targetFrameRate, FrameWake? wake = null)
    {
        if (targetFrameRate > 0)
        {
            double frameLength = 1.0 / targetFrameRate;
            double due = targetFrameRate == _rate ? _due + frameLength : _frameStart + frameLength;
            double now = _clock.Elapsed.TotalSeconds;
            // A frame whose work overran its slot starts a new schedule rather than rushing the next ones.
            if (now > due) due = now;
            _rate = targetFrameRate;
            _due = SleepUntil(due, wake) ? due - frameLength : due;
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

    /// <summary>Time the game stood still on purpose (a paused debugger): neither the schedule nor the next frame's length counts it.</summary>
    public void Exclude(TimeSpan stood)
    {
        double seconds = stood.TotalSeconds;
        _frameStart += seconds;
        _due += seconds;
    }

    /// <summary>Sleeps until the due time; true when the wake cut it short.</summary>
    private bool SleepUntil(double due, FrameWake? wake)
    {
        while (true)
        {
            double remaining = due - _clock.Elapsed.TotalSeconds;
            if (remaining <= 0) return false;
            // Timed waits end in whole milliseconds (on Windows in whole timer ticks), a little late
            // at that: they cover the bulk, and a precise sleep (a yield on Windows) the rest.
            int bulk = (int)((remaining - Coarse) * 1000);
            if (wake is not null && bulk > 0 && wake.IsAwaited)
            {
                if (wake.Wait(TimeSpan.FromMilliseconds(bulk))) return true;
            }
            else if (OperatingSystem.IsWindows())
            {
                if (bulk > 0) Thread.Sleep(bulk);
                else Thread.Yield();
            }
            else
            {
                Nanosleep(remaining);
            }
        }
    }

    private static double Coarse => OperatingSystem.IsWindows() ? 0.002 : 0.001;

    private static void Nanosleep(double seconds)
    {
        var request = new TimeSpec { Seconds = (long)seconds, Nanoseconds = (long)((seconds - Math.Floor(seconds)) * 1e9) };
        // An interrupted sleep returns early; the caller sleeps again for what is left.
        if (nanosleep(in request, IntPtr.Zero) != 0 && Marshal.GetLastPInvokeError() != EINTR) Thread.Sleep(TimeSpan.FromSeconds(seconds));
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
