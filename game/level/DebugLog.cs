using StuntCycle.Engine;

namespace StuntCycle.Level;

/// <summary>Per-step diagnostic lines: only formatted when debug logging was asked for.</summary>
internal static class DebugLog
{
    public static bool On => Log.ConsoleLevel <= LogLevel.Debug || Log.FileLevel <= LogLevel.Debug;
    public static void Line(string message) => Log.Debug(message);
}
