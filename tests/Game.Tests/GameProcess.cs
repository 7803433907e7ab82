using System.Diagnostics;

namespace StuntCycle.Tests;

/// <summary>The built game in a process of its own, started through its real command line.</summary>
internal static class GameProcess
{
    public static string Dll => typeof(StuntCycle.Program).Assembly.Location;

    /// <summary>What a finished run left: its exit code and everything it wrote.</summary>
    public sealed record Ran(int ExitCode, string Out, string Err);

    /// <summary>
    /// Starts the game with both outputs redirected. <paramref name="env"/> sets the child's
    /// variables (null removes one); <paramref name="wrapper"/> is a command that ends by running its
    /// arguments, the game's among them; <paramref name="dll"/> another copy of the game.
    /// </summary>
    public static Process Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, string[]? wrapper = null, string? dll = null)
    {
        wrapper ??= [];
        var psi = new ProcessStartInfo(wrapper.Length > 0 ? wrapper[0] : "dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (wrapper.Length > 0)
        {
            foreach (var w in wrapper[1..]) psi.ArgumentList.Add(w);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(dll ?? Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        return Process.Start(psi)!;
    }

    /// <summary>
    /// Runs the game to its end. One still running after <paramref name="patience"/> is killed and
    /// fails the test, so a hang shows as a failure, not a stuck suite.
    /// </summary>
    public static async Task<Ran> RunAsync(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null, TimeSpan? patience = null, string what = "the game", string? dll = null)
    {
        using var p = Start(args, env, dll: dll);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var wait = new CancellationTokenSource(patience ?? Timeout.InfiniteTimeSpan);
        try { await p.WaitForExitAsync(wait.Token); }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{what}: still running after {patience!.Value.TotalSeconds:0} s");
        }
        return new Ran(p.ExitCode, await stdout, await stderr);
    }

    /// <summary><see cref="RunAsync"/> for callers that cannot wait asynchronously.</summary>
    public static Ran Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null) => RunAsync(args, env).GetAwaiter().GetResult();
}
