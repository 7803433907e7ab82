using System.Globalization;
using StuntCycle.Engine.Hosting;

namespace StuntCycle.Launch;

/// <summary>The game's options on top of the host's, the parser and the usage text.</summary>
public static class CommandLine
{
    public const string Level = "--level", Bicycle = "--bicycle", Autopilot = "--autopilot", Pace = "--pace", LevelFile = "--level-file", Overview = "--overview",
        Version = "--version", WriteIcon = "--write-icon", Editor = "--editor", VerifyReplay = "--verify-replay", WatchReplay = "--replay";

    /// <summary>Slowest pace the autopilot can be held to: below it a ride outlasts any time limit.</summary>
    public const float MinPace = 0.3f;

    /// <summary>Options of the game itself, in the order the usage lists them.</summary>
    public static readonly IReadOnlyList<ExtraOption> GameOptions =
    [
        new(Level, "N", "start the play scene on level N (with --bicycle)", v => WholeNumber(Level, v)),
        new(Bicycle, "M", "start with bicycle M (with --level)", v => WholeNumber(Bicycle, v)),
        new(Autopilot, null, "the autopilot rides the level like a player"),
        new(Pace, "F", $"with --autopilot: ride at F times its usual speed, never pedalling hard ({MinPace:0.0###} to 1)", v => PaceValue(v, out _)),
        new(LevelFile, "PATH", "play a level file of one's own (with --bicycle M)"),
        new(Overview, "PATH", "with --level N: write a PNG of the whole track from above and exit", v =>
            v.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? null : "the file name must end in .png"),
        new(Editor, "[PATH]", "open the track editor, on the level file PATH if given (a new track if not)"),
        new(VerifyReplay, "FILE", "ride a replay's recorded inputs again on this build, headless; print one JSON line, exit 0 when outcome and time match", v =>
            string.IsNullOrWhiteSpace(v) ? "needs a replay file" : null),
        new(WatchReplay, "FILE", "watch a replay file in the window (Space, arrows, comma and period work it; Escape ends)", v =>
            string.IsNullOrWhiteSpace(v) ? "needs a replay file" : null),
        new(Version, null, "print the game's version and exit"),
        new(WriteIcon, "DIR", "write the application icon as PNGs (64, 128 and 256 px) into DIR and exit", v =>
            string.IsNullOrWhiteSpace(v) ? "needs a folder" : null),
    ];

    public static string Usage => HostCommandLine.Usage(GameOptions, GameLaunch.Product);

    /// <summary>The options, or null after the reason and the usage went to the error writer (exit code 2).</summary>
    public static RunOptions? Parse(IReadOnlyList<string> args, TextWriter error, out int exitCode)
    {
        var o = HostCommandLine.ParseOrUsage(WithEditorValue(args), GameOptions, GameLaunch.Product, error, out exitCode);
        return o == null ? null : RunOptions.From(o);
    }

    /// <summary>
    /// `--editor` takes its file only when one follows; the host's parser wants a value for an option
    /// that has one, so a bare `--editor` is given the empty one, which means a new track.
    /// </summary>
    private static IReadOnlyList<string> WithEditorValue(IReadOnlyList<string> args)
    {
        int at = args.ToList().IndexOf(Editor);
        if (at < 0 || (at + 1 < args.Count && !args[at + 1].StartsWith("--", StringComparison.Ordinal))) return args;
        var list = args.ToList();
        list.Insert(at + 1, "");
        return list;
    }

    /// <summary>Reads a pace for the autopilot; the complaint, or null when it is a number in MinPace..1.</summary>
    public static string? PaceValue(string v, out float pace)
    {
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out pace) || !float.IsFinite(pace) || pace < MinPace || pace > 1f)
            return $"'{v}' is not a pace from {MinPace:0.0###} to 1 (1 is the autopilot's usual speed)";
        return null;
    }

    private static string? WholeNumber(string name, string v)
    {
        try { HostCommandLine.IntIn(name, v, 0, int.MaxValue); return null; }
        catch (FormatException) { return $"'{v}' is not a whole number"; }
    }
}
