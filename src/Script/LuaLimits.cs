namespace Script;

/// <summary>
/// What one call into a script may use. <paramref name="CallBudgetMs"/>: wall time of one call from
/// the host into Lua (nested calls count towards the outermost one) before it fails with "script ran
/// longer than N ms"; <paramref name="MemoryMb"/>: the Lua heap, past which script allocations fail
/// with Lua's "not enough memory". 0 turns a limit off.
/// </summary>
public sealed record LuaLimits(int CallBudgetMs = 0, int MemoryMb = 0)
{
    public static readonly LuaLimits None = new();

    /// <summary>Instructions between two looks at the clock while a script runs.</summary>
    internal const int InstructionsPerCheck = 10_000;
}
