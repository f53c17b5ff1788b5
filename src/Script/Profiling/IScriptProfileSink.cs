namespace Script.Profiling;

/// <summary>
/// What the calls into a Lua state report to (the frame profile of the layer above). Times and
/// timestamps are <see cref="System.Diagnostics.Stopwatch"/> ticks. Called on the state's thread,
/// except <see cref="SamplingChanged"/>.
/// </summary>
public interface IScriptProfileSink
{
    /// <summary>Whether each call is to be named and the running function sampled (a trace records, or a read-out shows the costliest functions).</summary>
    bool SamplesScripts { get; }

    /// <summary>Raised, on any thread, when <see cref="SamplesScripts"/> may have changed.</summary>
    event Action? SamplingChanged;

    /// <summary>An outermost call into Lua took this long.</summary>
    void AddScriptTime(long ticks);

    /// <summary>While sampling: this long of a call went to the function.</summary>
    void AddFunctionTime(ScriptFunction function, long ticks);

    /// <summary>While sampling: a call into Lua that entered the function ran from start to end.</summary>
    void Call(ScriptFunction function, long start, long end);

    /// <summary>A require found and compiled the module (or failed to) from start to end; sampling or not.</summary>
    void ModuleLoaded(string module, long start, long end);

    /// <summary>While sampling: consecutive samples found the function running from start to end, inside a call's span.</summary>
    void Samples(ScriptFunction function, long start, long end);
}
