using StuntCycle.Core;
using StuntCycle.Engine;

namespace StuntCycle.Menu;

/// <summary>A page shown over the menu by activation: modal for keys, and the back key hides it.</summary>
public sealed class OverlayPage : Behaviour, IMenuOverlay
{
    public Transform? OverlayRoot => Transform;
    protected override void OnEnable() => MenuOverlay.Open(this);
    protected override void OnDisable() => MenuOverlay.Close(this);

    protected override void OnUpdate()
    {
        if (MenuKeys.TakeBack()) { SoundManager.Instance?.PlayButtonClickSound(); SceneObject.SetActive(false); }
    }
}
