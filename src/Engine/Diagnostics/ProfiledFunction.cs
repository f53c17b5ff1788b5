namespace Engine;

/// <summary>
/// A script function as profiles name it: module and function, the source file and the line it
/// starts on. The script host makes one per function it meets and keeps it, so naming a call costs
/// nothing after the first.
/// </summary>
public sealed class ProfiledFunction(string name, string file, int line)
{
    /// <summary>"module.function", or "module:line" for a function without a name.</summary>
    public string Name { get; set; } = name;
    public string File { get; } = file;
    public int Line { get; } = line;

    // the time it cost in the second being counted (FrameProfile)
    internal long SecondTicks;
    internal bool Counted;

    public override string ToString() => Name;
}
