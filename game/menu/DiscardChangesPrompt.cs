using StuntCycle.Core;
using StuntCycle.Engine;

namespace StuntCycle.Menu;

/// <summary>
/// The question a close of the settings with changes not saved asks: discard them (the close goes
/// on, storing nothing) or keep editing. The back key keeps editing.
/// </summary>
public sealed class DiscardChangesPrompt : Behaviour, IMenuOverlay
{
    public const string Question = "Discard changes?";

    private Action? _discard;

    public Transform? OverlayRoot => Transform;
    public bool IsOpen => SceneObject.ActiveSelf;

    protected override void OnEnable() => MenuOverlay.Open(this);
    protected override void OnDisable() => MenuOverlay.Close(this);

    /// <summary>Shows the question; a discard runs the close it stands in for.</summary>
    public void Ask(Action discard)
    {
        _discard = discard;
        SceneObject.SetActive(true);
    }

    public void OnDiscardClick()
    {
        SoundManager.Instance?.PlayButtonClickSound();
        var close = _discard;
        _discard = null;
        SceneObject.SetActive(false);
        close?.Invoke();
    }

    public void OnKeepEditingClick()
    {
        SoundManager.Instance?.PlayButtonClickSound();
        _discard = null;
        SceneObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (MenuKeys.TakeBack()) OnKeepEditingClick();
    }
}
