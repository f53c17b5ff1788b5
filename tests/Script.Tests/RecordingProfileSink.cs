/*
 * Keeps in memory the calls, sample runs, module loads and times reported through
 * IScriptProfileSink, for a test to check afterwards. Sampling is wanted while Watch has been
 * called more often than Unwatch.
 */
using Script.Profiling;

namespace Script.Tests;

/// <summary>A profile that keeps what a Lua state reports to it; samples while watched.</summary>
internal sealed class RecordingProfileSink : IScriptProfileSink
{
    private int _watchers;

    public readonly record struct Span(string Name, string File, int Line, long Start, long End);

    public List<Span> Calls { get; } = [];
    public List<Span> SampleRuns { get; } = [];
    public List<string> Loads { get; } = [];
    public long ScriptTicks { get; private set; }
    public Dictionary<ScriptFunction, long> FunctionTicks { get; } = [];

    public bool SamplesScripts => _watchers > 0;

    public event Action? SamplingChanged;

    public void Watch()
    {
        // The count changes before the event is raised, so a handler reading SamplesScripts sees
        // the new state.
        _watchers++;
        SamplingChanged?.Invoke();
    }

    public void Unwatch()
    {
        _watchers--;
        SamplingChanged?.Invoke();
    }

    public void AddScriptTime(long ticks) => ScriptTicks += ticks;

    /// <summary>
    /// A function not seen before starts from 0, so reports of 5 and then 7 ticks leave 12.
    /// </summary>
    public void AddFunctionTime(ScriptFunction function, long ticks) =>
        FunctionTicks[function] = FunctionTicks.GetValueOrDefault(function) + ticks;

    public void Call(ScriptFunction function, long start, long end) => Calls.Add(new(function.Name, function.File, function.Line, start, end));

    public void Samples(ScriptFunction function, long start, long end) => SampleRuns.Add(new(function.Name, function.File, function.Line, start, end));

    public void ModuleLoaded(string module, long start, long end) => Loads.Add(module);
}
