namespace Game.Tests.Level;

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
        string data = Path.Combine(Path.GetTempPath(), "sc-launch-" + Guid.NewGuid().ToString("N"));
        var error = Console.Error;
        var text = new StringWriter();
        Console.SetError(text);
        int code;
        try { code = StuntCycle.Program.Main([.. args, "--headless", "--autopilot", "--data-dir", data]); }
        finally { Console.SetError(error); }
        Assert.Equal(2, code);
        Assert.Contains(message, text.ToString());
        Assert.False(Directory.Exists(data)); // nothing saved, nothing made
    }

    [Theory]
    [InlineData(true, "--bench", "3", "--level", "1", "--bicycle", "1")]
    [InlineData(true, "--bench", "3", "--scene", "TestGround")]
    [InlineData(false, "--level", "1", "--bicycle", "1")]
    public void OnlyABenchmarkRunsUnpaced(bool bench, params string[] args)
    {
        var o = StuntCycle.Engine.Hosting.HostCommandLine.Parse(args, StuntCycle.Program.GameOptions);
        var options = StuntCycle.Program.OptionsFor(o);
        Assert.Equal(!bench, options.VSync);
        Assert.Equal(bench ? 0 : null, options.FrameRateCap);
    }
}
