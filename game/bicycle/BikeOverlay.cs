using Raylib_cs;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Bicycle;

/// <summary>F1 toggles a small panel with the riding figures: speed, controls, skid, wheel rpm, crash state.</summary>
public sealed class BikeOverlay : Behaviour
{
    public bool Visible;
    [NotCloned] private bicycle_code? _bike;
    [NotCloned] private controlHub? _hub;

    internal static BikeOverlay? Active;

    protected override void OnCreate() => SceneObject.Engine?.GetOrAddSystem(() => new BikeOverlayPass());
    protected override void OnEnable() => Active = this;
    protected override void OnDisable() { if (Active == this) Active = null; }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(KeyCode.F1)) Visible = !Visible;
    }

    /// <summary>The panel's lines, also used by tests and the log.</summary>
    public IReadOnlyList<string> Lines()
    {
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

internal sealed class BikeOverlayPass : IEngineSystem
{
    public int Order => 50;

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.RenderOverlay || BikeOverlay.Active is not { Visible: true } o) return;
        var lines = o.Lines();
        int size = Math.Max(14, Screen.Height / 45), pad = size / 2;
        int w = 0;
        foreach (var l in lines) w = Math.Max(w, Raylib.MeasureText(l, size));
        // Top centre: the corners belong to the on-screen controls.
        int x = Math.Max(8, (Screen.Width - w) / 2 - pad);
        Raylib.DrawRectangle(x, 8, w + pad * 2, lines.Count * (size + 4) + pad * 2, new Raylib_cs.Color(10, 12, 20, 170));
        for (int i = 0; i < lines.Count; i++)
            Raylib.DrawText(lines[i], x + pad, 8 + pad + i * (size + 4), size, new Raylib_cs.Color(235, 240, 245, 255));
    }
}
