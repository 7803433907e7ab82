using StuntCycle.Bicycle;
using StuntCycle.Core;
using StuntCycle.Engine;

namespace StuntCycle.Menu;

/// <summary>
/// The controls panel's row that says when the on-screen controls of a level are on screen:
/// automatic (while the mouse or a touch is in use), always or never. A choice is stored at once,
/// like the control scheme beside it, with a glow on the current one.
/// </summary>
public sealed class OnScreenControlsChoice : Behaviour
{
    public SceneObject? automaticGlow;
    public SceneObject? alwaysGlow;
    public SceneObject? neverGlow;

    protected override void OnEnable() => Light(TouchControlsDisplay.StoredMode());

    public void OnAutomaticClick() => Choose(TouchControlsShown.Automatic);
    public void OnAlwaysClick() => Choose(TouchControlsShown.Always);
    public void OnNeverClick() => Choose(TouchControlsShown.Never);

    private void Choose(TouchControlsShown mode)
    {
        SoundManager.Instance?.PlayButtonClickSound();
        TouchControlsDisplay.Store(mode);
        Light(mode);
    }

    private void Light(TouchControlsShown mode)
    {
        automaticGlow?.SetActive(mode == TouchControlsShown.Automatic);
        alwaysGlow?.SetActive(mode == TouchControlsShown.Always);
        neverGlow?.SetActive(mode == TouchControlsShown.Never);
    }
}
