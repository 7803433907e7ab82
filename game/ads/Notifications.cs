using System.Diagnostics;
using StuntCycle.Engine;

namespace StuntCycle.Ads;

/// <summary>
/// Local notifications on the desktop: shown by notify-send, started as a program with its
/// arguments (never through a shell) when the time comes, while the game runs. Without notify-send
/// the log says so and nothing is scheduled.
/// </summary>
public static class Notifications
{
    public const string Program = "notify-send";

    /// <summary>How one engine finds and starts the program; a test gives its engine its own.</summary>
    public sealed class Hooks
    {
        /// <summary>Starts the program.</summary>
        public Func<ProcessStartInfo, bool> Launcher = Launch;

        /// <summary>Where notify-send was found on PATH, or null.</summary>
        public Func<string?> Locate = () => FindOnPath(Program);
    }

    /// <summary>That engine's hooks.</summary>
    public static Hooks For(Engine.Engine engine) => engine.State<Hooks>();

    /// <summary>Schedules a notification minutes from now; returns whether one was scheduled.</summary>
    public static bool Schedule(string title, string message, double minutes, string channel)
    {
        if (!double.IsFinite(minutes) || minutes < 0 || minutes > 60 * 24 * 365)
        {
            Log.Warning($"notifications: '{title}' not scheduled, {minutes} minutes is not a usable delay");
            return false;
        }
        var hooks = EngineState<Hooks>.Current;
        if (hooks.Locate() is not string program)
        {
            Log.Warning($"notifications: {Program} is not installed; '{title}' not scheduled");
            return false;
        }
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        string product = Engine.Platform.Application.ProductName;
        if (product.Length > 0) start.ArgumentList.Add("--app-name=" + product);
        start.ArgumentList.Add("--category=" + channel);
        start.ArgumentList.Add("--");
        start.ArgumentList.Add(title ?? "");
        start.ArgumentList.Add(message ?? "");
        var delay = TimeSpan.FromMinutes(minutes);
        Log.Info($"notifications: '{title}' on {channel} in {minutes:0.##} min");
        var launch = hooks.Launcher;
        _ = Task.Delay(delay).ContinueWith(_ => launch(start), TaskScheduler.Default);
        return true;
    }

    private static bool Launch(ProcessStartInfo start)
    {
        try
        {
            using var p = Process.Start(start);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"notifications: {Program} could not be started ({e.Message})");
            return false;
        }
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue;
            string p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
