using StuntCycle.Engine;

namespace StuntCycle.Ads;

/// <summary>The analytics service the game reports to (minimal: events are logged).</summary>
public sealed class AnalyticsService
{
    public static AnalyticsService Current { get; set; } = new();

    public void SendGameStart() => CustomEvent("game_start");

    public void CustomEvent(string name) => Log.Debug($"analytics: {name}");
}

/// <summary>Local notifications.</summary>
public static class Notifications
{
    public static void Schedule(string title, string message, double minutes, string channel) =>
        Log.Info($"notification '{title}' on {channel} in {minutes} min");
}

/// <summary>The remote settings service: values from the build settings.</summary>
public static class RemoteSettings
{
    public static bool GetBool(string key, bool fallback) =>
        StuntCycle.Engine.Platform.Application.Settings.GetBool("ads.remote." + key, fallback);
}
