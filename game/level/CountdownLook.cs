using StuntCycle.Engine;
using StuntCycle.Engine.UI;

namespace StuntCycle.Level;

/// <summary>
/// How the countdown reads in its last seconds: the clock goes pure red, and the pill behind it
/// turns from see-through dark blue to a solid light plate, so the red stands out over any sky.
/// </summary>
public static class CountdownLook
{
    public static readonly Color Warning = new(1f, 0f, 0f, 1f);
    public static readonly Color WarningPlate = Color.FromHex("#f7f9ff");
    public static readonly Color WarningOutline = new(1f, 0f, 0f, 0.85f);

    /// <summary>Switches the clock and the pill it sits on (its parent's image, when it has one) to the warning look.</summary>
    public static void Warn(Text clock)
    {
        clock.Color = Warning;
        clock.ShadowColor = Color.Clear;
        if (clock.Transform.Parent?.SceneObject.GetComponent<Image>() is { } pill)
        {
            pill.Color = WarningPlate;
            pill.GradientBottom = null;
            pill.OutlineColor = WarningOutline;
        }
    }
}
