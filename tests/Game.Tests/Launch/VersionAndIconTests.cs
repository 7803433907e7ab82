/*
 * Runs the game's entry point inside the test process and checks what it prints, logs and writes
 * for its version and icon options. Run captures the console around a call to Main, and
 * ProjectVersion reads the expected version from the project file, so the tests hold no number of
 * their own. The settings test uses a menu run instead, to check where the label is drawn. Files
 * go to a temporary folder made for each test.
 */
using System.Text.RegularExpressions;
using StuntCycle.Core;
using StuntCycle.Engine.Render;
using StuntCycle.Engine.UI;
using StuntCycle.Launch;
using StuntCycle.Tests.Menu;

namespace StuntCycle.Tests.Launch;

/// <summary>What a release needs from the game itself: its one version, and its icon for the desktop.</summary>
[Collection(ProcessWide.Name)]
public sealed class VersionAndIconTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sc-release-").FullName;

    // a run's background writers (the sound cache) may still be finishing in its data folder
    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Console output belongs to the whole process, so the writers are swapped for the call and put
    /// back in the finally even when Main throws. The tuple is evaluated from left to right, so
    /// Main has finished before the captured text is read.
    /// </summary>
    private static (int Code, string Out, string Error) Run(params string[] args)
    {
        TextWriter o = Console.Out, e = Console.Error;
        var outText = new StringWriter();
        var errText = new StringWriter();
        Console.SetOut(outText);
        Console.SetError(errText);
        try { return (StuntCycle.Program.Main(args), outText.ToString(), errText.ToString()); }
        finally { Console.SetOut(o); Console.SetError(e); }
    }

    /// <summary>The version the game project file sets, read from the checkout the tests were built from.</summary>
    private static string ProjectVersion()
    {
        // Walks up from the test output folder to the one holding the solution file; reaching the
        // drive's root without finding it leaves null and fails the assert.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "StuntCycle.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var m = Regex.Match(File.ReadAllText(Path.Combine(dir!.FullName, "game", "StuntCycle.csproj")), "<Version>([^<]+)</Version>");
        Assert.True(m.Success, "the game project sets no <Version>");
        return m.Groups[1].Value;
    }

    [Fact]
    public void VersionPrintsTheProjectsVersionAndStartsNothing()
    {
        // The data folder is named but not created, so its absence afterwards shows that the run
        // ended before setting up any data.
        string data = Path.Combine(_dir, "data");
        var (code, output, error) = Run("--version", "--data-dir", data);
        Assert.Equal(0, code);
        Assert.Equal($"StuntCycle {ProjectVersion()}\n", output.ReplaceLineEndings("\n"));
        Assert.Equal("", error);
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void EachRunsFirstLineInTheLogNamesTheVersion()
    {
        string data = Path.Combine(_dir, "data");
        // Both runs share a data folder, so the second has to append to the log of the first and
        // not replace it.
        for (int run = 0; run < 2; run++) Assert.Equal(0, Run("--headless", "--frames", "2", "--data-dir", data).Code);
        // Each line is paired with its index before filtering, so its place in the whole log is
        // still known.
        var starts = File.ReadAllLines(Path.Combine(data, "logs", "stuntcycle.log"))
            .Select((line, i) => (line, i)).Where(l => l.line.Contains("[INFO] StuntCycle ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, starts.Count);
        Assert.Equal(0, starts[0].i);
        Assert.All(starts, s => Assert.Contains($"StuntCycle {ProjectVersion()} started", s.line));
    }

    [Fact]
    public void SettingsShowsTheVersionInsideThePanelClearOfItsControls()
    {
        using var run = new MenuRun().Menu();
        run.View.OnSettingsButtonClicked();
        // Gives the panel a second to open and lay itself out before its rectangles are measured.
        run.Seconds(1f);
        var panel = run.View.SettingsPanel.Transform;
        var label = panel.FindDeep("VersionLabel")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal($"Version {BuildVersion.Text}", label.Value);
        // The label is compared with the built version and that with the project file, so the
        // three must agree.
        Assert.Equal(ProjectVersion(), BuildVersion.Text);

        var box = label.RectTransform.ScreenRect;
        var dialog = panel.FindDeep("Dialog")!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        // The overlap of two rectangles equals the smaller one only if it lies wholly inside the
        // other.
        Assert.True(dialog.Intersect(box).Equals(box), $"{box} is not inside {dialog}");
        foreach (var name in new[] { "SaveButton", "ControlsButton", "CameraText", "PreviousCamera", "NextCamera", "CameraLabel" })
        {
            var other = panel.FindDeep(name)!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(other.Intersect(box).IsEmpty, $"the version label {box} overlaps {name} {other}");
        }
    }

    /// <summary>
    /// The rows cover a plain folder, nested folders that do not exist yet, and a name with spaces,
    /// quotes and a dollar sign that must be taken literally.
    /// </summary>
    [Theory]
    [InlineData("icons")]
    [InlineData("not/there/yet")]
    [InlineData("with space ' \" $HOME")]
    public void WriteIconDrawsEverySizeIntoTheFolderMakingItIfMissing(string sub)
    {
        string dir = Path.Combine(_dir, sub);
        var (code, output, error) = Run("--write-icon", dir);
        Assert.True(code == 0, error);
        foreach (int size in AppIcon.Sizes)
        {
            string file = Path.Combine(dir, $"stuntcycle-{size}.png");
            Assert.Contains(file, output);
            var image = ImageDecoder.Decode(File.ReadAllBytes(file), new ImageLimits(1024, 1 << 20, 1024), out string? why);
            Assert.True(image != null, why);
            var (w, h, rgba) = image.Value;
            Assert.Equal((size, size), (w, h));
            // Pixels are stored row by row in four bytes with alpha last. In a 16 px image the
            // corner (15, 15) is pixel 255, so its alpha is byte 1023, the last of 1024.
            byte Alpha(int x, int y) => rgba[(y * size + x) * 4 + 3];
            // a rounded tile: clear corners, solid middle, and a picture rather than one colour
            Assert.Equal(0, Alpha(0, 0));
            Assert.Equal(0, Alpha(size - 1, size - 1));
            Assert.Equal(255, Alpha(size / 2, size / 2));
            // Reads each pixel's four bytes as one integer, so pixels that differ in any channel,
            // alpha included, count as different colours.
            int colours = Enumerable.Range(0, size * size).Select(i => BitConverter.ToInt32(rgba, i * 4)).Distinct().Count();
            Assert.True(colours > 50, $"{size} px: only {colours} colours");
        }
        string ico = Path.Combine(dir, "stuntcycle.ico");
        Assert.Contains(ico, output);
        // the icon file's table of sizes (the encoder's own tests check the pictures in such a file)
        var bytes = File.ReadAllBytes(ico);
        // An icon file starts with a 6-byte header whose count of pictures is at byte 4.
        int count = BitConverter.ToUInt16(bytes, 4);
        // Entries are 16 bytes long and begin with the width, so the second one starts at byte 22.
        // A width of 256 does not fit in a byte and is stored as 0.
        Assert.Equal(AppIcon.WindowsSizes, Enumerable.Range(0, count).Select(i => bytes[6 + 16 * i] == 0 ? 256 : bytes[6 + 16 * i]));
    }

    [Theory]
    [InlineData("file", "is there but is not a folder")]
    [InlineData("link to nothing", "is there but is not a folder")]
    public void WriteIconRefusesWhatIsNotAFolder(string kind, string message)
    {
        string path = Path.Combine(_dir, "target");
        // The link points at a folder that does not exist, so something occupies the path although
        // following it finds nothing.
        if (kind == "file") File.WriteAllText(path, "keep me");
        else File.CreateSymbolicLink(path, Path.Combine(_dir, "nowhere"));
        var (code, _, error) = Run("--write-icon", path);
        Assert.Equal(2, code);
        Assert.Contains(message, error);
        if (kind == "file") Assert.Equal("keep me", File.ReadAllText(path));
        // Making the folder through the link would have created its target, so this shows that the
        // link was not followed.
        Assert.False(Directory.Exists(Path.Combine(_dir, "nowhere")));
    }

    /// <summary>
    /// The reason comes first because the arguments are a params array and have to be last. An
    /// option with no value and one with an empty value get different messages.
    /// </summary>
    [Theory]
    [InlineData("--write-icon needs a value (DIR)", "--write-icon")]
    [InlineData("--write-icon: needs a folder", "--write-icon=")]
    [InlineData("--version takes no value", "--version=2")]
    public void ABadReleaseOptionIsExplainedWithTheUsage(string reason, params string[] args)
    {
        var (code, output, error) = Run(args);
        Assert.Equal(2, code);
        // The explanation and the usage go to the error output only, so a script reading standard
        // output gets nothing.
        Assert.Equal("", output);
        Assert.StartsWith("StuntCycle: " + reason, error);
        Assert.Contains("--write-icon DIR", error);
        Assert.Contains("--version", error);
    }
}
