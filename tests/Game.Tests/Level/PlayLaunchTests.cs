/*
 * Checks what a launch does with its command line. Choices that make no sense go through
 * Program.Main in this process with the error stream caught, while a broken level file is tried on
 * a copy of the game run through BadFileRun. Both must give exit code 2, a message that names the
 * trouble, and no data directory. The last test only parses arguments and reads the frame pacing
 * that follows from them.
 */
namespace StuntCycle.Tests.Level;

/// <summary>
/// Console.Error belongs to the whole process and is swapped below, and xUnit runs the tests of one
/// collection one after another.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class PlayLaunchTests
{
    [Theory]
    [InlineData("there is no level 0", "--level", "0", "--bicycle", "1")]
    [InlineData("there is no level 21", "--level", "21", "--bicycle", "1")]
    [InlineData("there is no bicycle 5", "--level", "1", "--bicycle", "5")]
    [InlineData("there is no bicycle 0", "--level", "3", "--bicycle", "0")]
    [InlineData("--bicycle needs --level", "--bicycle", "2")]
    [InlineData("leave out --scene", "--scene", "TestGround", "--level", "2")]
    // The autopilot's pace: a number from 0.3 to 1.
    [InlineData("is not a pace from 0.3 to 1", "--level", "1", "--pace", "0.2")]
    [InlineData("is not a pace from 0.3 to 1", "--level", "1", "--pace", "1.5")]
    [InlineData("is not a pace from 0.3 to 1", "--level", "1", "--pace", "NaN")]
    [InlineData("is not a pace from 0.3 to 1", "--level", "1", "--pace", "fast")]
    [InlineData("--pace holds the autopilot of a level ride", "--scene", "TestGround", "--pace", "0.5")]
    public void ABadChoiceIsExplainedAndExitsTwoBeforeAnythingOpens(string message, params string[] args)
    {
        // Only a path is made up here, not a directory, so if it exists at the end the launch got
        // as far as saving.
        string data = Path.Combine(Path.GetTempPath(), "sc-launch-" + Guid.NewGuid().ToString("N"));
        var error = Console.Error;
        var text = new StringWriter();
        Console.SetError(text);
        int code;
        // The stream goes back even when Main throws, or later tests would write their errors into
        // this text.
        try { code = StuntCycle.Program.Main([.. args, "--headless", "--autopilot", "--data-dir", data]); }
        finally { Console.SetError(error); }
        Assert.Equal(2, code);
        Assert.Contains(message, text.ToString());
        Assert.False(Directory.Exists(data)); // nothing saved, nothing made
    }

    [Theory]
    [InlineData(3, "fifo", "level03.json: not a plain file")]
    [InlineData(4, "link to /dev/zero", "level04.json: not a plain file")]
    [InlineData(5, "length twice", "level05.json: piece 2 (straight): field 'length': is given twice")]
    [InlineData(6, "Latin-1 name", "level06.json: level: field 'name': is not UTF-8 text")]
    public async Task ABrokenShippedLevelIsExplainedAndExitsTwoBeforeAnythingOpens(int level, string kind, string message)
    {
        // A copy of the game whose level file is broken; the game beside the tests stays whole.
        string dir = Directory.CreateTempSubdirectory("sc-shipped-").FullName;
        try
        {
            string game = Path.Combine(dir, "game"), data = Path.Combine(dir, "data");
            CopyGame(AppContext.BaseDirectory, game);
            string file = Path.Combine(game, "content", "levels", $"level{level:00}.json");
            // The name must be free first, because a fifo or a link cannot be created over an
            // existing file.
            File.Delete(file);
            StuntCycle.Tests.Tracks.LevelFileTests.MakeBadFile(kind, file);
            var (exit, errors) = await StuntCycle.Tests.Tracks.BadFileRun.Run(kind, Path.Combine(game, "StuntCycle.dll"),
                "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--headless", "--autopilot", "--data-dir", data);
            Assert.Equal(2, exit);
            Assert.Contains(message, errors);
            Assert.False(Directory.Exists(data)); // nothing saved, nothing made
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Copies the top-level files the game needs and two whole folders into an empty place.
    /// File.Copy does not overwrite here, so a target that already holds a copy throws.
    /// </summary>
    private static void CopyGame(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from))
        {
            string name = Path.GetFileName(f);
            if (name.StartsWith("StuntCycle", StringComparison.Ordinal) || name is "Jitter2.dll" or "Raylib-cs.dll")
                File.Copy(f, Path.Combine(to, name));
        }
        foreach (var sub in new[] { "content", "runtimes" })
        {
            string root = Path.Combine(from, sub);
            if (!Directory.Exists(root)) continue;
            foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                // The path is taken relative to the game folder, not to the subfolder, so
                // content/levels/level03.json keeps its "content" part.
                string target = Path.Combine(to, Path.GetRelativePath(from, f));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(f, target);
            }
        }
    }

    [Theory]
    [InlineData(true, "--bench", "3", "--level", "1", "--bicycle", "1")]
    [InlineData(true, "--bench", "3", "--scene", "TestGround")]
    [InlineData(false, "--level", "1", "--bicycle", "1")]
    public void OnlyABenchmarkRunsUnpaced(bool bench, params string[] args)
    {
        var o = StuntCycle.Engine.Hosting.HostCommandLine.Parse(args, StuntCycle.Program.GameOptions);
        // A benchmark gives VSync off and a cap of 0; an ordinary ride gives VSync on and a cap of
        // null, so 0 and null must stay distinct.
        var options = StuntCycle.Program.OptionsFor(o);
        Assert.Equal(!bench, options.VSync);
        Assert.Equal(bench ? 0 : null, options.FrameRateCap);
    }
}
