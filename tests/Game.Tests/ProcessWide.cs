namespace StuntCycle.Tests;

/// <summary>
/// Tests of what one process has only once (standard error, environment variables, the log file):
/// they run alone, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = nameof(ProcessWide);
}
