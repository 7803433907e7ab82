using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;

namespace StuntCycle.Launch;

/// <summary>From the command line to a run: which way of starting, with which host options.</summary>
public static class GameLaunch
{
    /// <summary>Who the host runs: the names the engine shows and files things under, and the game's look.</summary>
    public static readonly HostOptions Product = new()
    {
        ProductName = "StuntCycle",
        ProductVersion = BuildVersion.Text,
        WindowIcon = () => (WindowIconSide, AppIcon.Render(WindowIconSide)),
        WindowTitle = "StuntCycle",
        ErrorPrefix = "StuntCycle: ",
        LogVariable = "STUNTCYCLE_LOG",
        UiStyle = UiTheme.Style,
        GiveBackMemoryAfterLoads = true,
    };

    /// <summary>The window's own icon: what task bars show, and small enough to draw in the start's shadow.</summary>
    private const int WindowIconSide = 64;

    /// <summary>Runs the command line; the process's exit code.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        var o = CommandLine.Parse(args, Console.Error, out int exitCode);
        if (o == null) return exitCode;
        if (o.Help) { Console.Out.Write(CommandLine.Usage); return 0; }
        if (o.Version) { Console.Out.WriteLine($"{Product.ProductName} {BuildVersion.Text}"); return 0; }
        if (o.WriteIcon != null) return IconExport.Run(o.WriteIcon);
        if (o.PhysicsBench)
        {
            var figures = PhysicsBench.Run();
            Console.Out.WriteLine(figures.ToJson());
            return figures.ChecksPassed ? 0 : 1;
        }
        try
        {
            if (o.VerifyReplay != null) return ReplayLaunch.Verify(o);
            if (o.Editor != null) return EditorLaunch.Run(o);
            if (o.WatchReplay != null) return ReplayLaunch.Watch(o);
            if (o.LevelFile != null || o.Overview != null) return LevelFileLaunch.Run(o);
            if (PlayLaunch.Wanted(o)) return PlayLaunch.Run(o);
            return SceneLaunch.Run(o);
        }
        finally
        {
            Log.CloseFile();
        }
    }

    /// <summary>The host options of a run: a benchmark runs without vsync and without the frame cap, unless it asks to be paced.</summary>
    public static HostOptions HostOptionsFor(RunOptions o) =>
        Product with { DataDir = o.DataDir, Quality = o.Quality, VSync = Paced(o), FrameRateCap = Paced(o) ? null : 0 };

    private static bool Paced(RunOptions o) => o.BenchSeconds == null || o.BenchCapped;

    /// <summary>A complaint on stderr, after the product's name.</summary>
    public static void Complain(string text) => Console.Error.WriteLine($"{Product.ErrorText}{text}");

    /// <summary>A complaint about the command line itself: the reason, then the usage.</summary>
    public static int UsageError(string text)
    {
        Complain(text);
        Console.Error.Write(CommandLine.Usage);
        return HostCommandLine.UsageExitCode;
    }

    /// <summary>A complaint that ends the run before anything opens, with the usage's exit code.</summary>
    public static int Refuse(string text)
    {
        Complain(text);
        return HostCommandLine.UsageExitCode;
    }
}
