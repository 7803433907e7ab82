using System.Globalization;
using StuntCycle.Engine.Hosting;

namespace StuntCycle.Launch;

/// <summary>
/// The command line of one run, read once: the host's options and the game's own, typed. Every way
/// of starting takes its choices from here and from nowhere else.
/// </summary>
public sealed record RunOptions
{
    public bool Help { get; init; }
    public bool PhysicsBench { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public float? BenchSeconds { get; init; }
    public float BenchWarmupSeconds { get; init; } = BenchRecorder.DefaultWarmupSeconds;
    public bool BenchCapped { get; init; }
    public string? FrameTrace { get; init; }
    public string? DataDir { get; init; }
    public int? Quality { get; init; }
    public string? Screenshot { get; init; }
    public string? Scene { get; init; }

    /// <summary>`--level` as typed (the messages quote it) and as a whole number; both null when not given.</summary>
    public string? LevelText { get; init; }
    public int? Level { get; init; }
    /// <summary>`--bicycle` as typed and as a whole number; both null when not given.</summary>
    public string? BicycleText { get; init; }
    public int? Bicycle { get; init; }
    public bool Autopilot { get; init; }
    /// <summary>`--pace`: the autopilot's pace (checked to lie in <see cref="CommandLine.MinPace"/>..1 by the parser); null when not given.</summary>
    public float? Pace { get; init; }
    public string? LevelFile { get; init; }
    /// <summary>Where `--overview` writes its picture.</summary>
    public string? Overview { get; init; }
    /// <summary>`--editor`: "" for a new track, else the level file to open; null when not given.</summary>
    public string? Editor { get; init; }
    public bool Version { get; init; }
    /// <summary>The replay `--verify-replay` rides again.</summary>
    public string? VerifyReplay { get; init; }
    /// <summary>The replay `--replay` opens the viewer on.</summary>
    public string? WatchReplay { get; init; }
    /// <summary>The folder `--write-icon` writes the icon's pictures into.</summary>
    public string? WriteIcon { get; init; }

    /// <summary>The typed options of a parsed command line (the game's own values were checked by the parser).</summary>
    public static RunOptions From(LaunchOptions o) => new()
    {
        Help = o.Help,
        PhysicsBench = o.PhysicsBench,
        Headless = o.Headless,
        Frames = o.Frames,
        BenchSeconds = o.BenchSeconds,
        BenchWarmupSeconds = o.BenchWarmupSeconds,
        BenchCapped = o.BenchCapped,
        FrameTrace = o.FrameTrace,
        DataDir = o.DataDir,
        Quality = o.Quality,
        Screenshot = o.Screenshot,
        Scene = o.Scene,
        LevelText = o.Extra.GetValueOrDefault(CommandLine.Level),
        Level = WholeNumberOrNull(o.Extra.GetValueOrDefault(CommandLine.Level)),
        BicycleText = o.Extra.GetValueOrDefault(CommandLine.Bicycle),
        Bicycle = WholeNumberOrNull(o.Extra.GetValueOrDefault(CommandLine.Bicycle)),
        Autopilot = o.Has(CommandLine.Autopilot),
        Pace = o.Extra.TryGetValue(CommandLine.Pace, out var pace) && CommandLine.PaceValue(pace, out float p) == null ? p : null,
        LevelFile = o.Extra.GetValueOrDefault(CommandLine.LevelFile),
        Overview = o.Extra.GetValueOrDefault(CommandLine.Overview),
        Editor = o.Extra.GetValueOrDefault(CommandLine.Editor),
        Version = o.Has(CommandLine.Version),
        VerifyReplay = o.Extra.GetValueOrDefault(CommandLine.VerifyReplay),
        WatchReplay = o.Extra.GetValueOrDefault(CommandLine.WatchReplay),
        WriteIcon = o.Extra.GetValueOrDefault(CommandLine.WriteIcon),
    };

    /// <summary>A recorder for a window run's benchmark (null without `--bench`); it starts when the caller begins it.</summary>
    public BenchRecorder? NewBench(double sceneLoadMs = double.NaN) =>
        BenchSeconds == null ? null : new BenchRecorder { WarmupSeconds = BenchWarmupSeconds, TracePath = FrameTrace, SceneLoadMs = sceneLoadMs };

    /// <summary>The autopilot's pace for this run: 1 unless `--pace` is given, which needs `--autopilot`.</summary>
    public (float Pace, string? Error) AutopilotPace()
    {
        if (Pace is not float pace) return (1f, null);
        if (!Autopilot) return (1f, "--pace needs --autopilot");
        return (pace, null);
    }

    private static int? WholeNumberOrNull(string? text) =>
        text != null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : null;
}
