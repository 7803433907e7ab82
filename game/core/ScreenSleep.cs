using System.Reflection;
using StuntCycle.Engine;

namespace StuntCycle.Core;

/// <summary>
/// Keeps the display awake for the run. Bound late to the platform's Screen so this folder builds
/// on its own; once Screen is in the tree this is one line: Screen.SleepTimeout = Screen.NeverSleep.
/// </summary>
internal static class ScreenSleep
{
    public static void Never()
    {
        var screen = typeof(Engine.Engine).Assembly.GetType("StuntCycle.Engine.Platform.Screen");
        if (screen == null) { Log.Debug("Screen sleep time-out: no Screen in this build"); return; }
        const BindingFlags S = BindingFlags.Public | BindingFlags.Static;
        object? never = screen.GetField("NeverSleep", S)?.GetValue(null) ?? screen.GetProperty("NeverSleep", S)?.GetValue(null) ?? -1;
        var prop = screen.GetProperty("SleepTimeout", S);
        if (prop is { CanWrite: true }) prop.SetValue(null, Convert.ChangeType(never, prop.PropertyType));
        else screen.GetField("SleepTimeout", S)?.SetValue(null, never);
    }
}
