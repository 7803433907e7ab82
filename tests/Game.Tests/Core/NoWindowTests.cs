
namespace StuntCycle.Tests.Core;

/// <summary>The built game started where no window can be opened: it says so and ends, it does not crash.</summary>
public sealed class NoWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sc-nowindow-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(true)]   // a display nobody serves
    [InlineData(false)]  // set but empty
    public async Task WithoutAWindowTheGameSaysSoAndExitsWith1(bool missingServer)
    {
        string display = missingServer ? $":{UnusedDisplayNumber()}" : "";
        // Set for the child whatever this machine has, so a real display cannot hide the failure.
        var ran = await GameProcess.RunAsync(["--data-dir", _dir],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null, ["STUNTCYCLE_LOG"] = null });
        string stderr = ran.Err;

        Assert.Equal(1, ran.ExitCode); // a crash ends with 128 + the signal
        var line = Assert.Single(stderr.Split('\n'), l => l.StartsWith("StuntCycle: cannot open a window: ", StringComparison.Ordinal));
        Assert.Contains("--headless", line);
        if (missingServer) Assert.Contains($"'{display}'", line);
        string log = File.ReadAllText(Path.Combine(_dir, "logs", "stuntcycle.log"));
        Assert.Contains("[ERROR] " + line["StuntCycle: ".Length..].TrimEnd('\r'), log);
    }

    /// <summary>A display number with neither a socket nor a lock file, so no X server answers it.</summary>
    private static int UnusedDisplayNumber()
    {
        for (int n = 4097; ; n++)
        {
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        }
    }
}
