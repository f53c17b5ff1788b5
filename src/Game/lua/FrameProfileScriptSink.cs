using System.Runtime.CompilerServices;
using Engine;
using Script.Profiling;

/// <summary>A Lua state's calls reported to a runtime's frame profile, and to the trace while one records.</summary>
internal sealed class FrameProfileScriptSink(FrameProfile profile) : IScriptProfileSink
{
    // the profile keeps its per-function figures on its own function objects, one per script function
    private readonly ConditionalWeakTable<ScriptFunction, ProfiledFunction> _functions = [];

    public FrameProfile Profile { get; } = profile;

    public bool SamplesScripts => Profile.SamplesScripts;

    // a trace starting or stopping changes what the profile samples as well
    public event Action? SamplingChanged
    {
        add
        {
            Profile.SamplingChanged += value;
            TraceRecorder.RecordingChanged += value;
        }
        remove
        {
            Profile.SamplingChanged -= value;
            TraceRecorder.RecordingChanged -= value;
        }
    }

    public void AddScriptTime(long ticks) => Profile.AddScriptTime(ticks);

    public void AddFunctionTime(ScriptFunction function, long ticks)
    {
        ProfiledFunction f = _functions.GetValue(function, static s => new ProfiledFunction(s.Name, s.File, s.Line));
        // a function first met unnamed gets its name when a call finds it
        f.Name = function.Name;
        Profile.AddFunctionTime(f, ticks);
    }

    public void Call(ScriptFunction function, long start, long end) =>
        TraceRecorder.Current?.Complete(function.Name, "lua", start, end, TraceArg.Of("file", function.File), TraceArg.Of("line", function.Line));

    public void Samples(ScriptFunction function, long start, long end) =>
        TraceRecorder.Current?.Complete(function.Name, "lua sample", start, end);

    public void ModuleLoaded(string module, long start, long end) =>
        TraceRecorder.Current?.Complete("load module", "load", start, end, TraceArg.Of("path", module));
}
