using System.Numerics;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;

namespace StuntCycle.Bicycle;

/// <summary>How the on-screen controls steer and pedal.</summary>
public enum TouchScheme
{
    /// <summary>Left and right arrow buttons, pedal and brake buttons.</summary>
    Arrows,
    /// <summary>A wheel turned by dragging, pedal and brake buttons.</summary>
    SteeringWheel,
    /// <summary>The mouse's place across the window steers, pedal and brake buttons.</summary>
    Tilt,
}

/// <summary>
/// The on-screen control rig of a ride: it feeds the named axes "Horizontal" and "Vertical" and
/// holds key codes down, so the keyboard source and the stunt keys see the on-screen controls
/// exactly as they see the keyboard. Stunt buttons hold their stunt actions, restart buttons hold
/// "back on the wheels" (and "to start" for a full restart), and the reverse button drives the bicycle directly.
/// </summary>
public static class TouchControls
{
    public const string ObjectName = "BicycleControls";

    /// <summary>The stunt buttons: label and action (bunny hop, back flip, turn, sideways hop, hold, manual).</summary>
    public static readonly (string Label, GameAction Action)[] StuntButtons =
    {
        ("Hop", GameAction.Hop), ("Flip", GameAction.BackFlip), ("Turn", GameAction.Turn180),
        ("Side hop", GameAction.SideHop), ("Hold", GameAction.Hold), ("Manual", GameAction.HardPedal),
    };

    /// <summary>The scheme chosen in the settings: steering wheel, arrows or tilt; arrows when none was chosen.</summary>
    public static TouchScheme StoredScheme()
    {
        if (Prefs.GetInt(GameUtils.STEERING_CONTROL, 0) == 1) return TouchScheme.SteeringWheel;
        if (Prefs.GetInt(GameUtils.ARROWS_CONTROL, 0) == 1) return TouchScheme.Arrows;
        if (Prefs.GetInt(GameUtils.TILT_CONTROL, 0) == 1) return TouchScheme.Tilt;
        return TouchScheme.Arrows;
    }

    /// <summary>
    /// Builds the rig: on its own canvas unless a parent element is given; with the stored scheme
    /// and the stored choice of when it shows (<see cref="TouchControlsDisplay"/>) unless given. The reverse button needs the hub and the bicycle;
    /// without them it is left out.
    /// </summary>
    public static TouchControlsRig Create(SceneObject? parent = null, TouchScheme? scheme = null, controlHub? hub = null, bicycle_code? bike = null, TouchControlsShown? shown = null)
    {
        if (parent == null) parent = Canvas.Create("TouchControlsCanvas", sortOrder: 10).SceneObject;
        var root = UiBuilder.Element(parent, ObjectName).Stretch();
        root.SceneObject.AddComponent<TouchControlsDisplay>().Mode = shown ?? TouchControlsDisplay.StoredMode();
        var rig = root.SceneObject.AddComponent<TouchControlsRig>();
        rig.Hub = hub;
        rig.Bike = bike;
        rig.Build(scheme ?? StoredScheme());
        return rig;
    }

    /// <summary>Moves the rig in the scene (if any) on to the next scheme; for a debug key.</summary>
    public static TouchScheme? SwitchScheme()
    {
        var rig = SceneObject.FindFirstOfType<TouchControlsRig>();
        if (rig == null) return null;
        rig.SetScheme((TouchScheme)(((int)rig.Scheme + 1) % 3));
        Toast.Show($"Controls: {Describe(rig.Scheme)}");
        return rig.Scheme;
    }

    public static string Describe(TouchScheme s) => s switch
    {
        TouchScheme.SteeringWheel => "steering wheel",
        TouchScheme.Tilt => "tilt (move the mouse)",
        _ => "arrow buttons",
    };

