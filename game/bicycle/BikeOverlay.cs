/*
 * Shows live riding figures in a panel that is built the first time it is needed. OnUpdate only
 * flips Visible; OnLateUpdate acts on it, hiding the canvas or refilling the text and fitting the
 * panel around it. Lines gathers the figures and does not need the panel, so it can be called
 * while nothing is shown.
 */
using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;

namespace StuntCycle.Bicycle;

/// <summary>F1 toggles a small panel with the riding figures: speed, controls, skid, wheel rpm, crash state.</summary>
public sealed class BikeOverlay : Behaviour
{
    // Canvas units (1080 high): the figures stay readable without covering the ride.
    private const float FontSize = 24f, Pad = 12f, Top = 11f;

    public bool Visible;
    /// <summary>
    /// These references are looked up or built on demand and kept for later frames.
    /// </summary>
    [NotCloned] private bicycle_code? _bike;
    [NotCloned] private controlHub? _hub;
    [NotCloned] private SceneObject? _canvas;
    [NotCloned] private Image? _panel;
    [NotCloned] private Text? _text;

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(KeyCode.F1)) Visible = !Visible;
    }

    protected override void OnLateUpdate()
    {
        if (!Visible)
        {
            // The pattern also covers a canvas that was never built, so a hidden overlay creates
            // nothing.
            if (_canvas is { ActiveSelf: true }) _canvas.SetActive(false);
            return;
        }
        if (_canvas == null) Build();
        if (!_canvas!.ActiveSelf) _canvas.SetActive(true);
        // The text must be set before it is measured, because the panel size follows from the new
        // lines.
        _text!.Value = string.Join('\n', Lines());
        var size = new Vector2(_text.PreferredWidth, _text.PreferredHeight);
        // Top centre: the corners belong to the on-screen controls.
        _panel!.RectTransform.Place(new Vector2(0.5f, 1f), size + new Vector2(Pad * 2f), new Vector2(0f, -Top));
    }

    private void Build()
    {
        _canvas = new SceneObject("OverlayCanvas", SceneObject);
        _canvas.AddComponent<RectTransform>();
        // A high order keeps the panel above canvases with lower ones.
        _canvas.AddComponent<Canvas>().SortOrder = 500;
        _panel = UiBuilder.Element(_canvas, "Panel").SceneObject.AddComponent<Image>();
        _panel.Color = new Color(10 / 255f, 12 / 255f, 20 / 255f, 170 / 255f);
        // Keeps the panel from catching pointer input meant for what lies beneath it.
        _panel.RaycastTarget = false;
        _text = UiBuilder.Label(_panel.SceneObject, "Lines", "", FontSize, TextAlign.UpperLeft, new Color(235 / 255f, 240 / 255f, 245 / 255f));
        // The same Pad on each side matches the Pad * 2 added to the panel size, so text 300 wide
        // sits in a panel 324 wide.
        _text.RectTransform.Stretch(Pad);
    }

    /// <summary>The panel's lines, also used by tests and the log.</summary>
    public IReadOnlyList<string> Lines()
    {
        // A failed search is repeated on the next call, so the overlay may exist before the
        // bicycle or hub. Whichever is missing just leaves its lines out, and with neither the
        // list is empty.
        _bike ??= SceneObject.Find("rigid_bike")?.GetComponent<bicycle_code>();
        _hub ??= SceneObject.Find("gameScenario")?.GetComponent<controlHub>();
        var lines = new List<string>();
        if (_bike is { } b)
        {
            lines.Add($"bikeSpeed {b.bikeSpeed:0.0} km/h{(b.isReverseOn ? "  reverse" : "")}{(b.crashed ? "  crashed" : "")}");
            lines.Add($"stiffPowerGain {b.stiffPowerGain:0.000}");
            lines.Add($"rpm front {b.coll_frontWheel.Rpm:0}  rear {b.coll_rearWheel.Rpm:0}");
            lines.Add($"crashed {b.crashed}");
        }
        if (_hub is { } h)
        {
            lines.Add($"Vertical {h.Vertical:0.000}  Horizontal {h.Horizontal:0.000}");
            lines.Add($"mass shift fore {h.VerticalMassShift:0.0}  side {h.HorizontalMassShift:0.0}");
            lines.Add($"rearBrakeOn {h.rearBrakeOn}  restart {h.restartBike}{(h.fullRestartBike ? " full" : "")}");
        }
        return lines;
    }
}
