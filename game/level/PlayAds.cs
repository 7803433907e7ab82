namespace StuntCycle.Level;

/// <summary>The play screen's calls of the ads facade, in one place.</summary>
internal static class PlayAds
{
    public static void ShowBanner() { }
    public static void HideBanner() { }
    public static void PauseEventLog() { }
    public static void PauseMenuAds() { }
    public static void MissionResultEventLog(int levelScore, bool isMissionSuccessful) { }
    public static void NextFromMissionResultEventLog() { }
    public static void GameOver_RestartAds() { }
    public static void GameOver_NextAds() { }
    public static void GameOver_HomeAds() { }
}
