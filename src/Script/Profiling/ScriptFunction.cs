namespace Script.Profiling;

/// <summary>
/// A script function as profiles name it: module and function, the source file and the line it
/// starts on. The profiler makes one per function it meets and keeps it, so naming a call costs
/// nothing after the first.
/// </summary>
public sealed class ScriptFunction(string name, string file, int line)
{
    /// <summary>"module.function", or "module:line" for a function without a name (named later when a call finds its name).</summary>
    public string Name { get; internal set; } = name;
    public string File { get; } = file;
    public int Line { get; } = line;

    public override string ToString() => Name;
}
