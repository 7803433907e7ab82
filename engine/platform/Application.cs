using System.Diagnostics;
using System.Text.RegularExpressions;

namespace StuntCycle.Engine.Platform;

/// <summary>The running program: quit, links, build settings, the data folder and the network.</summary>
public static partial class Application
{
    /// <summary>The product the host runs (it names the data folder).</summary>
    public static string ProductName => S.ProductName;
    /// <summary>Settings key of the web address that store links ("market://details?id=X") open: the prefix, then X.</summary>
    public const string StoreWebPrefixKey = "StoreWebPrefix";
    public const string PackageIdKey = "PackageId";

    private static ApplicationState S => EngineState<ApplicationState>.Current;

    /// <summary>The build settings (shipped file overridden by the data folder's).</summary>
    public static BuildSettings Settings { get => S.Settings; set => S.Settings = value ?? new BuildSettings(); }

    public static string PackageId => Settings.GetString(PackageIdKey);

    /// <summary>Where the preference store, caches and logs live.</summary>
    public static string PersistentDataPath => S.PersistentDataPath;

    /// <summary>False when the data folder could not be written: the run keeps its progress in memory only.</summary>
    public static bool DataFolderWritable => S.DataFolderWritable;

    public static bool IsQuitting => Engine.Current?.QuitRequested ?? false;

    /// <summary>Asks the host to end the program after this frame (the quit callbacks run and the store is saved).</summary>
    public static void Quit()
    {
        if (Engine.Current is { } e) e.RequestQuit();
        else Log.Warning("Application.Quit: no running engine");
    }

    // ---- data folder ----

