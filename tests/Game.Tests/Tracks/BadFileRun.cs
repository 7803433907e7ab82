namespace StuntCycle.Tests.Tracks;

/// <summary>
/// Runs the built game on a file that once hung it or ate its memory, and waits a bounded time: a
/// run still going then is killed and the test fails, so a hang shows as a failure, not a stuck suite.
/// </summary>
internal static class BadFileRun
{
    public static async Task<(int ExitCode, string Errors)> Run(string what, string gameDll, params string[] args)
    {
        var ran = await GameProcess.RunAsync(args, patience: TimeSpan.FromSeconds(60), what: what, dll: gameDll);
        return (ran.ExitCode, ran.Err);
    }
}
