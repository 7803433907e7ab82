namespace StuntCycle;

/// <summary>Entry point. The command line (window, headless, bench, autopilot) is wired here by the hosts.</summary>
public static class Program
{
    public static int Main(string[] args) => 0;
}
