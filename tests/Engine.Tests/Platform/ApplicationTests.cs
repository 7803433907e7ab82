/*
 * Checks the static Application and QualitySettings services against a headless host, which
 * records the links handed to it. ApplicationTests covers address checks, the data folder rule,
 * quality levels and quitting, with a new host for each test and warnings gathered through
 * Log.Message. DataFolderTests writes real files under a temporary folder and then builds a host
 * over them, because settings are read while the host is being built. Settings and log are
 * process-wide, so listeners are removed again after use.
 */
using System.Text.Json.Nodes;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Engine.Tests.Platform;

public sealed class ApplicationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _warnings = new();

    public ApplicationTests()
    {
        // xUnit builds the class anew for each test, and field initialisers run before this body,
        // so the host already exists and these settings replace whatever it loaded.
        Log.Message += Capture;
        Application.Settings = new BuildSettings(new JsonObject { ["StoreWebPrefix"] = "https://store.test/apps/details?id=" });
    }

    public void Dispose()
    {
        Log.Message -= Capture;
        _host.Dispose();
    }

    private void Capture(LogLevel level, string text) { if (level >= LogLevel.Warning) _warnings.Add(text); }

    /// <summary>
    /// Null means refused. Accepted addresses come back in normal form: a bare host gains its
    /// slash, and scheme and host become lower case. A store link becomes the configured prefix
    /// plus its id, and an id followed by characters such as ; or &amp; is refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a?b=c#d", "https://example.com/a?b=c#d")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("HTTPS://Example.com/x", "https://example.com/x")]
    [InlineData("market://details?id=org.stuntcycle.game", "https://store.test/apps/details?id=org.stuntcycle.game")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("ftp://example.com/", null)]
    [InlineData("/usr/bin/xterm", null)]
    [InlineData("relative/page.html", null)]
    [InlineData("example.com", null)]
    [InlineData("https://exa mple.com/", null)]
    [InlineData(" https://example.com/", null)]
    [InlineData("https://example.com/\n--help", null)]
    [InlineData("https://example.com/\u0000", null)]
    [InlineData("", null)]
    [InlineData("market://details?id=x;rm -rf", null)]
    [InlineData("market://details?id=a&b=c", null)]
    [InlineData("market://search?q=pub:Someone", null)]
    public void AddressesAreValidatedAndStoreLinksMapped(string url, string? expected)
    {
        Assert.Equal(expected, Application.ResolveUrl(url));
    }

    [Fact]
    public void StoreLinksAreRefusedWithoutAUsableStorePrefix()
    {
        // This prefix is set but does not lead to a web address; the empty settings below cover a
        // prefix that is missing.
        Application.Settings = new BuildSettings(new JsonObject { ["StoreWebPrefix"] = "javascript:" });
        Assert.Null(Application.ResolveUrl("market://details?id=org.stuntcycle.game"));
        Application.Settings = new BuildSettings();
        Assert.Null(Application.ResolveUrl("market://details?id=org.stuntcycle.game"));
    }

    /// <summary>
    /// The rows vary the case of the scheme and the place where the id lands: with the last prefix,
    /// a.b would be appended to x= and not to id=.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=")]
    [InlineData("MARKET://details?id=")]
    [InlineData("market://details?id=org.other.app&x=")]
    public void AStorePrefixThatIsItselfAStoreLinkIsRefusedNamingTheSetting(string prefix)
    {
        // Each store link used to map through the prefix into another store link, until the stack ran out.
        Application.Settings = new BuildSettings(new JsonObject { ["StoreWebPrefix"] = prefix });
        Assert.Null(Application.ResolveUrl("market://details?id=a.b", out string? why));
        Assert.Contains("StoreWebPrefix", why);
        Assert.Contains("store link", why);

        // The same refusal as the caller sees it: false, nothing handed to the opener, and a
        // warning that names the setting to correct.
        Assert.False(Application.OpenUrl("market://details?id=org.stuntcycle.game"));
        Assert.Empty(_host.OpenedLinks);
        Assert.Contains(_warnings, w => w.StartsWith("OpenUrl refused") && w.Contains("StoreWebPrefix"));
        // Web addresses are not touched by the store mapping.
        Assert.Equal("https://example.com/", Application.ResolveUrl("https://example.com/"));
    }

    [Fact]
    public void OpenUrlHandsOnlyAcceptedAddressesToTheOpenerAndLogsRefusals()
    {
        Assert.True(Application.OpenUrl("market://details?id=org.stuntcycle.game"));
        Assert.False(Application.OpenUrl("file:///etc/shadow"));
        Assert.False(Application.OpenUrl(null));

        Assert.Equal(["https://store.test/apps/details?id=org.stuntcycle.game"], _host.OpenedLinks);
        // The file address and the null give one warning each.
        Assert.Equal(2, _warnings.Count(w => w.StartsWith("OpenUrl refused")));
    }

    /// <summary>
    /// The option is used exactly as given, while the other two sources get the product name
    /// appended. An empty or relative XDG_DATA_HOME counts as unset, so the choice falls through to
    /// HOME.
    /// </summary>
    [Theory]
    [InlineData("/custom/dir", "/xdg", "/home/u", "/custom/dir")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/StuntCycle")]
    [InlineData(null, "relative/xdg", "/home/u", "/home/u/.local/share/StuntCycle")]
    [InlineData(null, null, "/home/u", "/home/u/.local/share/StuntCycle")]
    [InlineData(null, "", "/home/u", "/home/u/.local/share/StuntCycle")]
    public void DataFolderComesFromTheOptionThenXdgThenHome(string? option, string? xdg, string home, string expected)
    {
        // Passing the lookup in keeps the machine's own environment out of the result.
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null };
        Assert.Equal(expected, Application.ResolveDataPath(option, "StuntCycle", Env));
    }

    [Fact]
    public void QualityLevelChangesAreAnnouncedAndOutOfRangeValuesIgnored()
    {
        var seen = new List<int>();
        void OnChanged(int l) => seen.Add(l);
        QualitySettings.Changed += OnChanged;
        try
        {
            // The first 2 is announced, the second is no change, 3 and -1 are out of range, and 0
            // is announced, which gives [2, 0]. The level must not already be 2 at the start, or
            // the first event would be absent.
            QualitySettings.Level = 2;
            QualitySettings.Level = 2;
            QualitySettings.Level = 3;
            QualitySettings.Level = -1;
            QualitySettings.Level = 0;
        }
        finally { QualitySettings.Changed -= OnChanged; }
        Assert.Equal([2, 0], seen);
        Assert.Equal(0, QualitySettings.Level);
    }

    [Fact]
    public void QuitAsksTheRunningEngineToStop()
    {
        // A plain step must leave the flag down, so that the later true comes from Quit.
        _host.Step();
        Assert.False(_host.Engine.QuitRequested);
        Application.Quit();
        Assert.True(_host.Engine.QuitRequested);
    }
}

