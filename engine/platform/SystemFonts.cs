using System.ComponentModel;
using System.Diagnostics;

namespace StuntCycle.Engine.Platform;

/// <summary>Finds the system's TrueType font files at run time.</summary>
public static class SystemFonts
{
    /// <summary>Where distributions keep DejaVu; looked in first, as that is quicker than starting a process.</summary>
    private static readonly string[] Folders =
        ["/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu", "/usr/share/fonts/truetype", "/usr/local/share/fonts"];

    private const string Matcher = "fc-match";

    /// <summary>How long the font matcher may take; one that takes longer is stopped and counts as no answer.</summary>
    public static readonly TimeSpan MatcherTimeout = TimeSpan.FromSeconds(2);

    /// <summary>The TrueType file of a family's regular or bold face ("DejaVuSans.ttf", "DejaVuSans-Bold.ttf"), or null.</summary>
    public static string? Find(string family, bool bold) => Find(family, bold, Folders, Matcher, MatcherTimeout);

    internal static string? Find(string family, bool bold, IReadOnlyList<string> folders, string matcher, TimeSpan timeout)
    {
        string file = family.Replace(" ", "") + (bold ? "-Bold" : "") + ".ttf";
        foreach (var dir in folders)
        {
            var p = Path.Combine(dir, file);
            if (File.Exists(p)) return p;
        }
        return AskMatcher(matcher, family + (bold ? ":bold" : ""), timeout);
    }

    /// <summary>The matcher's answer for a pattern when it is an existing TrueType file; null otherwise, or when it takes longer than the time-out.</summary>
    internal static string? AskMatcher(string matcher, string pattern, TimeSpan timeout)
    {
        try
        {
            // Fixed arguments, no shell: the font matcher only tells us where the file is.
            var psi = new ProcessStartInfo(matcher) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var proc = Process.Start(psi);
            if (proc == null) return null;
            var clock = Stopwatch.StartNew();
            var output = proc.StandardOutput.ReadToEndAsync();
            // Read too, so a matcher with much to complain about cannot stall on a full pipe.
            _ = proc.StandardError.ReadToEndAsync();
            if (!proc.WaitForExit(timeout) || !output.Wait(Remaining(timeout, clock)))
            {
                Stop(proc);
                Log.Warning($"fonts: {matcher} gave no answer within {timeout.TotalSeconds:0.#} s and was stopped");
                return null;
            }
            string file = output.Result.Trim();
            return file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or AggregateException)
        {
            return null;
        }
    }

    private static TimeSpan Remaining(TimeSpan timeout, Stopwatch clock) =>
        timeout > clock.Elapsed ? timeout - clock.Elapsed : TimeSpan.Zero;

    /// <summary>Ends the matcher through its own process handle (nothing else of that name is touched) and reaps it.</summary>
    private static void Stop(Process proc)
    {
        try
        {
            proc.Kill();
            proc.WaitForExit(MatcherTimeout);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException) { }
    }
}
