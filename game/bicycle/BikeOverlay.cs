using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;

namespace StuntCycle.Bicycle;

/// <summary>F1 toggles a small panel with the riding figures: speed, controls, skid, wheel rpm, crash state.</summary>
public sealed class BikeOverlay : Behaviour
{
    // Canvas units (at least 1920 × 1080, as the play screen's): the figures stay readable without
    // covering the ride. They sit at the top, right of the pause button (which ends at 170) and left
    // of the countdown (which starts at the middle less 150), so the HUD stays in view beside them.
    private const float FontSize = 22f, Pad = 12f, Top = 11f, Left = 190f;

    public bool Visible;
    /// <summary>The ridden bicycle and the hub it reads, set by the scene's builder.</summary>
    public bicycle_code? Bike;
    public controlHub? Hub;
    [NotCloned] private SceneObject? _canvas;
    [NotCloned] private Canvas? _canvasComponent;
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
            if (_canvas is { ActiveSelf: true }) _canvas.SetActive(false);
            return;
        }
        if (_canvas == null) Build();
        if (!_canvas!.ActiveSelf) _canvas.SetActive(true);
        _text!.Value = string.Join('\n', Lines());
        var size = new Vector2(_text.PreferredWidth, _text.PreferredHeight);
        // The play screen's canvas rule: never narrower or lower than the reference.
        var r = _canvasComponent!.ReferenceResolution;
        if (Screen.Width > 0 && Screen.Height > 0) _canvasComponent.MatchWidthOrHeight = (float)Screen.Width / Screen.Height < r.X / r.Y ? 0f : 1f;
        _panel!.RectTransform.Place(new Vector2(0f, 1f), size + new Vector2(Pad * 2f), new Vector2(Left, -Top));
    }

    private void Build()
    {
        _canvas = new SceneObject("OverlayCanvas", SceneObject);
        _canvas.AddComponent<RectTransform>();
        _canvasComponent = _canvas.AddComponent<Canvas>();
        _canvasComponent.SortOrder = 500;
        _panel = UiBuilder.Element(_canvas, "Panel").SceneObject.AddComponent<Image>();
        _panel.Color = new Color(10 / 255f, 12 / 255f, 20 / 255f, 170 / 255f);
        _panel.RaycastTarget = false;
        _text = UiBuilder.Label(_panel.SceneObject, "Lines", "", FontSize, TextAlign.UpperLeft, new Color(235 / 255f, 240 / 255f, 245 / 255f));
        _text.RectTransform.Stretch(Pad);
    }

    /// <summary>The panel's lines, also used by tests and the log.</summary>
    public IReadOnlyList<string> Lines()
    {
        var lines = new List<string>();
        if (Bike is { } b)
        {
            lines.Add($"bikeSpeed {b.bikeSpeed:0.0} km/h{(b.isReverseOn ? "  reverse" : "")}{(b.crashed ? "  crashed" : "")}");
            lines.Add($"stiffPowerGain {b.stiffPowerGain:0.000}");
            lines.Add($"rpm front {b.coll_frontWheel.Rpm:0}  rear {b.coll_rearWheel.Rpm:0}");
            lines.Add($"crashed {b.crashed}");
        }
        if (Hub is { } h)
        {
            lines.Add($"Vertical {h.Vertical:0.000}  Horizontal {h.Horizontal:0.000}");
            lines.Add($"mass shift fore {h.VerticalMassShift:0.0}  side {h.HorizontalMassShift:0.0}");
            lines.Add($"rearBrakeOn {h.rearBrakeOn}  restart {h.restartBike}{(h.fullRestartBike ? " full" : "")}");
        }
        return lines;
    }
}
