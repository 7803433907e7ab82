namespace StuntCycle.Engine.Tests;

/// <summary>
/// Tests of what one process has only once (standard error, environment variables, the log file),
/// and tests that count a thread's allocations, which other tests' first uses could add to: they
/// run alone, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = nameof(ProcessWide);
}
