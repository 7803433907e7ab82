/*
 * Puts damaged, unreadable, special or linked files where the game keeps its preferences,
 * settings, audio cache and log, then checks what is loaded, what stays on disk and whether saving
 * still works. Each test works in a fresh data folder, with a second folder for link targets and
 * shipped settings that must stay untouched. The constructor hooks the process-wide log, so tests
 * can count warnings in _log, and Dispose unhooks it and removes both folders. Tests usually
 * prepare a file, open a PreferenceStore on it, save, and reopen the path to see what really
 * reached the disk.
 */
using System.Diagnostics;
using System.Text.Json;
using StuntCycle.Engine;
using StuntCycle.Engine.Audio;
using StuntCycle.Engine.Hosting;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Engine.Tests.Prefs;

/// <summary>What a broken disk or a hostile user can leave in the data folder, and what the game makes of it.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
[Collection(ProcessWide.Name)]
public sealed class DamagedFilesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sc-damage-").FullName;
    private readonly string _outside = Directory.CreateTempSubdirectory("sc-outside-").FullName;
    private readonly List<(LogLevel Level, string Text)> _log = new();
    private string Prefs => Path.Combine(_dir, "prefs.json");

    /// <summary>
    /// Log.Message is static, so Dispose must remove this handler or messages from later tests
    /// would still reach this instance.
    /// </summary>
    public DamagedFilesTests() => Log.Message += OnLog;

    /// <summary>
    /// The lock is needed because some tests open stores on pool threads, and messages can be
    /// raised there.
    /// </summary>
    private void OnLog(LogLevel level, string text) { lock (_log) _log.Add((level, text)); }

    public void Dispose()
    {
        Log.Message -= OnLog;
        foreach (var d in new[] { _dir, _outside })
        {
            // A folder left read-only or immutable by a failed test could not be deleted, so the
            // protection comes off first.
            Unprotect(d);
            try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Both values differ from the defaults the tests pass to GetInt (0 for FreeCash, 1 for the
    /// lock), so a lost entry cannot look like a kept one.
    /// </summary>
    private const string GoodEntry = "\"Level1_isLocked\":{\"int\":0},\"FreeCash\":{\"int\":750}";

    [Theory]
    [InlineData("\"_soundVolume\":{\"float\":1e300}")]
    [InlineData("\"_soundVolume\":{\"float\":3.5e38}")]
    [InlineData("\"_soundVolume\":{\"float\":1e39}")]
    [InlineData("\"_soundVolume\":{\"float\":-1e39}")]
    [InlineData("\"_soundVolume\":{\"float\":\"loud\"}")]
    [InlineData("\"_UpdatedVehicle\":{\"int\":1.5}")]
    [InlineData("\"playerName\":{\"string\":7}")]
    [InlineData("\"x\":{\"money\":5}")]
    [InlineData("\"x\":[1]")]
    [InlineData("\"playerName\":{\"string\":\"a§b\"}")] // § stands for a byte that is not UTF-8
    public void ADamagedEntryIsDroppedTheFileSetAsideAndTheRestKeptAndSaved(string badEntry)
    {
        // Doubled braces in the interpolated string come out as single ones, so the good entries
        // and the bad one end up side by side in one "values" object.
        string content = $"{{\"version\":1,\"values\":{{{GoodEntry},{badEntry}}}}}";
        File.WriteAllBytes(Prefs, NotUtf8(content));

        var s = PreferenceStore.Open(Prefs);

        Assert.Equal(750, s.GetInt("FreeCash", 0));
        Assert.Equal(0, s.GetInt("Level1_isLocked", 1));
        // Exactly the two good keys remain: the bad entry is removed, not kept with a substitute
        // value.
        Assert.Equal(2, s.Keys.Count);
        Assert.NotNull(s.SetAsidePath);
        // The set-aside file must match byte for byte, including the byte that is not UTF-8, so
        // nothing of the player's file is lost by the repair.
        Assert.Equal(NotUtf8(content), File.ReadAllBytes(s.SetAsidePath!));
        Assert.Contains(_log, l => l.Level == LogLevel.Warning && l.Text.Contains("damaged entry"));
        // The good entries are on disk again at once, and later saves work run after run.
        Assert.Equal(750, PreferenceStore.Open(Prefs).GetInt("FreeCash", 0));
        s.SetInt("FreeCash", 800);
        Assert.True(s.Save());
        Assert.Equal(800, PreferenceStore.Open(Prefs).GetInt("FreeCash", 0));
    }

    [Theory]
    [InlineData("2147483648", int.MaxValue, true)]
    [InlineData("-2147483649", int.MinValue, true)]
    [InlineData("1e10", int.MaxValue, true)]
    [InlineData("123456789012345678901234567890", int.MaxValue, true)]
    [InlineData("1e400", int.MaxValue, true)]   // past the double range as well
    [InlineData("-1e400", int.MinValue, true)]
    [InlineData("1e3", 1000, false)]            // whole numbers written another way are whole numbers
    [InlineData("-0", 0, false)]
    public void AWholeNumberOutsideTheIntRangeIsClampedNotDropped(string written, int expected, bool clamped)
    {
        // The number goes in twice, in place of 750 and as Level3_isLocked, so a clamped row must
        // log two warnings. Level1_isLocked keeps its 0 and shows that neighbours are unaffected.
        string content = $"{{\"version\":1,\"values\":{{{GoodEntry.Replace("750", written)},\"Level3_isLocked\":{{\"int\":{written}}}}}}}";
        File.WriteAllText(Prefs, content);

        var s = PreferenceStore.Open(Prefs);

        Assert.Equal(expected, s.GetInt("FreeCash", 0));
        Assert.Equal(expected, s.GetInt("Level3_isLocked", 1));
        Assert.Equal(0, s.GetInt("Level1_isLocked", 1));
        Assert.Null(s.SetAsidePath); // nothing in it was damaged
        Assert.Equal([Prefs], Directory.GetFiles(_dir));
        Assert.Equal(clamped ? 2 : 0, _log.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("beyond the 32-bit range")));
        // Clamping leaves the store with something to save, because the file still holds the old
        // number. 1e3 and -0 are read as they are and change nothing.
        Assert.Equal(clamped, s.HasUnsavedChanges);
        // The next save writes the value the game uses.
        Assert.True(s.Save());
        Assert.Equal(expected, PreferenceStore.Open(Prefs).GetInt("FreeCash", 0));
    }

    [Fact]
    public void AStoreThatStartsWithAByteOrderMarkIsReadWhole()
    {
        byte[] text = System.Text.Encoding.UTF8.GetBytes($"{{\"version\":1,\"values\":{{{GoodEntry},\"playerName\":{{\"string\":\"Zoë\"}}}}}}");
        // EF BB BF is the UTF-8 byte order mark, which a strict JSON parser rejects if it is not
        // skipped first.
        File.WriteAllBytes(Prefs, [0xEF, 0xBB, 0xBF, .. text]);

        var s = PreferenceStore.Open(Prefs);

        Assert.Equal(750, s.GetInt("FreeCash", 0));
        Assert.Equal("Zoë", s.GetString("playerName", ""));
        Assert.Null(s.SetAsidePath);
        Assert.Equal([Prefs], Directory.GetFiles(_dir));
        Assert.DoesNotContain(_log, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>Whatever stands where the store should be and is not a file is moved aside, link or not, and saving goes on.</summary>
    [Theory]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("socket")]
    [InlineData("link-to-folder")]
    [InlineData("link-to-socket")]
    [InlineData("link-to-null-device")]
    [InlineData("link-loop")]
    public void AnythingButAFileInTheStoreSPlaceIsMovedAsideAndSavingGoesOn(string kind)
    {
        // Only the socket kinds return an object; for the others this is null, which using
        // accepts. The socket stays open until the test ends.
        using var socket = MakeNotAFile(kind, Prefs);
        // Confirms the set-up worked. File.Exists would not do here, since it is false for a
        // folder and for a link that leads nowhere.
        Assert.True(SafeFile.EntryExists(Prefs));

        var s = PreferenceStore.Open(Prefs);

        Assert.Empty(s.Keys);
        Assert.Null(s.SavingOffReason);
        Assert.NotNull(s.SetAsidePath);
        Assert.True(SafeFile.EntryExists(s.SetAsidePath!), "what was there is kept for a look");
        Assert.False(SafeFile.EntryExists(Prefs));
        Assert.Contains(_log, l => l.Level == LogLevel.Warning && l.Text.Contains("not a regular file") && l.Text.Contains("moved it to"));
        s.SetInt("FreeCash", 5);
        Assert.True(s.Save());
        Assert.Null(s.SaveTrouble);
        Assert.Equal(5, PreferenceStore.Open(Prefs).GetInt("FreeCash", 0));
        // Moving the link must leave the folder it points to where it was.
        if (kind == "link-to-folder") Assert.True(Directory.Exists(Path.Combine(_outside, "target")), "a link's target is never moved");
    }

    /// <summary>
    /// Creates the wanted kind of entry at the path. The caller owns the returned socket and must
    /// dispose it; null means there is nothing to dispose.
    /// </summary>
    private System.Net.Sockets.Socket? MakeNotAFile(string kind, string path)
    {
        System.Net.Sockets.Socket Listen(string at)
        {
            var so = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            // Binding is what creates the socket's entry in the file system.
            so.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(at));
            return so;
        }
        switch (kind)
        {
            // The inner folder makes this one non-empty, so it cannot be got rid of as an empty
            // directory.
            case "folder": Directory.CreateDirectory(Path.Combine(path, "inside")); return null;
            case "fifo": Run("mkfifo", path); return null;
            case "socket": return Listen(path);
            case "link-to-folder": File.CreateSymbolicLink(path, Directory.CreateDirectory(Path.Combine(_outside, "target")).FullName); return null;
            case "link-to-socket": File.CreateSymbolicLink(path, Path.Combine(_outside, "sock")); return Listen(Path.Combine(_outside, "sock"));
            case "link-to-null-device": File.CreateSymbolicLink(path, "/dev/null"); return null;
            // Two links that point at each other: following either one never reaches a file.
            case "link-loop": File.CreateSymbolicLink(path, path + ".other"); File.CreateSymbolicLink(path + ".other", path); return null;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>A file the game may not read is not a damaged one: it is left as it is and this run saves nothing over it.</summary>
    [Theory]
    [InlineData("permission")]
    [InlineData("disk-error")]
    public void AStoreThatCannotBeReadIsLeftAloneAndNeverOverwritten(string fault)
    {
        // A sound file is saved through the normal disk first. Only the second store sees the read
        // fault, so the bytes in "saved" are still on disk and any overwrite would show.
        var before = PreferenceStore.Open(Prefs);
        before.SetInt("FreeCash", 4200);
        before.SetInt("Level2_isLocked", 0);
        Assert.True(before.Save());
        byte[] saved = File.ReadAllBytes(Prefs);
        var disk = new FaultyDisk { ReadFault = fault == "permission" ? new UnauthorizedAccessException($"{Prefs}: permission denied") : new IOException($"{Prefs}: Input/output error", 5) };

        var s = PreferenceStore.Open(Prefs, disk);

        Assert.Empty(s.Keys); // this run starts from defaults...
        Assert.Null(s.SetAsidePath);
        Assert.StartsWith("prefs.json cannot be read (", s.SavingOffReason);
        // The exception text begins with the full path; the reason shown must have dropped it and
        // kept only "permission denied".
        if (fault == "permission") Assert.Equal("prefs.json cannot be read (permission denied)", s.SavingOffReason);
        s.SetInt("FreeCash", 1);
        Assert.False(s.Save()); // ...and never saves over the file
        // No replacement was even attempted, which comparing the bytes alone could not tell from
        // rewriting the same content.
        Assert.Equal(0, disk.Replaces);
        Assert.Equal(saved, File.ReadAllBytes(Prefs));
        Assert.Equal([Prefs], Directory.GetFiles(_dir));
        Assert.Single(_log, l => l.Level == LogLevel.Error && l.Text.Contains("cannot be read") && l.Text.Contains("leaves the file as it is"));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("zero-device")]
    [InlineData("too-large")]
    public async Task SpecialAndOversizedFilesAreRefusedWithoutHanging(string kind)
    {
        string prefs = Prefs, settings = Path.Combine(_dir, "settings.json");
        foreach (var p in new[] { prefs, settings }) MakeSpecial(kind, p);
        string shipped = Path.Combine(_outside, "shipped.json");
        File.WriteAllText(shipped, """{ "PackageId": "org.shipped" }""");

        // Opening a fifo for reading blocks until a writer comes, and /dev/zero never ends.
        // Running both loads on a pool thread leaves the test free to time out.
        var run = Task.Run(() =>
        {
            var store = PreferenceStore.Open(prefs);
            var set = BuildSettings.Load(shipped, settings);
            return (store, set);
        });
        var (s, settingsRead) = await run.WaitAsync(TimeSpan.FromSeconds(10)); // a hang fails here

        Assert.Empty(s.Keys);
        // The shipped value comes through because the special file in the override's place is
        // skipped as a whole.
        Assert.Equal("org.shipped", settingsRead.GetString("PackageId"));
        Assert.Contains(_log, l => l.Level == LogLevel.Warning && l.Text.Contains("settings.json") && l.Text.Contains("ignored"));
        // The store is usable, and its next save is a regular file again.
        s.SetInt("FreeCash", 5);
        Assert.True(s.Save());
        Assert.Equal(5, PreferenceStore.Open(prefs).GetInt("FreeCash", 0));
    }

    [Fact]
    public void OnlyRegularFilesAreReadEvenEmptyDevices()
    {
        // /dev/null reads as empty at once, so neither a size limit nor a timeout would catch it;
        // the kind of file has to be checked.
        Assert.Throws<InvalidDataException>(() => SafeFile.ReadRegular("/dev/null"));
        Assert.Throws<InvalidDataException>(() => SafeFile.ReadRegular(_dir));
        // An absent file gives null and not an exception, so callers can tell "nothing there" from
        // "something unusable".
        Assert.Null(SafeFile.ReadRegular(Path.Combine(_dir, "absent")));
        File.WriteAllText(Prefs, "{}");
        Assert.Equal("{}"u8.ToArray(), SafeFile.ReadRegular(Prefs));
    }

    private void MakeSpecial(string kind, string path)
    {
        switch (kind)
        {
            case "fifo": Run("mkfifo", path); break;
            case "zero-device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "too-large":
                using (var fs = File.Create(path))
                {
                    fs.Write("{\"version\":1,\"values\":{\"FreeCash\":{\"int\":1}},\"pad\":\""u8);
                    // The padding alone equals the limit, so the text around it pushes the file
                    // over. The JSON is well formed and holds FreeCash, so size is the one reason
                    // to refuse it, and an empty store proves it was refused.
                    var pad = new byte[SafeFile.DefaultMaxBytes];
                    Array.Fill(pad, (byte)'x');
                    fs.Write(pad);
                    fs.Write("\"}"u8);
                }
                break;
        }
    }

    /// <summary>
    /// In UTF-8 § is C2 A7. Turning A7 into FF and dropping C2 leaves a single FF, which is never
    /// valid UTF-8: "a§b" becomes 61 FF 62. This suits only texts whose other characters do not use
    /// those two bytes.
    /// </summary>
    private static byte[] NotUtf8(string text) => System.Text.Encoding.UTF8.GetBytes(text).Select(b => b == 0xA7 ? (byte)0xFF : b).Where(b => b != 0xC2).ToArray();

    /// <summary>
    /// Two rows repeat a key, at the top level and nested, and two hold an invalid byte, in a value
    /// and in a key. Each makes the whole override file ignored, so both shipped values must
    /// survive.
    /// </summary>
    [Theory]
    [InlineData("""{"PackageId":"a","PackageId":"b"}""")]
    [InlineData("""{"ads":{"a":"2","a":"3"}}""")]
    [InlineData("""{"PackageId":"a§b"}""")]
    [InlineData("""{"ads":{"a§":"2"}}""")]
    public void ABrokenSettingsFileIsLoggedAndSkippedAtOnce(string text)
    {
        string shipped = Path.Combine(_outside, "shipped.json");
        File.WriteAllText(shipped, """{ "PackageId": "org.shipped", "ads": { "a": "1" } }""");
        string over = Path.Combine(_dir, "settings.json");
        File.WriteAllBytes(over, NotUtf8(text));

        var s = BuildSettings.Load(shipped, over);

        Assert.Equal("org.shipped", s.GetString("PackageId"));
        Assert.Equal("1", s.GetString("ads.a"));
        Assert.Single(_log, l => l.Level == LogLevel.Warning && l.Text.Contains(over) && l.Text.Contains("ignored"));
    }

    [Fact]
    public async Task TwoWritersOnOneFileNeverShowAReaderATornFileNorFailASave()
    {
        // Two stores share one path, each writing its own counter. Which one wins is not checked,
        // only that each save succeeds and each read is whole.
        var a = PreferenceStore.Open(Prefs);
        var b = PreferenceStore.Open(Prefs);
        int failedSaves = 0, tornReads = 0, reads = 0;
        using var stop = new CancellationTokenSource();
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                byte[]? bytes;
                // A read that fails with an IOException is simply tried again, and null means no
                // save has landed yet. Neither counts as a torn read.
                try { bytes = SafeFile.ReadRegular(Prefs); }
                catch (IOException) { continue; }
                if (bytes == null) continue;
                reads++;
                // A half-written or mixed file would not parse as JSON, which is how tearing is
                // detected.
                try { using var _ = JsonDocument.Parse(bytes); }
                catch (JsonException) { tornReads++; }
            }
        });
        Task Writer(PreferenceStore s, string key) => Task.Run(() =>
        {
            for (int i = 0; i < 300; i++)
            {
                s.SetInt(key, i);
                // The padding grows from 2000 to 2299 characters, so successive saves differ in
                // length and leftovers of a longer one would break the JSON.
                s.SetString("pad", new string('p', 2000 + i));
                // Both writers share this counter, so it needs an atomic increment; reads and
                // tornReads are changed by the reader task alone.
                if (!s.Save()) Interlocked.Increment(ref failedSaves);
            }
        });
        await Task.WhenAll(Writer(a, "a"), Writer(b, "b"));
        stop.Cancel();
        // The reader must have ended before its counters are compared.
        await reader;

        Assert.Equal(0, failedSaves);
        Assert.Equal(0, tornReads);
        // Without this the test would also pass if the reader had never seen a file.
        Assert.True(reads > 0);
        Assert.Equal([Prefs], Directory.GetFiles(_dir)); // no temporary file left behind
    }

    [Fact]
    public void TemporaryFilesOfKilledWritersAreRemovedAndThoseOfLiveOnesKept()
    {
        // The number after "prefs.json." is the id of the process that wrote the temporary file,
        // and it decides whether the file may go.
        string dead = Prefs + ".2000000000-0123abcd.tmp", live = Prefs + ".1-0123abcd.tmp"; // no process has that id; 1 always runs
        File.WriteAllText(dead, "{\"version\":1,\"val");
        File.WriteAllText(live, "{");
        // Opening the store is enough to trigger the clean-up; no save is needed.
        PreferenceStore.Open(Prefs);
        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(live));
    }

    [Fact]
    public void WritesNeverFollowLinksOutOfTheDataFolder()
    {
        string victim = Path.Combine(_outside, "victim.txt");
        File.WriteAllText(victim, "precious");
        // The victim is linked from three places a write could pass through: the store's temporary
        // name, the sound file's temporary name and the log file itself. Following any of them
        // would overwrite or extend "precious".
        File.CreateSymbolicLink(Prefs + ".tmp", victim);
        Directory.CreateDirectory(Path.Combine(_dir, "cache", "audio"));
        string wav = Path.Combine(_dir, "cache", "audio", "click.v1.wav");
        File.CreateSymbolicLink(wav + ".tmp", victim);
        Directory.CreateDirectory(Path.Combine(_dir, "logs"));
        string log = Path.Combine(_dir, "logs", "stuntcycle.log");
        File.CreateSymbolicLink(log, victim);

        var s = PreferenceStore.Open(Prefs);
        s.SetInt("FreeCash", 1);
        Assert.True(s.Save());
        WavFile.Write(wav, new float[100], 1, 44100);
        try
        {
            Assert.True(Log.OpenFile(log, SafeFile.OpenAppendNoFollow));
            Log.Info("a line for the log file");
        }
        finally { Log.CloseFile(); }

        // Checked after all three writes, and after the log is closed in the finally block, which
        // also keeps the process-wide log from holding this file into later tests.
        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Equal(1, PreferenceStore.Open(Prefs).GetInt("FreeCash", 0));
        Assert.Equal(100, WavFile.Read(wav)!.Value.Samples.Length);
        // The link at the log's path has been replaced by a file of its own, which holds the new
        // line.
        Assert.False(SafeFile.IsLink(log));
        Assert.Contains("a line for the log file", File.ReadAllText(log));
    }

    [Fact]
    public void AReadOnlyDataFolderShowsTheSavedProgressAndOnlySavingIsOff()
    {
        var store = PreferenceStore.Open(Prefs);
        store.SetInt("FreeCash", 900);
        store.SetInt("Level2_isLocked", 0);
        // The progress has to be saved before Protect, since nothing can be written to the folder
        // afterwards.
        Assert.True(store.Save());
        string before = File.ReadAllText(Prefs);
        Protect(_dir);

        // The host starts, tries to save and quits while the folder is still protected, so a write
        // at start-up or shutdown would show in the comparison below.
        using (var host = new HeadlessHost(new HostOptions { DataDir = _dir, LogToFile = false }))
        {
            Assert.False(Application.DataFolderWritable);
            Assert.Equal("Progress will not be saved: the data folder is not writable.", StuntCycle.Engine.UI.Toast.Current);
            Assert.Equal(900, PreferenceStore.Current.GetInt("FreeCash", 0));
            Assert.Equal(0, PreferenceStore.Current.GetInt("Level2_isLocked", 1));
            PreferenceStore.Current.SetInt("FreeCash", 1000);
            Assert.False(PreferenceStore.Current.Save());
            host.Quit();
        }
        Unprotect(_dir);
        Assert.Equal(before, File.ReadAllText(Prefs));
        // One warning for the whole run: the failed Save must not add a second "not writable"
        // message.
        Assert.Single(_log, l => l.Level >= LogLevel.Warning && l.Text.Contains("not writable"));
    }

    // Permissions do not stop the superuser, so the folder is also made immutable where that works.
    private static void Protect(string dir)
    {
        // Read and execute still allow listing the folder and opening its files, but not creating,
        // renaming or deleting entries.
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        if (CanWrite(dir)) TryRun("chattr", "+i", dir);
        // Where neither the mode nor the immutable flag takes hold, the test fails here and does
        // not go on with a writable folder.
        Assert.False(CanWrite(dir), "the test could not make the folder read-only");
    }

    private static void Unprotect(string dir)
    {
        if (!Directory.Exists(dir)) return;
        // The immutable flag must go first, because the mode of an immutable folder cannot be
        // changed. The result is ignored: the flag may not be set, or chattr may be missing.
        TryRun("chattr", "-i", dir);
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Tries a real write, since the mode bits say nothing about what the superuser can do.
    /// Exceptions other than the two expected kinds are passed on.
    /// </summary>
    private static bool CanWrite(string dir)
    {
        try { File.WriteAllText(Path.Combine(dir, "probe"), ""); File.Delete(Path.Combine(dir, "probe")); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// For tools a test cannot do without: a missing program or a non-zero exit code fails the
    /// test, while TryRun leaves the judgement to its caller.
    /// </summary>
    private static void Run(string file, params string[] args) => Assert.Equal(0, TryRun(file, args));

    /// <summary>
    /// Returns the exit code, or -1 when the program could not be started. Arguments go in one by
    /// one, so paths need no quoting.
    /// </summary>
    private static int TryRun(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }
}
