/*
 * Forwards static calls to the current PreferenceStore, where writes and deletions stay in memory
 * until a save.
 */
namespace StuntCycle.Engine.Platform;

/// <summary>The game's view of the current preference store.</summary>
public static class Prefs
{
    /// <summary>
    /// Fetched on every call, so a replaced store takes effect at once.
    /// </summary>
    private static PreferenceStore S => PreferenceStore.Current;

    public static int GetInt(string key, int defaultValue) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue) => S.GetFloat(key, defaultValue);
    /// <summary>
    /// NaN or infinity is logged and dropped, leaving any earlier value.
    /// </summary>
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static string GetString(string key, string defaultValue) => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    /// <summary>
    /// Ignores type: after SetFloat this is true, yet GetInt returns its default.
    /// </summary>
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    /// <summary>Makes every write so far durable.</summary>
    public static void Save() => S.Save();
}
