using StuntCycle.Engine.Hosting;
using StuntCycle.Launch;

namespace StuntCycle;

/// <summary>The entry point: hands the command line to the launch.</summary>
public static class Program
{
    /// <summary>Options of the game itself, on top of the host's.</summary>
    public static IReadOnlyList<ExtraOption> GameOptions => CommandLine.GameOptions;

    /// <summary>Who the host runs: the names the engine shows and files things under, and the game's look.</summary>
    public static HostOptions Product => GameLaunch.Product;

    public static int Main(string[] args) => GameLaunch.Run(args);

    /// <summary>The host options of a parsed command line.</summary>
    internal static HostOptions OptionsFor(LaunchOptions o) => GameLaunch.HostOptionsFor(RunOptions.From(o));
}
