using System.Diagnostics;
using System.Runtime.InteropServices;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Tests.Core;

/// <summary>Stored values from a file anyone can edit, and the game as a process among others.</summary>
[Collection(ProcessWide.Name)]
public sealed partial class SavedProgressTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sc-progress-").FullName;
    /// <summary>
    /// Filled by OnLog under a lock, since a log line may arrive from another thread.
    /// </summary>
    private readonly List<(LogLevel Level, string Text)> _log = new();

    /// <summary>
    /// The test framework makes a new instance for each case, so a case starts with an empty list.
    /// Dispose must undo this subscription, because the event is static and would keep the instance
    /// alive.
    /// </summary>
    public SavedProgressTests() => Log.Message += OnLog;

    private void OnLog(LogLevel level, string text) { lock (_log) _log.Add((level, text)); }

    public void Dispose()
    {
        Log.Message -= OnLog;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("FreeCash=-500", 0, 0)]
    [InlineData("FreeCash=-2147483648", 0, 0)]
    [InlineData("FreeCash=2147483647", int.MaxValue, 0)]
    [InlineData("_UpdatedVehicle=7", 0, 0)]
    [InlineData("_UpdatedVehicle=-1", 0, 0)]
    [InlineData("_UpdatedVehicle=2147483647", 0, 0)]
    [InlineData("_UpdatedVehicle=3, FreeCash=40", 40, 3)]
    public void StoredBalanceAndBicycleIndexAreBroughtIntoRangeWhereTheyAreRead(string keys, int currency, int index)
    {
        var f = new CoreFixture(CoreFixture.StoreWith(keys));
        Assert.Equal(currency, f.Game.Currency);
        Assert.Equal(index, f.Game.UpdatedBicycleIndex);
        bool corrected = f.Store.GetInt("FreeCash", 0) != currency || f.Store.GetInt("_UpdatedVehicle", 0) != index;
        Assert.Equal(corrected ? 1 : 0, _log.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("GameManager >> stored")));
    }

    [Fact]
    public void ABalancePastTheIntRangeInTheFileIsTheLargestBalanceNotAFreshStart()
    {
        string prefs = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(prefs, """{"version":1,"values":{"FreeCash":{"int":2147483648},"_UpdatedVehicle":{"int":2147483648},"Level2_isLocked":{"int":0}}}""");
        var f = new CoreFixture(PreferenceStore.Open(prefs));
        Assert.Equal(int.MaxValue, f.Game.Currency);
        Assert.Equal(0, f.Game.UpdatedBicycleIndex); // into the int range first, then into the catalog
        Assert.False(f.Game.LevelsDataList[1].IsLocked);
        Assert.Null(f.Store.SetAsidePath);
    }

    [Fact]
    public void ARewardOnAFullPurseSaturatesInsteadOfWrapping()
    {
        var f = new CoreFixture(CoreFixture.StoreWith("FreeCash=2147483647"));
        f.Game.UpdateCurrencyStatus(100);
        Assert.Equal(int.MaxValue, f.Game.Currency);
        Assert.Equal(int.MaxValue, f.Store.GetInt("FreeCash", 0));
        f.Game.UpdateCurrencyStatus(-2000);
        Assert.Equal(int.MaxValue - 2000, f.Game.Currency);
        f.Game.UpdateVehicleIndex(9); // not a catalog row: refused
        Assert.Equal(0, f.Game.UpdatedBicycleIndex);
        Assert.False(f.Store.HasKey("_UpdatedVehicle"));
    }

    [Theory]
    [InlineData(200f, 0f)]
    [InlineData(3.4e38f, 0f)]
    [InlineData(-1e30f, -80f)]
    [InlineData(-40f, -40f)]
    [InlineData(-80f, -80f)]
    public void StoredVolumesStayBetweenTheMixerFloorAndFullLevel(float stored, float expected)
    {
        var store = PreferenceStore.InMemory();
        store.SetFloat("_bgMusicVolume", stored);
        store.SetFloat("_soundVolume", stored);
        var f = new CoreFixture(store);
        Assert.True(f.Sound.MusicVolume.Mixer.GetFloat("musicVolume", out float music));
        Assert.True(f.Sound.GameSound.Mixer.GetFloat("gameSound", out float effects));
        Assert.Equal(expected, music);
        Assert.Equal(expected, effects);
        Assert.InRange(f.Sound.MusicVolume.LinearVolume, 0f, 1f);
        Assert.Equal(stored == expected ? 0 : 2, _log.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("SoundManager: stored")));
        // A caller's own default is kept as it is when nothing is stored.
        Assert.Equal(1f, SoundManager.StoredLevel("absent", 1f));
    }

    [Fact]
    public void AMistypedSceneIsRefusedBeforeAnyDataFolderOrLogIsMade()
    {
        string data = Path.Combine(_dir, "never");
        var error = Console.Error;
        Console.SetError(TextWriter.Null);
        int code;
        try { code = StuntCycle.Program.Main(["--scene", "Nope", "--headless", "--frames", "3", "--data-dir", data]); }
        finally { Console.SetError(error); }
        Assert.Equal(2, code);
        Assert.False(Directory.Exists(data));
    }

    /// <summary>
    /// The built game as a player's desktop runs it: a second instance on a folder in use says so
    /// and saves nothing, and a polite kill (or a hang-up) quits through the normal path.
    /// </summary>
    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(1, "SIGHUP")]
    public async Task ASecondInstanceRunsWithoutSavingAndAKillSignalIsANormalQuit(int signal, string name)
    {
        string log = Path.Combine(_dir, "logs", "stuntcycle.log");
        string prefs = Path.Combine(_dir, "prefs.json");
        using var first = StartGame("--headless", "--data-dir", _dir);
        try
        {
            await Until(() => File.Exists(prefs) && ReadShared(log).Contains("Scene 'Splash' loaded"), first);
            byte[] saved = File.ReadAllBytes(prefs);

            using (var second = StartGame("--headless", "--frames", "30", "--data-dir", _dir))
            {
                string err = await second.StandardError.ReadToEndAsync();
                await second.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
                Assert.Equal(0, second.ExitCode);
                Assert.Contains("another StuntCycle is using this data folder", err);
            }
            Assert.Equal(saved, File.ReadAllBytes(prefs));

            Assert.Equal(0, Kill(first.Id, signal));
            await first.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(0, first.ExitCode); // not 128 + signal: the quit path ran
            string text = ReadShared(log);
            Assert.Contains($"{name}: quitting", text);
            Assert.EndsWith("[INFO] quit", text.TrimEnd());
        }
        finally
        {
            if (!first.HasExited) first.Kill();
        }
    }

    /// <summary>
    /// Every way of starting the game quits the same way on a polite kill or a hang-up: through the
    /// quit path, which saves the store, and with exit code 0. (Ctrl-C reaches the same handler; it
    /// is left out because a test run started in the background hands it on ignored.)
    /// </summary>
    [Theory]
    [InlineData("--scene MainMenu", 15, "SIGTERM")]
    [InlineData("--scene MainMenu", 1, "SIGHUP")]
    [InlineData("--level 1 --frames 100000000", 15, "SIGTERM")]
    [InlineData("--level 1 --frames 100000000", 1, "SIGHUP")]
    [InlineData("--level-file {file} --frames 100000000", 15, "SIGTERM")]
    [InlineData("--level-file {file} --frames 100000000", 1, "SIGHUP")]
    public async Task EveryLaunchPathSavesAndQuitsNormallyOnAKillSignal(string launch, int signal, string name)
    {
        // A level that outlasts the test: nobody rides it, so only the time limit would end it.
        string file = Path.Combine(_dir, "wait.json");
        File.WriteAllText(file, """{ "name": "Wait", "time": 3600, "track": [ { "piece": "straight", "length": 30 } ] }""");
        string data = Path.Combine(_dir, "data");
        string log = Path.Combine(data, "logs", "stuntcycle.log");
        string prefs = Path.Combine(data, "prefs.json");
        var args = launch.Replace("{file}", file).Split(' ').Concat(["--headless", "--data-dir", data]).ToArray();
        using var game = StartGame(args);
        try
        {
            await Until(() => ReadShared(log).Contains("' loaded"), game);
            // Whatever was written so far goes: the file is there afterwards only if the quit saved it.
            File.Delete(prefs);
            Assert.Equal(0, Kill(game.Id, signal));
            await game.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(0, game.ExitCode); // not 128 + signal
            var lines = ReadShared(log).Split('\n');
            int asked = Array.FindIndex(lines, l => l.EndsWith($"[INFO] {name}: quitting"));
            int quit = Array.FindIndex(lines, l => l.EndsWith("[INFO] quit"));
            Assert.True(asked >= 0 && quit > asked, $"no quit after {name} in the log");
            Assert.True(File.Exists(prefs), "the store was not saved at quit");
        }
        finally
        {
            if (!game.HasExited) game.Kill();
        }
    }

    /// <summary>
    /// A file-size limit (`ulimit -f`) below the store's size: every save fails. The game is not killed
    /// by the limit's signal, rides to the end, tells the player, and the file saved before stays whole.
    /// </summary>
    [Fact]
    public async Task UnderAFileSizeLimitSavesFailButTheGamePlaysOnAndTheSavedFileStaysWhole()
    {
        string prefs = Path.Combine(_dir, "prefs.json");
        var store = PreferenceStore.Open(prefs);
        store.SetInt("FreeCash", 750);
        store.SetString("pad", new string('p', 3000)); // over the 2 KiB limit, so no save fits
        Assert.True(store.Save());
        byte[] saved = File.ReadAllBytes(prefs);

        // The runtime's double-mapped code pages need a file far above this limit; without them it starts.
        using var game = StartGame(["bash", "-c", "ulimit -f 2 && exec \"$@\"", "limit"], new() { ["DOTNET_EnableWriteXorExecute"] = "0" },
            "--level", "1", "--autopilot", "--headless", "--data-dir", _dir);
        string err = await game.StandardError.ReadToEndAsync();
        await game.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));

        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode} (153 is the size-limit signal)\n{err}");
        Assert.Contains("[INFO] complete", err);
        Assert.Contains("Toast: " + StuntCycle.Engine.Hosting.SaveRetry.FailedText("the file-size limit was reached"), err);
        Assert.Equal(saved, File.ReadAllBytes(prefs));
        Assert.Equal([prefs], Directory.GetFiles(_dir, "prefs.json*")); // no half-written temporary file left
    }

    /// <summary>
    /// Under the same limit, another file of the game that has reached it (here the analytics events)
    /// only stops being written: the store, which fits, still gets the ride's coins and unlock.
    /// </summary>
    [Fact]
    public async Task UnderAFileSizeLimitAnotherFileAtTheLimitCostsTheRideNothing()
    {
        string prefs = Path.Combine(_dir, "prefs.json"), events = Path.Combine(_dir, "analytics", "events.jsonl");
        var store = PreferenceStore.Open(prefs);
        store.SetInt("FreeCash", 750);
        store.SetInt("Level1_isLocked", 0);
        Assert.True(store.Save());
        Directory.CreateDirectory(Path.GetDirectoryName(events)!);
        File.WriteAllText(events, string.Concat(Enumerable.Repeat("{\"time\":\"2027-01-01T00:00:00.000Z\",\"event\":\"gameStart\"}\n", 70))); // over 3 KiB
        long eventsBytes = new FileInfo(events).Length;

        using var game = StartGame(["bash", "-c", "ulimit -f 3 && exec \"$@\"", "limit"], new() { ["DOTNET_EnableWriteXorExecute"] = "0" },
            "--level", "1", "--autopilot", "--headless", "--data-dir", _dir);
        string err = await game.StandardError.ReadToEndAsync();
        await game.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));

        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{err}");
        Assert.Contains("[INFO] complete", err);
        Assert.DoesNotContain("failed: System.", err); // no component fell over on the way
        var after = PreferenceStore.Open(prefs);
        Assert.Equal((950, 0), (after.GetInt("FreeCash", 0), after.GetInt("Level2_isLocked", 1)));
        Assert.Equal(eventsBytes, new FileInfo(events).Length);
    }

    /// <summary>
    /// A store the player may not read (another owner, no read permission) is not a damaged one: the
    /// game says so on screen and in the log, plays from defaults, and never replaces it.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task AStoreThePlayerMayNotReadIsSaidOnScreenAndNeverReplaced()
    {
        string prefs = Path.Combine(_dir, "prefs.json");
        File.WriteAllText(prefs, """{"version":1,"values":{"FreeCash":{"int":4200},"Level2_isLocked":{"int":0}}}""");
        byte[] saved = File.ReadAllBytes(prefs);
        string[] asPlayer = [];
        if (GetEuid() == 0)
        {
            // The superuser reads everything: the game runs as another user, who owns the folder (so it
            // could replace the file) but not the file, which only its owner may read.
            File.SetUnixFileMode(prefs, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal(0, Chown(_dir, Nobody, Nobody));
            asPlayer = ["setpriv", $"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups"];
        }
        else File.SetUnixFileMode(prefs, UnixFileMode.None);

        using var game = StartGame(asPlayer, null, "--headless", "--frames", "120", "--data-dir", _dir);
        string err = await game.StandardError.ReadToEndAsync();
        await game.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}\n{err}");
        Assert.Contains("[ERROR] Preferences: " + prefs + " cannot be read", err);
        Assert.Contains("Toast: Progress will not be saved: prefs.json cannot be read (permission denied).", err);
        File.SetUnixFileMode(prefs, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(saved, File.ReadAllBytes(prefs));
        Assert.Equal([prefs], Directory.GetFiles(_dir, "prefs.json*")); // neither set aside nor replaced
    }

    private const int Nobody = 65534;

    private static Process StartGame(params string[] args) => StartGame([], null, args);

    /// <summary>The built game, started through <paramref name="wrapper"/> (a command that ends by running its arguments) when given.</summary>
    private static Process StartGame(string[] wrapper, Dictionary<string, string>? env, params string[] args)
    {
        var vars = new Dictionary<string, string?> { ["STUNTCYCLE_LOG"] = null };
        foreach (var (k, v) in env ?? new()) vars[k] = v;
        var p = GameProcess.Start(args, vars, wrapper);
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        return p;
    }

    /// <summary>
    /// Polls every 50 ms for up to 60 seconds. A game that has already exited fails the test at
    /// once instead of using up the whole wait.
    /// </summary>
    private static async Task Until(Func<bool> condition, Process running)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.False(running.HasExited, "the game ended early");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the game did not start");
            await Task.Delay(50);
        }
    }

    /// <summary>
    /// The running game still has the log open for writing, so the file must be opened with write
    /// sharing. A missing file reads as empty, which lets Until poll before the log exists.
    /// </summary>
    private static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd();
    }

    /// <summary>
    /// Calls the C library directly, because Process.Kill cannot send a chosen signal. The body is
    /// generated at build time, which is why the method and its class are partial.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEuid();

    [LibraryImport("libc", EntryPoint = "chown", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Chown(string path, int owner, int group);
}
