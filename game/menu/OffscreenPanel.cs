using StuntCycle.Engine;
using StuntCycle.Engine.UI;

namespace StuntCycle.Menu;

/// <summary>
/// Skips drawing a panel while it is parked off screen (the panels of the menu spend most of their
/// time below it), without switching it off: its components keep running.
/// </summary>
public sealed class OffscreenPanel : Behaviour
{
    private CanvasGroup? _group;

    protected override void OnCreate()
    {
        _group = GetComponent<CanvasGroup>();
        if (_group == null) { _group = new CanvasGroup(); SceneObject.AddComponent(_group); }
    }

    protected override void OnLateUpdate()
    {
        var rt = GetComponent<RectTransform>();
        var canvas = rt?.RootCanvas;
        if (rt == null || canvas == null || _group == null) return;
        var size = canvas.Size;
        var r = rt.WorldRect;
        bool visible = r.XMax > 0f && r.YMax > 0f && r.XMin < size.X && r.YMin < size.Y;
        float a = visible ? 1f : 0f;
        if (_group.Alpha != a) _group.Alpha = a;
    }
}
