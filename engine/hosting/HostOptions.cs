namespace StuntCycle.Engine.Hosting;

/// <summary>How a host starts: the product it runs, where its data lives, the first quality level, window settings.</summary>
public sealed record HostOptions
{
    /// <summary>Names the data folder, the log file and the usage text; the program's own name unless the game says.</summary>
    public string ProductName { get; init; } = System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name ?? "Game";
    /// <summary>The product's version, named on the first line every run writes to the log; null names none.</summary>
    public string? ProductVersion { get; init; }
    /// <summary>
    /// Draws the window's icon (a square picture's side and its RGBA rows, top first) for the
    /// desktop's task bar and window switcher; null leaves the desktop's default. Called off the main
    /// thread while the window opens.
    /// </summary>
    public Func<(int Side, byte[] Rgba)>? WindowIcon { get; init; }
    /// <summary>The window's title; null is the product name.</summary>
    public string? WindowTitle { get; init; }
    /// <summary>Starts every complaint on the command line; null is "product: ".</summary>
    public string? ErrorPrefix { get; init; }
    /// <summary>The environment variable that turns the debug log on (value "debug"); null is PRODUCT_LOG.</summary>
    public string? LogVariable { get; init; }
    /// <summary>The look of the interface builder's elements; null keeps the engine's plain one.</summary>
    public StuntCycle.Engine.UI.UiStyle? UiStyle { get; init; }

    public string Title => WindowTitle ?? ProductName;
    public string ErrorText => ErrorPrefix ?? $"{ProductName}: ";
    public string LogVariableName => LogVariable ?? $"{FileSafeName.ToUpperInvariant()}_LOG";
    /// <summary>The product name as it appears in file names (lower case, letters and digits).</summary>
    public string FileSafeName
    {
        get
        {
            var s = new string(ProductName.Where(char.IsAsciiLetterOrDigit).ToArray()).ToLowerInvariant();
            return s.Length > 0 ? s : "game";
        }
    }

    /// <summary>The data folder; null means the user's data folder ($XDG_DATA_HOME/product or ~/.local/share/product).</summary>
    public string? DataDir { get; init; }
    /// <summary>Use a fresh folder under the temporary directory, removed when the host is disposed (tests).</summary>
    public bool TemporaryDataDir { get; init; }
    /// <summary>Write the log to &lt;data dir&gt;/logs/&lt;product&gt;.log.</summary>
    public bool LogToFile { get; init; } = true;
    /// <summary>The shipped settings file; null means content/settings.json beside the binaries.</summary>
    public string? SettingsFile { get; init; }
    /// <summary>Quality level for this run; null keeps the default.</summary>
    public int? Quality { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>
    /// Frames a second the window host paces itself to, sleeping between frames, for where vsync does
    /// not take effect: null follows the display's refresh (60 where it is unknown), 0 runs uncapped.
    /// </summary>
    public int? FrameRateCap { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Opens a checked link; null leaves it to the host (the desktop's opener in a window, a log line headless).</summary>
    public Func<string, bool>? UrlOpener { get; init; }
    /// <summary>Pins whether the network is up; null asks the machine.</summary>
    public bool? NetworkReachable { get; init; }

    /// <summary>
    /// Keep large native blocks out of the C heap, and give the loading's scratch memory back to the
    /// system shortly after every scene load. Off unless the product asks: the give-back is a
    /// process-wide aggressive collection, which also empties shared array pools under every other
    /// engine in the process (tests run many at once).
    /// </summary>
    public bool GiveBackMemoryAfterLoads { get; init; }

    /// <summary>What tests use: a throw-away data folder, no log file, and no collections of their own between a test's frames.</summary>
    public static HostOptions ForTests => new() { TemporaryDataDir = true, LogToFile = false, GiveBackMemoryAfterLoads = false };
}
