using StuntCycle.Engine.Hosting;

namespace StuntCycle.Engine.Tests.Hosting;

public sealed class WindowHostTests
{
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4097", "cannot open X display ':4097'")]
    public void Without_a_display_the_window_host_refuses_instead_of_crashing(string? display, string reason)
    {
        string? saved = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", display);
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => new WindowHost(HostOptions.ForTests));
            Assert.Contains(reason, e.Message);
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", saved); }
    }
}
