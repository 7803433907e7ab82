using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Ads;

/// <summary>
/// The remote-settings service. This build has no server: its values are the "Ads" object of the
/// build settings (so the data folder's settings file can change them), read once per settings.
/// </summary>
public static class RemoteSettings
{
    // The running engine's values, read from its settings.
    private sealed class Read
    {
        public BuildSettings? From;
        public readonly Dictionary<string, bool> Bools = new();
    }

    public static bool GetBool(string key, bool fallback)
    {
        var settings = Application.Settings;
        var read = EngineState<Read>.Current;
        var bools = read.Bools;
        if (!ReferenceEquals(settings, read.From)) { read.From = settings; bools.Clear(); }
        if (bools.TryGetValue(key, out bool known)) return known;
        bool value = fallback;
        var node = settings.Get("Ads." + key);
        if (node is System.Text.Json.Nodes.JsonValue v && v.TryGetValue(out bool b)) value = b;
        else if (node != null) Log.Warning($"remote settings: Ads.{key} is not true or false; {(fallback ? "true" : "false")} is used");
        bools[key] = value;
        return value;
    }
}
