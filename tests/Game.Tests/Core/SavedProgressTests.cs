using System.Diagnostics;
using System.Runtime.InteropServices;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Tests.Core;

/// <summary>Stored values from a file anyone can edit, and the game as a process among others.</summary>
public sealed partial class SavedProgressTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sc-progress-").FullName;
    private readonly List<(LogLevel Level, string Text)> _log = new();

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
    public void Stored_balance_and_bicycle_index_are_brought_into_range_where_they_are_read(string keys, int currency, int index)
    {
        var f = new CoreFixture(CoreFixture.StoreWith(keys));
        Assert.Equal(currency, f.Game.Currency);
        Assert.Equal(index, f.Game.UpdatedBicycleIndex);
        bool corrected = f.Store.GetInt("FreeCash", 0) != currency || f.Store.GetInt("_UpdatedVehicle", 0) != index;
        Assert.Equal(corrected ? 1 : 0, _log.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("GameManager >> stored")));
    }

    [Fact]
    public void A_reward_on_a_full_purse_saturates_instead_of_wrapping()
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
    public void Stored_volumes_stay_between_the_mixer_floor_and_full_level(float stored, float expected)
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
    public void A_mistyped_scene_is_refused_before_any_data_folder_or_log_is_made()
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
    public async Task A_second_instance_runs_without_saving_and_a_kill_signal_is_a_normal_quit(int signal, string name)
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
    public async Task Every_launch_path_saves_and_quits_normally_on_a_kill_signal(string launch, int signal, string name)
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

    private static Process StartGame(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(StuntCycle.Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("STUNTCYCLE_LOG");
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        return p;
    }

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

    private static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd();
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
