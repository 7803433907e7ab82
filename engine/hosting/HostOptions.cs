namespace StuntCycle.Engine.Hosting;

/// <summary>How a host starts: where its data lives, the first quality level, window settings.</summary>
public sealed record HostOptions
{
    /// <summary>The data folder; null means the user's data folder ($XDG_DATA_HOME/StuntCycle or ~/.local/share/StuntCycle).</summary>
    public string? DataDir { get; init; }
    /// <summary>Use a fresh folder under the temporary directory, removed when the host is disposed (tests).</summary>
    public bool TemporaryDataDir { get; init; }
    /// <summary>Write the log to &lt;data dir&gt;/logs/stuntcycle.log.</summary>
    public bool LogToFile { get; init; } = true;
    /// <summary>The shipped settings file; null means content/settings.json beside the binaries.</summary>
    public string? SettingsFile { get; init; }
    /// <summary>Quality level for this run; null keeps the default.</summary>
    public int? Quality { get; init; }
    public bool VSync { get; init; } = true;
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "StuntCycle";
    /// <summary>Opens a checked link; null leaves it to the host (the desktop's opener in a window, a log line headless).</summary>
    public Func<string, bool>? UrlOpener { get; init; }
    /// <summary>Pins whether the network is up; null asks the machine.</summary>
    public bool? NetworkReachable { get; init; }

    /// <summary>What tests use: a throw-away data folder and no log file.</summary>
    public static HostOptions ForTests => new() { TemporaryDataDir = true, LogToFile = false };
}
