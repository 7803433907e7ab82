/*
 * Checks how command line arguments become host options, both the built-in ones and those a game
 * adds as ExtraOption. Parse is called directly for good command lines. ParseOrUsage returns
 * options with code 0, or null with code 2 after writing the reason and the usage to the given
 * writer.
 */
using StuntCycle.Engine.Hosting;

namespace StuntCycle.Engine.Tests.Hosting;

public sealed class CommandLineTests
{
    /// <summary>
    /// The second argument names the value for the usage text, and null means the option takes
    /// none. The check returns null for a good value or the reason to print, so "--level x" ends in
    /// "--level: not a number".
    /// </summary>
    private static readonly ExtraOption[] Extras =
    [
        new("--level", "N", "level", v => int.TryParse(v, out _) ? null : "not a number"),
        new("--autopilot", null, "autopilot"),
    ];

    // The names come from the host's options, not from the engine.
    private static readonly HostOptions Product = new() { ProductName = "Kite", ErrorPrefix = "kite! " };

    [Fact]
    public void EveryHostOptionIsRead()
    {
        // Values may follow as the next argument or be joined with an equals sign, as in
        // --quality=0.
        var o = HostCommandLine.Parse(
            ["--headless", "--bench", "5", "--bench-warmup", "0.5", "--bench-physics", "--data-dir", "/tmp/d", "--quality=0", "--screenshot", "a.png", "--scene", "Title", "--frames", "120"], Extras);
        Assert.True(o.Headless);
        Assert.Equal(5f, o.BenchSeconds);
        Assert.Equal(0.5f, o.BenchWarmupSeconds);
        Assert.True(o.PhysicsBench);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(0, o.Quality);
        Assert.Equal("a.png", o.Screenshot);
        Assert.Equal("Title", o.Scene);
        Assert.Equal(120, o.Frames);
        // The option is known through Extras but was not given, so Has is false.
        Assert.False(o.Has("--level"));
    }

    [Fact]
    public void GameOptionsAreKeptByName()
    {
        var o = HostCommandLine.Parse(["--level", "3", "--autopilot"], Extras);
        // The value stays the text "3", although the check has parsed it as a number.
        Assert.Equal("3", o.Extra["--level"]);
        Assert.True(o.Has("--autopilot"));
    }

    /// <summary>
    /// Each row is the start of the expected message, then the arguments. An argument beginning
    /// with two dashes is not taken as a value, so --data-dir followed by --headless lacks one,
    /// while -1 is taken as a value and refused for its range.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fly'", "--fly")]
    [InlineData("unexpected argument 'game'", "game")]
    [InlineData("--bench needs a value", "--bench")]
    [InlineData("--bench: '0' is not a positive", "--bench", "0")]
    [InlineData("--bench: 'NaN'", "--bench", "NaN")]
    [InlineData("--bench-warmup: '-1' is not a number of seconds", "--bench-warmup", "-1")]
    [InlineData("--quality: '3' is not a whole number from 0 to 2", "--quality", "3")]
    [InlineData("--quality: 'high'", "--quality", "high")]
    [InlineData("--frames: '0'", "--frames", "0")]
    [InlineData("--data-dir needs a value", "--data-dir", "--headless")]
    [InlineData("--screenshot: the file name must end in .png", "--screenshot", "shot.jpg")]
    [InlineData("--headless takes no value", "--headless=1")]
    [InlineData("--frames given twice", "--frames", "1", "--frames", "2")]
    [InlineData("--level: not a number", "--level", "x")]
    public void BadCommandLinesExit2WithTheReasonAndTheUsage(string reason, params string[] args)
    {
        var err = new StringWriter();
        var o = HostCommandLine.ParseOrUsage(args, Extras, Product, err, out int code);
        Assert.Null(o);
        Assert.Equal(2, code);
        string text = err.ToString();
        Assert.StartsWith("kite! " + reason, text);
        Assert.Contains("usage: Kite [options]", text);
        // The usage lists the game's options as well as the host's.
        Assert.Contains("--level N", text);
    }

    [Fact]
    public void AnEmptyCommandLineIsANormalStart()
    {
        var o = HostCommandLine.ParseOrUsage([], Extras, Product, TextWriter.Null, out int code);
        Assert.Equal(0, code);
        Assert.NotNull(o);
        Assert.False(o!.Headless);
        Assert.Null(o.Scene);
    }
}