    /// <summary>
    /// The data folder: the given one, else $XDG_DATA_HOME/product, else $HOME/.local/share/product
    /// (the account's home from the system when HOME is unset; tests pass their own). Null when no
    /// absolute home can be found: the game then keeps nothing rather than write into whatever the
    /// working folder happens to be.
    /// </summary>
    public static string? ResolveDataPath(string? overrideDir, string productName, Func<string, string?>? getEnv = null, Func<string?>? accountHome = null)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        getEnv ??= Environment.GetEnvironmentVariable;
        string? xdg = getEnv("XDG_DATA_HOME");
        // Relative values are invalid for these variables and are ignored.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, productName);
        string? home = getEnv("HOME");
        if (string.IsNullOrWhiteSpace(home) || !Path.IsPathRooted(home))
            home = (accountHome ?? (() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)))();
        if (string.IsNullOrWhiteSpace(home) || !Path.IsPathRooted(home)) return null;
        return Path.Combine(home, ".local", "share", productName);
    }

    /// <summary>Creates the data folder and checks it can be written; an unwritable one is logged and the run goes on without it.</summary>
    public static bool UseDataFolder(string path)
    {
        var s = S;
        s.PersistentDataPath = path;
        try
        {
            Directory.CreateDirectory(path);
            string probe = Path.Combine(path, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            s.DataFolderWritable = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            s.DataFolderWritable = false;
            Log.Warning($"data folder {path} is not writable ({e.Message}); saved progress is read, but nothing is saved in this run");
        }
        return s.DataFolderWritable;
    }

    // ---- links ----

    /// <summary>Opens a web address (http or https, absolute) or a store link; anything else is refused and logged.</summary>
    public static bool OpenUrl(string? url)
    {
        string? target = ResolveUrl(url, out string? why);
        if (target == null)
        {
            Log.Warning($"OpenUrl refused {Describe(url)}: {why}");
            return false;
        }
        Log.Info($"OpenUrl {Describe(target)}");
        try { return S.UrlOpener(target); }
        catch (Exception e)
        {
            Log.Warning($"OpenUrl {Describe(target)} failed: {e.Message}");
            return false;
        }
    }

    /// <summary>The address to open, or null with the reason it is refused. Store links map through the settings' store prefix.</summary>
    public static string? ResolveUrl(string? url, out string? reason)
    {
        if (url == null || !url.StartsWith("market:", StringComparison.OrdinalIgnoreCase)) return ResolveWebAddress(url, out reason);
        if (!Printable(url, out reason)) return null;
        var m = StoreLink().Match(url);
        if (!m.Success) { reason = "unsupported store link"; return null; }
        string prefix = Settings.GetString(StoreWebPrefixKey);
        if (prefix.Length == 0) { reason = $"no {StoreWebPrefixKey} in the settings"; return null; }
        // A store link maps once, to a web address: a prefix that is a store link itself would map
        // on for ever, so it is refused like any other prefix that does not give a web page.
        string mapped = prefix + m.Groups[1].Value;
        if (mapped.StartsWith("market:", StringComparison.OrdinalIgnoreCase))
        {
            reason = $"{StoreWebPrefixKey} {Describe(prefix)} in the settings is itself a store link; it must be a web address (http or https)";
            return null;
        }
        string? web = ResolveWebAddress(mapped, out string? inner);
        reason = web == null ? $"{StoreWebPrefixKey} {Describe(prefix)} in the settings is not usable ({inner})" : null;
        return web;
    }

    /// <summary>An absolute http or https address with a host, normalised; null with the reason otherwise.</summary>
    private static string? ResolveWebAddress(string? url, out string? reason)
    {
        if (string.IsNullOrEmpty(url)) { reason = "empty address"; return null; }
        if (!Printable(url, out reason)) return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "not an absolute address"; return null; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { reason = $"scheme '{uri.Scheme}' is not http or https"; return null; }
        if (string.IsNullOrEmpty(uri.Host)) { reason = "no host"; return null; }
        return uri.AbsoluteUri;
    }

    private static bool Printable(string url, out string? reason)
    {
        reason = null;
        foreach (char c in url)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c)) { reason = "address contains spaces or control characters"; return false; }
        }
        return true;
    }

    public static string? ResolveUrl(string? url) => ResolveUrl(url, out _);

    [GeneratedRegex(@"^market://details\?id=([A-Za-z][A-Za-z0-9_]*(?:\.[A-Za-z0-9_]+)*)$", RegexOptions.CultureInvariant)]
    private static partial Regex StoreLink();

    /// <summary>Addresses are logged cut to a readable length: a page can hand us megabytes.</summary>
    private const int LoggedAddressChars = 200;

    private static string Describe(string? url)
    {
        if (url == null) return "(null)";
        var clean = new string(url.Take(LoggedAddressChars).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return url.Length > LoggedAddressChars ? $"'{clean}…' ({url.Length} characters)" : $"'{clean}'";
    }

    /// <summary>Starts xdg-open with the address as its single argument; no shell is involved.</summary>
    internal static bool LaunchDesktopOpener(string url)
    {
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        var p = Process.Start(psi);
        if (p == null) return false;
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) => p.Dispose();
        return true;
    }

    // ---- network ----

    /// <summary>Whether some non-loopback network interface is up. Cheap: answered from a cache refreshed in the background.</summary>
    public static bool InternetReachable => S.NetworkReachable ?? NetworkProbe.Reachable;
}

/// <summary>
/// One engine's application: what <see cref="Application"/>, <see cref="Prefs"/> and
/// <see cref="PreferenceStore.Current"/> answer from. The host fills it in before the first frame.
/// </summary>
public sealed class ApplicationState
{
    private BuildSettings _settings = new();
    private PreferenceStore _preferences = PreferenceStore.InMemory();

    public BuildSettings Settings { get => _settings; set => _settings = value ?? new BuildSettings(); }
    public string ProductName { get; internal set; } = "";
    public string PersistentDataPath { get; internal set; } = "";
    public bool DataFolderWritable { get; internal set; }
    public PreferenceStore Preferences { get => _preferences; set => _preferences = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>Hands a validated address to whatever opens links for this host (the desktop's opener by default).</summary>
    public Func<string, bool> UrlOpener { get; set; } = Application.LaunchDesktopOpener;

    /// <summary>A pinned answer to "is the network up"; null asks the machine.</summary>
    public bool? NetworkReachable { get; set; }
}
