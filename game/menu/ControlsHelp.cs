using StuntCycle.Engine;

namespace StuntCycle.Menu;

/// <summary>A panel over the menu that handles its own back key and tells the focus where its controls are.</summary>
public interface IMenuOverlay
{
    Transform? OverlayRoot { get; }
}

/// <summary>The "How to play" page: the keys, the gamepad and the on-screen controls. Back or its close button hides it.</summary>
public sealed class ControlsHelp : Behaviour, IMenuOverlay
{
    /// <summary>Preference key: set once the first-run pointer to this page was shown.</summary>
    public const string SeenKey = "ControlsHelpSeen";

    public Transform? OverlayRoot => Transform;

    protected override void OnEnable() => MenuOverlay.Open(this);
    protected override void OnDisable() => MenuOverlay.Close(this);

    protected override void OnUpdate()
    {
        if (MenuKeys.TakeBack()) Close();
    }

    public void Close()
    {
        Core.SoundManager.Instance?.PlayButtonClickSound();
        SceneObject.SetActive(false);
    }
}
