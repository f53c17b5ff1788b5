using System.Globalization;
using System.Runtime.InteropServices;
using Engine;

namespace Desktop.Diagnostics;

/// <summary>
/// <c>--profile FILE</c>: a trace of every frame from start-up to exit. The trace is completed on
/// every way out the player takes: the last frame, the window closed, Ctrl+C or a termination
/// signal (the first asks the game to quit after the frame; a second Ctrl+C ends it at once).
/// On exit it logs how many frames it holds and how long they were by the pacer's clock.
/// </summary>
internal sealed class ProfileRecording : IDisposable
{
    private readonly TraceRecorder _trace;
    private readonly List<PosixSignalRegistration> _signals = [];
    private int _frames, _interrupts;
    private double _measured;

    private ProfileRecording(TraceRecorder trace)
    {
        _trace = trace;
        foreach (PosixSignal signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
            _signals.Add(PosixSignalRegistration.Create(signal, OnSignal));
    }

    /// <summary>Starts recording into the file; fails with the reason when it cannot be written.</summary>
    public static ProfileRecording Start(string path) => new(TraceRecorder.Start(path));

    /// <summary>A frame ran; <paramref name="measured"/> is the real time since the one before (none for the first).</summary>
    public void Frame(float? measured)
    {
        _frames++;
        if (measured is { } seconds) _measured += seconds;
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _interrupts) > 1) return;
        context.Cancel = true;
        Log.Warning($"{context.Signal}: quitting after this frame to finish the profile");
        Application.Quit();
    }

    /// <summary>Closes the trace with the last frame of <paramref name="runtime"/> and logs what it holds.</summary>
    public void Finish(Runtime runtime)
    {
        runtime.Profile.FinishTraceFrame();
        Dispose();
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"profile written to {_trace.Path}: {_frames} frames; from the first frame's start to the last one's the pacer measured {_measured * 1000:0.0} ms"));
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration s in _signals) s.Dispose();
        _signals.Clear();
        _trace.Dispose();
    }
}
