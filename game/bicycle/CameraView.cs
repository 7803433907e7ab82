using StuntCycle.Engine.Platform;

namespace StuntCycle.Bicycle;

/// <summary>
/// How the chase camera frames the ride. Near and Far look along the track's ride line and pull back
/// in tight bends; Classic is the plain chase behind the bicycle's nose.
/// </summary>
public enum CameraView
{
    Near = 0,
    Far = 1,
    Classic = 2,
}

/// <summary>The camera choice in the preference store and the settings chooser's labels.</summary>
public static class CameraViews
{
    /// <summary>Int key of the chosen view: 0 near, 1 far, 2 classic.</summary>
    public const string Key = "_cameraView";
    public const CameraView Default = CameraView.Near;

    /// <summary>The chooser's labels, in the order the next button walks them.</summary>
    public static readonly string[] Names = { "Near", "Far", "Classic" };

    /// <summary>The stored view; a missing key or a value outside the table reads as the default.</summary>
    public static CameraView Stored()
    {
        int v = Prefs.GetInt(Key, (int)Default);
        return v is >= 0 and <= 2 ? (CameraView)v : Default;
    }

    public static string Label(CameraView v) => Names[(int)v];

    /// <summary>The view of a label, or null for a label that is not one.</summary>
    public static CameraView? Parse(string label)
    {
        int i = Array.IndexOf(Names, label);
        return i >= 0 ? (CameraView)i : null;
    }

    public static string Next(string label) => Parse(label) is { } v ? Names[((int)v + 1) % Names.Length] : label;
    public static string Previous(string label) => Parse(label) is { } v ? Names[((int)v + Names.Length - 1) % Names.Length] : label;
}
