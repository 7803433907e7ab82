/*
 * Runs PreferenceStore on a real temporary folder through FaultyDisk, which throws a chosen
 * exception in place of a write or a move. Two test methods call the store directly, one lets a
 * HeadlessHost retry the save and show the toast, and the last looks only at the process's
 * file-size signal. xunit builds a new instance for each case, so the folder and the captured log
 * start empty. The handler on the static Log.Message has to come off again in Dispose, or it would
 * go on collecting lines from later tests.
 */
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;

namespace StuntCycle.Engine.Tests.Prefs;

/// <summary>A full disk, a quota or a file-size limit at a save: the file before stays, the progress waits in memory, saving goes on.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class FailedSavesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sc-failed-saves-").FullName;
    private readonly List<(LogLevel Level, string Text)> _log = new();
    private string Prefs => Path.Combine(_dir, "prefs.json");

    public FailedSavesTests() => Log.Message += OnLog;

    /// <summary>
    /// The event is static, so lines logged on other threads can land here too; the lock keeps two
    /// adds at once from corrupting the list.
    /// </summary>
    private void OnLog(LogLevel level, string text) { lock (_log) _log.Add((level, text)); }

    public void Dispose()
    {
        Log.Message -= OnLog;
        // An IOException here leaves the folder behind instead of failing a test that has already
        // passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "full", "the disk is full" },
        { "quota", "the disk quota is used up" },
        { "size-limit", "the file-size limit was reached" },
        { "read-only-disk", "the disk is read-only" },
    };

    /// <summary>
    /// The second argument becomes the exception's HResult and holds the Linux error number that
    /// goes with the message. A kind without its own arm falls through to the read-only disk, so a
    /// new row in Faults needs an arm here as well.
    /// </summary>
    private static IOException Fault(string kind, string path) => kind switch
    {
        "full" => FaultyDisk.DiskFull(path),
        "quota" => new IOException($"{path}: Disk quota exceeded", 122),
        "size-limit" => new IOException($"{path}: File too large", 27),
        _ => new IOException($"{path}: Read-only file system", 30),
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFailedSaveKeepsTheFileBeforeAndTheNextSaveThatWorksWritesEverything(string kind, string trouble)
    {
        var disk = new FaultyDisk();
        var s = PreferenceStore.Open(Prefs, disk);
        s.SetInt("FreeCash", 100);
        Assert.True(s.Save());
        byte[] before = File.ReadAllBytes(Prefs);

        disk.WriteFault = Fault(kind, Prefs);
        s.SetInt("FreeCash", 300);       // a ride's coins...
        s.SetInt("Level2_isLocked", 0);  // ...and its unlock
        Assert.False(s.Save());
        // The second failure in a row gives the count of 2 that the recovery message reports, and
        // shows that the error is logged once only.
        Assert.False(s.Save());

        Assert.Equal(trouble, s.SaveTrouble);
        Assert.True(s.HasUnsavedChanges);
        Assert.Equal(300, s.GetInt("FreeCash", 0));
        // FaultyDisk throws before it touches the file, so a difference here would mean that the
        // store changed the file outside Replace.
        Assert.Equal(before, File.ReadAllBytes(Prefs));
        Assert.Single(_log, l => l.Level == LogLevel.Error && l.Text.Contains("cannot write")); // once, not at every try

        disk.WriteFault = null; // room again
        Assert.True(s.Save());
        Assert.Null(s.SaveTrouble);
        Assert.False(s.HasUnsavedChanges);
        // A second store on the plain disk shows what really reached the file. The fallback of 1
        // differs from the saved 0, so a lost unlock would be noticed.
        var reread = PreferenceStore.Open(Prefs);
        Assert.Equal((300, 0), (reread.GetInt("FreeCash", 0), reread.GetInt("Level2_isLocked", 1)));
        Assert.Contains(_log, l => l.Level == LogLevel.Info && l.Text.Contains("again after 2 failed saves"));
    }

    [Fact]
    public void AFolderInTheStoreSPlaceThatCannotBeMovedAsideShowsAsFailingSaves()
    {
        Directory.CreateDirectory(Prefs);
        var disk = new FaultyDisk { MoveFault = new IOException($"{Prefs}: Device or resource busy", 16) };
        var s = PreferenceStore.Open(Prefs, disk);
        Assert.Null(s.SetAsidePath);
        Assert.Contains(_log, l => l.Level == LogLevel.Warning && l.Text.Contains("nor set aside"));

        s.SetInt("FreeCash", 5);
        // No WriteFault is set: the real replace fails because a folder still holds the path.
        Assert.False(s.Save());
        Assert.Equal("prefs.json cannot be written", s.SaveTrouble); // what the player is told, and the host retries
        Assert.Equal(5, s.GetInt("FreeCash", 0));
        Directory.Delete(Prefs); // the folder goes: the next try saves
        Assert.True(s.Save());
        Assert.Equal(5, PreferenceStore.Open(Prefs).GetInt("FreeCash", 0));
    }

    [Fact]
    public void TheHostTellsThePlayerRetriesOnATimerAndSaysWhenSavingWorksAgain()
    {
        using var host = new HeadlessHost(new HostOptions { DataDir = _dir, LogToFile = false, GiveBackMemoryAfterLoads = false });
        var disk = new FaultyDisk { WriteFault = FaultyDisk.DiskFull(Prefs) };
        var store = PreferenceStore.Open(Prefs, disk);
        PreferenceStore.Current = store;
        store.SetInt("FreeCash", 500);
        Assert.False(store.Save());
        // Failed replaces count too, so this baseline already includes the save just refused.
        int tries = disk.Replaces;

        host.Step(0.1f);
        Assert.Equal(SaveRetry.FailedText("the disk is full"), Toast.Current);
        Assert.Equal("Progress could not be saved: the disk is full. Trying again.", Toast.Current);
        // Up to here RetrySeconds - 0.9 seconds have passed, so no retry is due. The next 1.5
        // seconds bring it to RetrySeconds + 0.6, enough for one retry.
        host.StepSeconds(SaveRetry.RetrySeconds - 1f, 0.1f);
        Assert.Equal(tries, disk.Replaces); // not at every frame
        host.StepSeconds(1.5f, 0.1f);
        Assert.Equal(tries + 1, disk.Replaces);
        Assert.False(File.Exists(Prefs));

        disk.WriteFault = null;
        host.StepSeconds(SaveRetry.RetrySeconds, 0.1f);
        Assert.Equal(SaveRetry.SavedAgainText, Toast.Current);
        Assert.Null(store.SaveTrouble);
        Assert.Equal(500, PreferenceStore.Open(Prefs).GetInt("FreeCash", 0));
        int saved = disk.Replaces;
        host.StepSeconds(2 * SaveRetry.RetrySeconds, 0.5f);
        Assert.Equal(saved, disk.Replaces); // nothing more to do
    }

    [Fact]
    public void AHostIgnoresTheFileSizeSignalSoAWritePastTheLimitOnlyFails()
    {
        // Built only for what it does to the process: by default Linux ends a process that gets
        // this signal, while an ignored one turns the write into an ordinary error.
        using var host = new HeadlessHost();
        Assert.True(FileSizeSignal.IsIgnoredNow());
    }
}
