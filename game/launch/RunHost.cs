using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;

namespace StuntCycle.Launch;

/// <summary>
/// The host of one run from the command line, window or headless, with the quit signals routed to
/// it for as long as it is open: every way of starting gets both from here, so none can forget the signals.
/// </summary>
public sealed class RunHost : IDisposable
{
    private readonly QuitSignals _signals;

    private RunHost(EngineHost host)
    {
        Host = host;
        _signals = QuitSignals.Install(host.Engine);
    }

    public EngineHost Host { get; }
    public Engine.Engine Engine => Host.Engine;

    /// <summary>A headless host.</summary>
    public static RunHost Headless(HostOptions options) => new(new HeadlessHost(options));

    /// <summary>The game's window, or null after saying on stderr why it cannot open (the run then ends with exit code 1).</summary>
    public static RunHost? Window(HostOptions options)
    {
        try { return new RunHost(new WindowHost(options)); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            GameLaunch.Complain(e.Message);
            return null;
        }
    }

    /// <summary>Runs the window until it closes, the game quits or the command line's limits are reached, then quits.</summary>
    public void RunWindow(RunOptions o, BenchRecorder? bench = null) =>
        ((WindowHost)Host).Run(new RunLimits { Frames = o.Frames, Seconds = o.BenchSeconds, ScreenshotPath = o.Screenshot, Bench = bench });

    public void Dispose()
    {
        _signals.Dispose();
        Host.Dispose();
    }
}
