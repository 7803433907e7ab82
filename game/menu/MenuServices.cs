using StuntCycle.Ads;
using StuntCycle.Engine;

namespace StuntCycle.Menu;

/// <summary>
/// What the menus ask of advertising and analytics, in one place: every call goes to the ad facade
/// when one is running and does nothing otherwise, so the menus never depend on ads.
/// </summary>
internal static class MenuAds
{
    private static AdsLoader? Ads => AdsLoader.instance;

    public static void HideBanner() { Note("HideBanner"); Ads?.HideBanner(); }
    public static void MainMenu_Ads() { Note("MainMenu_Ads"); Ads?.MainMenu_Ads(); }
    public static void FreeCash() { Note("FreeCash"); Ads?.FreeCash(); }
    public static void GameQuitLogEvent() { Note("GameQuitLogEvent"); Ads?.GameQuitLogEvent(); }
    public static void OpenGarageEventLog() { Note("OpenGarageEventLog"); Ads?.OpenGarageEventLog(); }
    public static void MissionOrLevelStartedEventLog(int level) { Note("MissionOrLevelStartedEventLog"); Ads?.MissionOrLevelStartedEventLog(level); }

    /// <summary>The calls made so far in this run, newest last (the tests read them).</summary>
    public static readonly List<string> Calls = new();

    private static void Note(string call)
    {
        if (Calls.Count > 200) Calls.RemoveAt(0);
        Calls.Add(call);
    }
}
