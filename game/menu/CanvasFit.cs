using StuntCycle.Engine;
using StuntCycle.Engine.UI;

namespace StuntCycle.Menu;

/// <summary>
/// Keeps the whole reference area of a canvas on screen whatever the window's shape: narrower than
/// the reference it matches the width, wider it matches the height, so the menus' corners and
/// centre stay where they were laid out and nothing is cut off.
/// </summary>
public sealed class CanvasFit : Behaviour
{
    protected override void OnCreate() => Fit();
    protected override void OnUpdate() => Fit();

    private void Fit()
    {
        var c = GetComponent<Canvas>();
        if (c == null || UiScreen.Height <= 0) return;
        float aspect = (float)UiScreen.Width / UiScreen.Height;
        float match = aspect < c.ReferenceResolution.X / c.ReferenceResolution.Y ? 0f : 1f;
        if (c.MatchWidthOrHeight != match) c.MatchWidthOrHeight = match;
    }
}
