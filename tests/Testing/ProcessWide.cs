namespace Testing;

/// <summary>
/// The collection of tests that need what a process has only once and other tests would see
/// (environment variables, a port that must stay free or be taken): it runs alone, after the others.
/// Each test assembly that has such tests declares it with <c>DisableParallelization = true</c>.
/// </summary>
public static class ProcessWide
{
    public const string Name = "process-wide";
}