/// <summary>
/// Shares an xUnit collection with LogAndFolderTests, so the two classes do not run in parallel;
/// both use the one static log file.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class DataFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("stuntcycle-test-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Creates missing parent folders and returns the full path, which the tests pass on as a
    /// settings file or use as an obstacle.
    /// </summary>
    private string Write(string relative, string text)
    {
        string path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void SettingsInTheDataFolderOverrideTheShippedOnesKeyByKey()
    {
        string shipped = Write("ship/settings.json",
            """{ "PackageId": "org.shipped", "StoreWebPrefix": "https://a.test/?id=", "ads": { "a": "1", "b": "2" } }""");
        Write("data/settings.json", """{ "PackageId": "org.local", "ads": { "b": "20" }, "Extra": true }""");

        using var host = new HeadlessHost(new HostOptions { DataDir = Path.Combine(_root, "data"), SettingsFile = shipped, LogToFile = false });

        Assert.Equal("org.local", Application.PackageId);
        Assert.Equal("https://a.test/?id=", Application.Settings.GetString("StoreWebPrefix"));
        // The nested ads object is merged too: a keeps the shipped 1 and b takes the local 20.
        // Replacing the object whole would lose a.
        Assert.Equal("1", Application.Settings.GetString("ads.a"));
        Assert.Equal("20", Application.Settings.GetString("ads.b"));
        Assert.True(Application.Settings.GetBool("Extra"));
    }

    [Fact]
    public void ABrokenOverrideIsLoggedAndTheShippedSettingsStay()
    {
        string shipped = Write("ship/settings.json", """{ "PackageId": "org.shipped" }""");
        // The object is never closed, so it is not valid JSON. Its PackageId must not be taken
        // over from the half that can be read.
        Write("data/settings.json", """{ "PackageId": "org.local", """);
        var warnings = new List<string>();
        void Capture(LogLevel l, string m) { if (l == LogLevel.Warning) warnings.Add(m); }
        // Subscribed before the host is built, since that is when the settings are read.
        Log.Message += Capture;
        try
        {
            using var host = new HeadlessHost(new HostOptions { DataDir = Path.Combine(_root, "data"), SettingsFile = shipped, LogToFile = false });
            Assert.Equal("org.shipped", Application.PackageId);
        }
        finally { Log.Message -= Capture; }
        Assert.Contains(warnings, w => w.Contains("data/settings.json") && w.Contains("ignored"));
    }

    [Fact]
    public void AnUnwritableDataFolderIsLoggedAndTheGameKeepsRunning()
    {
        // A regular file in the parent's place blocks folder creation even for a root user, whom
        // permission bits would not stop.
        string blocker = Write("not-a-folder", "a file where the data folder's parent should be");
        var warnings = new List<string>();
        void Capture(LogLevel l, string m) { if (l == LogLevel.Warning) warnings.Add(m); }
        Log.Message += Capture;
        try
        {
            using var host = new HeadlessHost(new HostOptions { DataDir = Path.Combine(blocker, "data"), LogToFile = false });
            host.StepFrames(3);
            Assert.False(Application.DataFolderWritable);
            Assert.Equal(3, Time.FrameCount);
        }
        finally { Log.Message -= Capture; }
        Assert.Contains(warnings, w => w.Contains("not writable"));
    }

    [Fact]
    public void TheLogFileIsWrittenInTheDataFolderUnderTheProductName()
    {
        string data = Path.Combine(_root, "data");
        // The host is disposed and the log file closed before the text is read back, so nothing is
        // still held open for writing.
        using (var host = new HeadlessHost(new HostOptions { DataDir = data, ProductName = "Kite Run" }))
        {
            Log.Info("hello from the log test");
            host.Quit();
        }
        Log.CloseFile();
        // "Kite Run" becomes "kiterun": lower case, with the space removed.
        string log = File.ReadAllText(Path.Combine(data, "logs", "kiterun.log"));
        Assert.Contains("hello from the log test", log);
    }
}
