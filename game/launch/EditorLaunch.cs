/*
 * Has the track document ready before any host opens, so a file that cannot be read ends the run
 * with only a complaint. The headless and window paths then share Open, which fills the engine's
 * EditorSession before it loads the editor scene. Both finish by printing a benchmark line if one
 * was recorded.
 */
using StuntCycle.Content.Track;
using StuntCycle.Editor;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Scenes;

namespace StuntCycle.Launch;

/// <summary>`--editor [PATH]`: the track editor on a level file, or on a new track.</summary>
public static class EditorLaunch
{
    public static int Run(RunOptions o)
    {
        // The refusals here and below return the usage exit code.
        if (o.LevelText != null || o.LevelFile != null) return GameLaunch.Refuse("--editor opens its own track; leave out --level and --level-file");
        TrackDocument doc;
        string name;
        if (o.Editor!.Length == 0) { name = "My track"; doc = TrackDocument.New(name); }
        else
        {
            // For "tracks/hills.txt" the session's name starts as "hills", while the document is
            // opened under "hills.txt".
            name = Path.GetFileNameWithoutExtension(o.Editor);
            try { doc = TrackDocument.Open(File.ReadAllText(o.Editor), Path.GetFileName(o.Editor)); }
            catch (LevelFormatException e) { return GameLaunch.Refuse(e.Message); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return GameLaunch.Refuse($"cannot read the level file '{o.Editor}': {e.Message}");
            }
        }
        var options = GameLaunch.HostOptionsFor(o);
        if (o.Headless)
        {
            using var run = RunHost.Headless(options);
            Open(run.Host, doc, name);
            // No end of its own is set here: without a frame count or benchmark seconds, the loop
            // runs until the engine is asked to quit.
            var bench = HeadlessRun.For(o).Run((HeadlessHost)run.Host);
            run.Host.Quit();
            if (bench != null) Console.Out.WriteLine(bench.End("headless").ToJson());
            return 0;
        }
        using (var run = RunHost.Window(options))
        {
            // A using block accepts null, so leaving here has nothing to dispose.
            if (run == null) return 1;
            Open(run.Host, doc, name);
            var bench = o.NewBench();
            run.RunWindow(o, bench);
            if (bench != null) Console.Out.WriteLine(bench.End("window").ToJson());
        }
        return 0;
    }

    /// <summary>Gives the engine its editor session and opens the editor scene.</summary>
    public static EditorSession Open(EngineHost host, TrackDocument doc, string name)
    {
        var session = host.Engine.State<EditorSession>();
        session.Document = doc;
        session.Name = TrackStore.SafeName(name);
        session.DataDir = host.DataPath;
        session.Leave = host.Quit;
        EditorScene.Register(host.Engine.Scenes);
        host.LoadScene(EditorScene.SceneName);
        return session;
    }
}
