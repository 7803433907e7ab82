using StuntCycle.Engine.Platform;

namespace StuntCycle.Core;

/// <summary>The window's display settings as one value: what the settings pop-up edits and the store keeps.</summary>
public readonly record struct DisplayChoice(bool FullScreen, int FrameCap, bool VSync, bool FrameCounter);

/// <summary>
/// Fullscreen, frame cap, vsync and the frame counter: their keys in the preference store, the
/// settings chooser's labels, and applying them to the window. Stored on save and applied then and
/// at every start.
/// </summary>
public static class DisplaySettings
{
    /// <summary>Int keys: 1 full screen; frames a second (<see cref="Screen.RefreshRateCap"/> the display's, <see cref="Screen.Uncapped"/> none); 1 vsync on; 1 counter shown.</summary>
    public const string FullScreenKey = "_fullScreen";
    public const string FrameCapKey = "_frameCap";
    public const string VSyncKey = "_vSync";
    public const string FrameCounterKey = "_frameCounter";

    public static readonly DisplayChoice Default = new(false, Screen.RefreshRateCap, true, false);

    public static readonly string[] ScreenNames = { "Window", "Full screen" };
    public static readonly string[] OnOffNames = { "Off", "On" };
    /// <summary>The frame caps the chooser walks, in order, with their labels.</summary>
    public static readonly (string Label, int Cap)[] FrameCaps = { ("30", 30), ("60", 60), ("Display", Screen.RefreshRateCap), ("Uncapped", Screen.Uncapped) };

    /// <summary>The stored choice; missing keys and values outside the tables read as the defaults.</summary>
    public static DisplayChoice Stored()
    {
        int cap = Prefs.GetInt(FrameCapKey, Default.FrameCap);
        if (Array.FindIndex(FrameCaps, c => c.Cap == cap) < 0) cap = Default.FrameCap;
        return new DisplayChoice(
            Flag(FullScreenKey, Default.FullScreen),
            cap,
            Flag(VSyncKey, Default.VSync),
            Flag(FrameCounterKey, Default.FrameCounter));
    }

    public static void Store(DisplayChoice c)
    {
        Prefs.SetInt(FullScreenKey, c.FullScreen ? 1 : 0);
        Prefs.SetInt(FrameCapKey, c.FrameCap);
        Prefs.SetInt(VSyncKey, c.VSync ? 1 : 0);
        Prefs.SetInt(FrameCounterKey, c.FrameCounter ? 1 : 0);
    }

    /// <summary>Hands the choice to the window, which takes it at its next frame.</summary>
    public static void Apply(DisplayChoice c)
    {
        Screen.FullScreen = c.FullScreen;
        Screen.FrameRateCap = c.FrameCap;
        Screen.VSync = c.VSync;
        Screen.ShowFrameCounter = c.FrameCounter;
    }

    public static void ApplyStored() => Apply(Stored());

    /// <summary>What the window has now (fullscreen may have been toggled with F11 since the last save).</summary>
    public static DisplayChoice Current() => new(Screen.FullScreen, Screen.FrameRateCap, Screen.VSync, Screen.ShowFrameCounter);

    public static string ScreenLabel(bool fullScreen) => ScreenNames[fullScreen ? 1 : 0];
    public static string OnOffLabel(bool on) => OnOffNames[on ? 1 : 0];
    public static string FrameCapLabel(int cap) => Array.Find(FrameCaps, c => c.Cap == cap).Label ?? FrameCaps[2].Label;

    /// <summary>The frame cap of a label, or null for a label that is not one.</summary>
    public static int? ParseFrameCap(string label)
    {
        int i = Array.FindIndex(FrameCaps, c => c.Label == label);
        return i >= 0 ? FrameCaps[i].Cap : null;
    }

    /// <summary>The label after (by +1) or before (by −1) this one in its table, wrapping round; an unknown label stays.</summary>
    public static string Step(string[] names, string label, int by)
    {
        int i = Array.IndexOf(names, label);
        return i < 0 ? label : names[((i + by) % names.Length + names.Length) % names.Length];
    }

    public static string StepFrameCap(string label, int by)
    {
        int i = Array.FindIndex(FrameCaps, c => c.Label == label);
        return i < 0 ? label : FrameCaps[((i + by) % FrameCaps.Length + FrameCaps.Length) % FrameCaps.Length].Label;
    }

    private static bool Flag(string key, bool fallback) => Prefs.GetInt(key, fallback ? 1 : 0) switch { 0 => false, 1 => true, _ => fallback };
}
