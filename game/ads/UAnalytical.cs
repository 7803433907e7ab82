using StuntCycle.Core;
using StuntCycle.Engine;

namespace StuntCycle.Ads;

/// <summary>
/// Custom events by name to the analytics service, timed by this component's own play time, and
/// the local notification scheduler.
/// </summary>
public sealed class UAnalytical : Behaviour
{
    public float TotalGamePlayTime;

    protected override void OnCreate() => AnalyticsService.Current.SendGameStart();

    protected override void OnLateUpdate() => TotalGamePlayTime += Time.DeltaTime;

    protected override void OnApplicationQuit() => GameQuitLogEvent();

    /// <summary>Sends one custom event whose name is the whole text.</summary>
    public void LogEvent(string Message) => AnalyticsService.Current.CustomEvent(Message);

    private string T => EventTexts.ConvertToTime(TotalGamePlayTime);

    public void GameQuitLogEvent() => LogEvent("GameQuit_GameplayTime: " + T);
    public void OpenGarageEventLog() => LogEvent("GarageOpened_GamePlayTime:" + T);
    public void MissionOrLevelStartedEventLog(int MissionNumber) =>
        LogEvent("MissionStarted_MissionNumber:" + MissionNumber.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_GameTime" + T);
    public void MissionResultEventLog(int LevelScore, bool IsMissionSuccessful) => LogEvent(EventTexts.MissionResult(LevelScore, IsMissionSuccessful));
    public void ItemPurchaseEventLog(string ItemName, int ItemPrice) => LogEvent(EventTexts.ItemPurchase(ItemName, ItemPrice));
    public void PauseEventLog() => LogEvent("GamePaused_AtGameTime:" + T);
    public void BackToMenuFromPauseEventLog() => LogEvent("BackToMenuFromPause_GameTime:" + T);
    public void BackToMenuFromMissionResultEventLog() => LogEvent("BackToMenuFromMission_GameTime:" + T);
    public void NextFromMissionResultEventLog() => LogEvent("NextMissionFromGameOver_GameTime" + T);

    public string ConvertToTime(float Seconds) => EventTexts.ConvertToTime(Seconds);

    /// <summary>Schedules a desktop notification TimeInterval minutes from now on the channel "Notification_1".</summary>
    public void SendSimpleNotification(string Title, string Message, double TimeInterval) =>
        Notifications.Schedule(Title, Message, TimeInterval, "Notification_1");
}
