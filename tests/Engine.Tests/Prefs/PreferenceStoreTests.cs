/*
 * Exercises a key-value preference store against real files: values go in through typed setters,
 * reach disk on Save or when the engine quits, and are checked by opening a second store on the
 * same path. xUnit creates a new instance per test case, so the constructor makes a temporary
 * folder and subscribes to the log event, and Dispose undoes both. The captured log lets the
 * failure tests check that trouble is reported as well as survived.
 */
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Engine.Tests.Prefs;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test case its own folder, so none can see another's prefs.json.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sc-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogLevel Level, string Text)> _log = new();
    private string FilePath => Path.Combine(_dir, "prefs.json");

    public PreferenceStoreTests()
    {
        Directory.CreateDirectory(_dir);
        Log.Message += OnLog;
    }

    private void OnLog(LogLevel level, string text) => _log.Add((level, text));

    public void Dispose()
    {
        // The event would otherwise keep this instance reachable and go on filling its list after
        // the test.
        Log.Message -= OnLog;
        // A file still held open must not turn a passed test into a failed one, so IOException is
        // swallowed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void SavedValuesAreReadByANewStoreOnTheSameFile()
    {
        var a = PreferenceStore.Open(FilePath);
        a.SetInt("FreeCash", int.MaxValue);
        a.SetInt("freecash", -7); // keys are case-sensitive
        a.SetFloat("_soundVolume", -80f);
        // The smallest normal float: it comes back equal if the text form keeps enough digits.
        a.SetFloat("tiny", 1.17549435E-38f);
        a.SetString("playerName", "Zoë \"quoted\" \n name");
        Assert.True(a.Save());

        var b = PreferenceStore.Open(FilePath);
        Assert.Equal(int.MaxValue, b.GetInt("FreeCash", 0));
        Assert.Equal(-7, b.GetInt("freecash", 0));
        Assert.Equal(-80f, b.GetFloat("_soundVolume", 0f));
        Assert.Equal(1.17549435E-38f, b.GetFloat("tiny", 0f));
        Assert.Equal("Zoë \"quoted\" \n name", b.GetString("playerName", ""));
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(_dir)); // no temporary file left behind
    }

    [Fact]
    public void WritesWithoutASaveAreLostWhenTheProcessDies()
    {
        var a = PreferenceStore.Open(FilePath);
        a.SetInt("kept", 1);
        a.Save();
        // From here the changes live in memory alone. The file still says kept = 1, so neither the
        // 5 nor the delete shows up in b.
        a.SetInt("lost", 2);
        a.SetInt("kept", 5);
        a.DeleteKey("kept");
        // killed here: no Save, no quit

        var b = PreferenceStore.Open(FilePath);
        Assert.Equal(1, b.GetInt("kept", 0));
        Assert.False(b.HasKey("lost"));
    }

    [Fact]
    public void QuitSavesThroughTheEngine()
    {
        var engine = new StuntCycle.Engine.Engine();
        var a = PreferenceStore.Open(FilePath);
        a.SaveOnQuit(engine);
        a.SetFloat("_bgMusicVolume", -12.5f);
        engine.Quit();
        Assert.Equal(-12.5f, PreferenceStore.Open(FilePath).GetFloat("_bgMusicVolume", 0f));
    }

    [Fact]
    public void MissingKeysAndKeysOfAnotherTypeReadAsTheDefault()
    {
        var s = PreferenceStore.InMemory();
        s.SetInt("i", 3);
        s.SetFloat("f", 2.5f);
        s.SetString("s", "x");
        // A getter of another type gives the caller's default instead of converting: the float 2.5
        // reads as -1, not 2.
        Assert.Equal(-1, s.GetInt("f", -1));
        Assert.Equal(9f, s.GetFloat("i", 9f));
        Assert.Equal("d", s.GetString("i", "d"));
        Assert.Equal(1, s.GetInt("absent", 1));
        s.SetInt("f", 4); // a key can change type by being written again
        Assert.Equal(4, s.GetInt("f", 0));
        Assert.Equal(0f, s.GetFloat("f", 0f));
    }

    /// <summary>
    /// The rows fail at different depths: broken JSON, no content, a root that is not an object, a
    /// value that does not fit its type, and an unknown type name.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"version\":1,\"values\":{\"FreeCash\":{\"int\":\"lots\"}}}")]
    [InlineData("{\"version\":1,\"values\":{\"FreeCash\":{\"money\":5}}}")]
    public void AnUnreadableFileIsSetAsideAndTheStoreStartsFromDefaults(string content)
    {
        File.WriteAllText(FilePath, content);
        var s = PreferenceStore.Open(FilePath);

        Assert.Equal(0, s.GetInt("FreeCash", 0));
        Assert.NotNull(s.SetAsidePath);
        Assert.StartsWith(FilePath + ".bad-", s.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(s.SetAsidePath!));
        // Set aside means moved, not copied, which leaves the path free for the next Save.
        Assert.False(File.Exists(FilePath));
        Assert.Contains(_log, l => l.Level == LogLevel.Warning && l.Text.Contains(s.SetAsidePath!));

        s.SetInt("FreeCash", 100);
        Assert.True(s.Save());
        Assert.Equal(100, PreferenceStore.Open(FilePath).GetInt("FreeCash", 0));
        Assert.Equal(content, File.ReadAllText(s.SetAsidePath!)); // the bad file is kept
    }

    [Fact]
    public void AnUnwritableFolderLogsAnErrorAndKeepsWorkingInMemory()
    {
        // A plain file stands where the folder should be, so the save fails without any need to
        // change permissions.
        var blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "x");
        var s = PreferenceStore.Open(Path.Combine(blocker, "prefs.json"));

        s.SetInt("FreeCash", 42);
        Assert.False(s.Save());
        Assert.Equal(42, s.GetInt("FreeCash", 0));
        Assert.Contains(_log, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void NonFiniteFloatsAreRefusedSoLaterSavesStillWork()
    {
        var s = PreferenceStore.Open(FilePath);
        s.SetFloat("v", -3f);
        // A refused write leaves the key as it was: "v" keeps -3 and "w" never comes into being.
        // JSON numbers can express neither value.
        s.SetFloat("v", float.NaN);
        s.SetFloat("w", float.PositiveInfinity);
        Assert.True(s.Save());
        var b = PreferenceStore.Open(FilePath);
        Assert.Equal(-3f, b.GetFloat("v", 0f));
        Assert.False(b.HasKey("w"));
    }
}
