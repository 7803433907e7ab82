/*
 * Passes PlayUI's banner, pause, result and button events straight to the current AdsLoader,
 * keeping no state of its own.
 */
using StuntCycle.Ads;

namespace StuntCycle.Level;

/// <summary>The play screen's calls of the ads facade, in one place; nothing happens without the ads object.</summary>
internal static class PlayAds
{
    /// <summary>
    /// Looked up again on each call, so no reference to an earlier loader is held here.
    /// </summary>
    private static AdsLoader? Ads => AdsLoader.instance;

    public static void ShowBanner() => Ads?.ShowBanner();
    public static void HideBanner() => Ads?.HideBanner();
    public static void PauseEventLog() => Ads?.PauseEventLog();
    public static void PauseMenuAds() => Ads?.PauseMenuAds();
    /// <summary>
    /// PlayUI passes the level's MaxReward for failures too, so only the flag tells the outcomes
    /// apart.
    /// </summary>
    public static void MissionResultEventLog(int levelScore, bool isMissionSuccessful) => Ads?.MissionResultEventLog(levelScore, isMissionSuccessful);
    /// <summary>
    /// PlayUI calls this for Home as well as Next.
    /// </summary>
    public static void NextFromMissionResultEventLog() => Ads?.NextFromMissionResultEventLog();
    public static void GameOver_RestartAds() => Ads?.GameOver_RestartAds();
    public static void GameOver_NextAds() => Ads?.GameOver_NextAds();
    public static void GameOver_HomeAds() => Ads?.GameOver_HomeAds();
}
