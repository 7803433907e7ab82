using StuntCycle.Engine.Platform;

namespace StuntCycle.Engine.Hosting;

/// <summary>
/// What both hosts share: one engine made current, the input system, and the platform services
/// (data folder, log file, build settings, preference store) set up before the first frame.
/// </summary>
public abstract class EngineHost : IDisposable
{
    private string? _tempDir;
    private DataFolderLock? _folderLock;
    private bool _disposed;

    public Engine Engine { get; }
    public HostOptions Options { get; }
    public string DataPath => Engine.State<ApplicationState>().PersistentDataPath;

    protected EngineHost(HostOptions options)
    {
        Options = options;
        // Before anything is written: a file-size limit must fail a write, not end the game.
        FileSizeSignal.Ignore();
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
        UI.FrameCounterSystem.Install(Engine);
        if (options.GiveBackMemoryAfterLoads)
        {
            WorkingMemory.KeepLargeBlocksApart();
            MemoryKeeper.Install(Engine);
        }
        StartPlatformServices();
        Engine.Quitting += OnQuitting;
    }

    /// <summary>How this host opens a link nobody chose an opener for.</summary>
    protected abstract bool OpenLink(string url);

    private void StartPlatformServices()
    {
        if (Options.NetworkReachable == null) NetworkProbe.RefreshInBackground(); // answered long before the first frame needs it
        var app = Engine.State<ApplicationState>();
        string shipped = Options.SettingsFile ?? BuildSettings.ShippedPath;
        string? dir;
        if (Options.TemporaryDataDir)
        {
            dir = _tempDir = Path.Combine(Path.GetTempPath(), $"{Options.FileSafeName}-{Environment.ProcessId}-{Guid.NewGuid():N}");
        }
        else dir = Application.ResolveDataPath(Options.DataDir, Options.ProductName);
        if (dir == null)
        {
            LogStart();
            Log.Warning("no data folder: neither XDG_DATA_HOME nor HOME names an absolute folder; progress is kept in memory for this run only (give --data-dir DIR)");
            app.Settings = BuildSettings.Load(shipped, null);
            app.Preferences = PreferenceStore.InMemory();
            return;
        }

        bool writable = Application.UseDataFolder(dir);
        // One instance saves into a folder at a time; another one plays from what is saved there and keeps its changes to itself.
        string? savingOff = null;
        if (!writable) savingOff = "the data folder is not writable";
        else if ((_folderLock = DataFolderLock.TryAcquire(dir, Options.FileSafeName)) == null) savingOff = $"another {Options.ProductName} is using this data folder";
        if (savingOff == null && Options.LogToFile) Log.OpenFile(Path.Combine(dir, "logs", Options.FileSafeName + ".log"), SafeFile.OpenAppendNoFollow);
        LogStart();
        app.Settings = BuildSettings.Load(shipped, Path.Combine(dir, BuildSettings.FileName));
        string prefs = Path.Combine(dir, "prefs.json");
        app.Preferences = savingOff == null ? PreferenceStore.Open(prefs) : PreferenceStore.OpenReadOnly(prefs, savingOff);
        if (savingOff != null && writable) Log.Warning($"{savingOff}: this run plays from the saved progress but will not save");
        // The player hears it too: what they do in this run will be gone next time. The store may
        // have turned saving off itself, for a file it may not read.
        if (app.Preferences.SavingOffReason is { } off) UI.Toast.Show($"Progress will not be saved: {off}.", 5f);
        SaveRetry.Install(Engine);
        Log.Info($"data folder {dir}{(writable ? "" : " (not writable)")}, quality {QualitySettings.Names[Engine.State<QualityState>().Level]}");
    }

    /// <summary>Each run's first line in the log: which build wrote what follows.</summary>
    private void LogStart() =>
        Log.Info($"{Options.ProductName}{(Options.ProductVersion is { } v ? " " + v : "")} started (process {Environment.ProcessId}, {System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier})");

    private void OnQuitting()
    {
        var store = Engine.State<ApplicationState>().Preferences;
        if (!store.Save() && store.SaveTrouble is { } trouble) Log.Error($"quitting with progress that could not be saved ({trouble})");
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
        _folderLock?.Dispose();
        if (_tempDir != null)
        {
            try { Directory.Delete(_tempDir, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        GC.SuppressFinalize(this);
    }
}
