using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;

namespace StuntCycle.Level;

/// <summary>
/// Keeps a canvas at least its reference size in both directions: on a window narrower than the
/// reference shape it scales by the width, on a wider one by the height, so no panel ever overlaps
/// another however the window is resized.
/// </summary>
public sealed class CanvasExpand : Behaviour
{
    [NotCloned] private Canvas? _canvas;

    protected override void OnUpdate()
    {
        _canvas ??= GetComponent<Canvas>();
        if (_canvas == null || Screen.Width <= 0 || Screen.Height <= 0) return;
        var r = _canvas.ReferenceResolution;
        float match = (float)Screen.Width / Screen.Height < r.X / r.Y ? 0f : 1f;
        if (_canvas.MatchWidthOrHeight != match) _canvas.MatchWidthOrHeight = match;
    }
}
