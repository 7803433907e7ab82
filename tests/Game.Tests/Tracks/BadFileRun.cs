using System.Diagnostics;

namespace StuntCycle.Tests.Tracks;

/// <summary>
/// Runs the built game on a file that once hung it or ate its memory, and waits a bounded time: a
/// run still going then is killed and the test fails, so a hang shows as a failure, not a stuck suite.
/// </summary>
internal static class BadFileRun
{
    public static async Task<(int ExitCode, string Errors)> Run(string what, string gameDll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(gameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try { await p.WaitForExitAsync(patience.Token); }
        catch (OperationCanceledException) { p.Kill(entireProcessTree: true); Assert.Fail($"{what}: still running after 60 s"); }
        await stdout;
        return (p.ExitCode, await err);
    }
}