    /// <summary>
    /// Builds the two-pad control panel of <see cref="mobileControls"/>: the right pad (throttle,
    /// brake, steering), the left pad low in the corner (weight), and the buttons "Button_X",
    /// "Button_R", "Button_Rf". It writes the hub directly, so use it in rides without the keyboard source.
    /// </summary>
    public static mobileControls CreatePads(controlHub hub, SceneObject? parent = null, TouchControlsShown? shown = null)
    {
        if (parent == null) parent = Canvas.Create("PadsCanvas", sortOrder: 10).SceneObject;
        var root = UiBuilder.Element(parent, "mobileControls").Stretch();
        root.SceneObject.AddComponent<TouchControlsDisplay>().Mode = shown ?? TouchControlsDisplay.StoredMode();
        var mc = root.SceneObject.AddComponent<mobileControls>();
        mc.ctrlHub = hub.SceneObject;
        mc.outsideControls = hub;
        mc.bgImgJoyRight = Pad(root.SceneObject, new Vector2(1f, 0f), new Vector2(380f), new Vector2(-60f, 60f));
        mc.bgImgJoyLeft = Pad(root.SceneObject, new Vector2(0f, 0f), new Vector2(260f, 150f), new Vector2(280f, 12f));
        PadButton(root.SceneObject, "Button_X", IconKind.Pause, "BRAKE", new Vector2(-470f, 60f), ButtonStyle.Danger);
        PadButton(root.SceneObject, "Button_R", IconKind.Restart, "", new Vector2(-470f, 230f), ButtonStyle.Secondary);
        PadButton(root.SceneObject, "Button_Rf", IconKind.Respawn, "", new Vector2(-470f, 400f), ButtonStyle.Dark);
        return mc;
    }

    /// <summary>
    /// A pad background named "Stick" with its pivot at its lower-right corner (placed at
    /// pivotOffset from the screen corner) and a knob, centred, as its first child.
    /// </summary>
    private static Image Pad(SceneObject parent, Vector2 corner, Vector2 size, Vector2 pivotOffset)
    {
        var rt = UiBuilder.Element(parent, "Stick", size);
        rt.AnchorMin = rt.AnchorMax = corner;
        rt.Pivot = new Vector2(1f, 0f);
        rt.AnchoredPosition = pivotOffset;
        var bg = rt.SceneObject.AddComponent<Image>();
        bg.Color = new Color(0.05f, 0.07f, 0.15f, 0.45f);
        bg.CornerRadius = Math.Min(size.X, size.Y) * 0.5f;
        bg.OutlineColor = new Color(1f, 1f, 1f, 0.35f); bg.OutlineWidth = 3f;
        var knobRt = UiBuilder.Element(rt.SceneObject, "Knob", new Vector2(Math.Min(size.X, size.Y) * 0.42f));
        var knob = knobRt.SceneObject.AddComponent<Image>();
        knob.Color = Color.White; knob.GradientBottom = Color.FromHex("#cfd8ef");
        knob.CornerRadius = knobRt.SizeDelta.X * 0.5f; knob.RaycastTarget = false;
        knob.ShadowSize = 12f;
        return bg;
    }

    private static void PadButton(SceneObject parent, string name, IconKind icon, string label, Vector2 offset, ButtonStyle style)
    {
        var rt = UiBuilder.Element(parent, name, new Vector2(140f));
        rt.Place(new Vector2(1f, 0f), new Vector2(140f), offset);
        var (top, bottom, fg) = UiBuilder.StyleColors(style);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = top; img.GradientBottom = bottom; img.CornerRadius = 70f; img.ShadowSize = 12f;
        img.OutlineColor = new Color(1, 1, 1, 0.3f); img.OutlineWidth = 3f;
        var ic = UiBuilder.Element(rt.SceneObject, "Icon").Stretch(label.Length > 0 ? 40f : 32f);
        if (label.Length > 0) ic.OffsetMin = new Vector2(40f, 58f);
        ic.SceneObject.AddComponent<Icon>().Kind = icon;
        ic.SceneObject.GetComponent<Icon>()!.Color = fg;
        if (label.Length > 0)
        {
            var t = UiBuilder.Label(rt.SceneObject, "Label", label, 26f, TextAlign.MiddleCenter, fg, bold: true);
            t.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(130f, 40f), new Vector2(0f, 22f));
        }
    }
}
