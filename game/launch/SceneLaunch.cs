using StuntCycle.Core;
using StuntCycle.Engine.Hosting;
using StuntCycle.Scenes;

namespace StuntCycle.Launch;

/// <summary>A start in a scene by name, the normal start included (the splash scene, build index 0).</summary>
public static class SceneLaunch
{
    public static int Run(RunOptions o)
    {
        if (o.Pace != null) return GameLaunch.Refuse("--pace holds the autopilot of a level ride (with --level N or --level-file PATH)");
        if (o.Autopilot && o.Scene != TestGround.SceneName)
            return GameLaunch.Refuse($"--autopilot rides only the test ground for now (--scene {TestGround.SceneName})");
        if (o.Screenshot != null && o.Headless) return GameLaunch.UsageError("--screenshot needs the window (leave out --headless)");

        // Refused before anything is made: a mistyped scene must not create a data folder or a log.
        if (UnknownScene(o.Scene) is string complaint) return GameLaunch.Refuse(complaint);

        var options = GameLaunch.HostOptionsFor(o);
        if (o.Headless)
        {
            using var run = RunHost.Headless(options);
            var host = (HeadlessHost)run.Host;
            if (!StartScene(host, o)) return HostCommandLine.UsageExitCode;
            var bench = HeadlessRun.For(o).Run(host);
            host.Quit();
            if (bench != null) Console.Out.WriteLine(bench.End("headless").ToJson());
            return 0;
        }
        using (var run = RunHost.Window(options))
        {
            if (run == null) return 1;
            if (!StartScene(run.Host, o)) return HostCommandLine.UsageExitCode;
            var bench = o.NewBench();
            run.RunWindow(o, bench);
            if (bench != null) Console.Out.WriteLine(bench.End("window").ToJson());
        }
        return 0;
    }

    private static bool StartScene(EngineHost host, RunOptions o)
    {
        var (name, autopilot) = (o.Scene, o.Autopilot);
        var scenes = host.Engine.Scenes;
        // A quality from the command line holds for this run; the menu leaves it alone.
        GameContext.Of(host.Engine).QualityForRun = o.Quality;
        // A folder that cannot be written still has its sounds to read; they are made again only if missing.
        if (host.DataPath.Length > 0) StuntCycle.Content.Audio.GameAudio.UseDataDirectory(host.Engine, host.DataPath);
        // The editor saves the player's tracks under the run's data folder.
        host.Engine.State<StuntCycle.Editor.EditorSession>().DataDir = host.DataPath;
        SceneRegistry.Register(scenes);
        ReferenceScenes.Register(scenes); // what benchmarks measure the game against
        name ??= scenes.NameOf(0);
        if (name == null || scenes.IndexOf(name) < 0)
        {
            var known = Enumerable.Range(0, scenes.SceneCount).Select(i => scenes.NameOf(i));
            GameLaunch.Complain($"no scene named '{name}' (scenes: {string.Join(", ", known)})");
            return false;
        }
        host.LoadScene(name);
        if (autopilot) TestGroundAutopilot.Create();
        return true;
    }

    /// <summary>Why the named scene cannot be started, or null when it exists (or none is named).</summary>
    private static string? UnknownScene(string? name)
    {
        if (name == null) return null;
        var scenes = new StuntCycle.Engine.Engine().Scenes; // a bare registry: no host, no files
        SceneRegistry.Register(scenes);
        ReferenceScenes.Register(scenes);
        if (scenes.IndexOf(name) >= 0) return null;
        var known = Enumerable.Range(0, scenes.SceneCount).Select(i => scenes.NameOf(i));
        return $"no scene named '{name}' (scenes: {string.Join(", ", known)})";
    }
}
