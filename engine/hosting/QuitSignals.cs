using System.Runtime.InteropServices;

namespace StuntCycle.Engine.Hosting;

/// <summary>
/// Ctrl-C, a terminal hang-up and a polite kill (a desktop session logging out, a service manager
/// stopping us) end the game like closing its window: the quit callbacks run and progress is saved.
/// A second signal while that quit is still under way ends the process at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();

    private QuitSignals(Engine engine)
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    if (engine.QuitRequested) return; // asked twice: let the system end us
                    ctx.Cancel = true;
                    Log.Info($"{ctx.Signal}: quitting");
                    engine.RequestQuit();
                }));
            }
            catch (PlatformNotSupportedException) { /* this system does not have that signal */ }
        }
    }

    /// <summary>Routes the quit signals to the engine until disposed.</summary>
    public static QuitSignals Install(Engine engine) => new(engine);

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
