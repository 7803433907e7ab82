using System.Diagnostics;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Engine.Tests.Platform;

// The matcher stand-ins are shell scripts.
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SystemFontsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sc-fonts-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A stand-in for the font matcher: a shell script with this body.</summary>
    private string Matcher(string body)
    {
        string path = Path.Combine(_dir, "matcher");
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    private string FontFile(string name)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, [0, 1, 0, 0]);
        return path;
    }

    [Fact]
    public void AFontMatcherThatHangsIsStoppedAndTheLookUpGivesUp()
    {
        string pidFile = Path.Combine(_dir, "pid");
        string matcher = Matcher($"echo $$ > '{pidFile}'\nexec sleep 120");
        var clock = Stopwatch.StartNew();

        Assert.Null(SystemFonts.AskMatcher(matcher, "DejaVu Sans", TimeSpan.FromSeconds(3)));

        // Well before the matcher would have ended by itself, and the matcher is gone, not left behind.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"the look-up waited {clock.Elapsed.TotalSeconds:0} s");
        int pid = int.Parse(File.ReadAllText(pidFile).Trim());
        Assert.False(Directory.Exists($"/proc/{pid}"), $"the matcher (process {pid}) is still there");
    }

    [Theory]
    [InlineData("font", true)]      // an existing TrueType file
    [InlineData("missing", false)]  // a TrueType name with no file
    [InlineData("other", false)]    // an existing file that is no TrueType font
    [InlineData("noise", false)]    // a complaint instead of a path
    [InlineData("absent", false)]   // no matcher installed
    public void TheMatchersAnswerCountsOnlyWhenItNamesAnExistingTrueTypeFile(string answer, bool counts)
    {
        string font = FontFile("Some.ttf"), other = FontFile("notes.txt");
        string matcher = answer switch
        {
            "font" => Matcher($"printf '%s' '{font}'"),
            "missing" => Matcher($"printf '%s' '{Path.Combine(_dir, "Gone.ttf")}'"),
            "other" => Matcher($"printf '%s' '{other}'"),
            "noise" => Matcher("echo 'Fontconfig error: no configuration'"),
            _ => Path.Combine(_dir, "no-such-matcher"),
        };
        Assert.Equal(counts ? font : null, SystemFonts.AskMatcher(matcher, "DejaVu Sans", TimeSpan.FromSeconds(20)));
    }

    [Theory]
    [InlineData(false, "DejaVuSans.ttf", "DejaVu Sans")]
    [InlineData(true, "DejaVuSans-Bold.ttf", "DejaVu Sans:bold")]
    public void AFaceIsLookedForInTheFontFoldersFirstThenAskedOfTheMatcher(bool bold, string fileName, string pattern)
    {
        string folder = Directory.CreateDirectory(Path.Combine(_dir, "fonts")).FullName;
        string asked = Path.Combine(_dir, "asked");
        string answer = FontFile("Answer.ttf");
        string matcher = Matcher($"printf '%s' \"$3\" > '{asked}'\nprintf '%s' '{answer}'");

        Assert.Equal(answer, SystemFonts.Find("DejaVu Sans", bold, [folder], matcher, TimeSpan.FromSeconds(20)));
        Assert.Equal(pattern, File.ReadAllText(asked));

        // The other weight's file in the folder is not this face; this one's is found there without asking.
        File.WriteAllBytes(Path.Combine(folder, bold ? "DejaVuSans.ttf" : "DejaVuSans-Bold.ttf"), [0]);
        File.Delete(asked);
        Assert.Equal(answer, SystemFonts.Find("DejaVu Sans", bold, [folder], matcher, TimeSpan.FromSeconds(20)));
        File.WriteAllBytes(Path.Combine(folder, fileName), [0]);
        File.Delete(asked);
        Assert.Equal(Path.Combine(folder, fileName), SystemFonts.Find("DejaVu Sans", bold, [folder], matcher, TimeSpan.FromSeconds(20)));
        Assert.False(File.Exists(asked), "the matcher was asked although the folder has the face");
    }
}
