using StuntCycle.Engine.Platform;

namespace StuntCycle.Engine.Hosting;

/// <summary>
/// What both hosts share: one engine made current, the input system, and the platform services
/// (data folder, log file, build settings, preference store) set up before the first frame.
/// </summary>
public abstract class EngineHost : IDisposable
{
    private string? _tempDir;
    private bool _disposed;

    public Engine Engine { get; }
    public HostOptions Options { get; }
    public string DataPath => Engine.State<ApplicationState>().PersistentDataPath;

    protected EngineHost(HostOptions options)
    {
        Options = options;
        // Input, screen, quality, settings and the store are the new engine's own, so they start fresh.
        Log.ReadLevelFrom(options.LogVariableName);
        Engine = new Engine().MakeCurrent();
        if (options.UiStyle != null) Engine.SetState(options.UiStyle);
        Engine.State<QualityState>().StartAt(options.Quality);
        var app = Engine.State<ApplicationState>();
        app.ProductName = options.ProductName;
        app.UrlOpener = options.UrlOpener ?? OpenLink;
        app.NetworkReachable = options.NetworkReachable;
        InputSystem.Install(Engine);
        StartPlatformServices();
        Engine.Quitting += OnQuitting;
    }

    /// <summary>How this host opens a link nobody chose an opener for.</summary>
    protected abstract bool OpenLink(string url);

    private void StartPlatformServices()
    {
        if (Options.NetworkReachable == null) NetworkProbe.RefreshInBackground(); // answered long before the first frame needs it
        string dir;
        if (Options.TemporaryDataDir)
        {
            dir = _tempDir = Path.Combine(Path.GetTempPath(), $"{Options.FileSafeName}-{Environment.ProcessId}-{Guid.NewGuid():N}");
        }
        else dir = Application.ResolveDataPath(Options.DataDir, Options.ProductName);

        bool writable = Application.UseDataFolder(dir);
        if (writable && Options.LogToFile) Log.OpenFile(Path.Combine(dir, "logs", Options.FileSafeName + ".log"));
        Engine.State<ApplicationState>().Settings = BuildSettings.Load(Options.SettingsFile ?? BuildSettings.ShippedPath, Path.Combine(dir, BuildSettings.FileName));
        OpenPreferenceStore(dir, writable);
        Log.Info($"data folder {dir}{(writable ? "" : " (not writable)")}, quality {QualitySettings.Names[Engine.State<QualityState>().Level]}");
    }

    private void OpenPreferenceStore(string dir, bool writable)
    {
        string path = Path.Combine(dir, "prefs.json");
        Engine.State<ApplicationState>().Preferences = writable ? PreferenceStore.Open(path) : PreferenceStore.InMemory();
    }

    private void OnQuitting()
    {
        Engine.State<ApplicationState>().Preferences.Save();
        Log.Info("quit");
    }

    /// <summary>Normal end of the program: the components' quit callbacks, then the store is saved. Runs once.</summary>
    public void Quit() => Engine.Quit();

    /// <summary>Loads the scene into the engine (between frames: at once).</summary>
    public void LoadScene(string name) { Engine.MakeCurrent(); Engine.Scenes.LoadScene(name); }
    public void LoadScene(int buildIndex) { Engine.MakeCurrent(); Engine.Scenes.LoadScene(buildIndex); }

    protected virtual void OnDispose() { }

    /// <summary>Releases the host (the window, a temporary data folder). Does not run the quit callbacks: call <see cref="Quit"/> for that.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        OnDispose();
        Engine.ClearCurrent(Engine);
        if (_tempDir != null)
        {
            try { Directory.Delete(_tempDir, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        GC.SuppressFinalize(this);
    }
}
