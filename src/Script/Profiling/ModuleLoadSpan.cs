using System.Diagnostics;

namespace Script.Profiling;

/// <summary>The time a require spends finding and compiling a module, reported to the state's profile when it ends (nothing without one).</summary>
internal readonly struct ModuleLoadSpan : IDisposable
{
    private readonly IScriptProfileSink? _profile;
    private readonly string _module;
    private readonly long _start;

    public ModuleLoadSpan(IScriptProfileSink? profile, string module)
    {
        _profile = profile;
        _module = module;
        _start = profile is null ? 0 : Stopwatch.GetTimestamp();
    }

    public void Dispose() => _profile?.ModuleLoaded(_module, _start, Stopwatch.GetTimestamp());
}
