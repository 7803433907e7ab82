/*
 * Checks how the command line reads the editor option, whose file may be left out. Each test
 * parses an argument list directly, without launching the game, and looks at the options, exit
 * code or error text that come back.
 */
using StuntCycle.Launch;

namespace StuntCycle.Tests.Launch;

public sealed class EditorCommandLineTests
{
    /// <summary>
    /// Null means that the editor was not asked for, while an empty string means it was asked for
    /// without a file, so the two must stay distinct.
    /// </summary>
    [Theory]
    // The file is optional: a bare --editor, at the end or before another option, means a new track.
    [InlineData("", "--editor")]
    [InlineData("", "--editor", "--headless")]
    [InlineData("mine.json", "--editor", "mine.json")]
    [InlineData("mine.json", "--editor", "mine.json", "--frames", "3")]
    [InlineData("mine.json", "--editor=mine.json")]
    [InlineData(null, "--frames", "3")]
    public void TheEditorOpensOnTheFileGivenOrOnANewTrack(string? expected, params string[] args)
    {
        var o = CommandLine.Parse(args, TextWriter.Null, out int code);
        Assert.NotNull(o);
        Assert.Equal(0, code);
        Assert.Equal(expected, o!.Editor);
    }

    [Fact]
    public void AFileAfterABareEditorIsNotTakenForAnotherOptionsValue()
    {
        var o = CommandLine.Parse(["--editor", "--frames", "5"], TextWriter.Null, out _);
        Assert.Equal("", o!.Editor);
        Assert.Equal(5, o.Frames);
    }

    [Fact]
    public void TheUsageListsTheEditorWithItsOptionalFile() =>
        Assert.Contains("--editor [PATH]", CommandLine.Usage);

    [Fact]
    public void GivenTwiceIsRefused()
    {
        var error = new StringWriter();
        // A refusal returns no options, sets code 2 and writes its reason to the error writer.
        Assert.Null(CommandLine.Parse(["--editor", "a.json", "--editor"], error, out int code));
        Assert.Equal(2, code);
        Assert.Contains("--editor given twice", error.ToString());
    }
}
