using StuntCycle.Engine;

namespace StuntCycle.Ads;

/// <summary>
/// Button handlers that ask for a placement, then load a scene by name. The scenes they name do not
/// exist in this game, so nothing binds them; a load of an unknown scene is refused and logged.
/// </summary>
public sealed class PauseMenuScript : Behaviour
{
    public void PauseMenuPlay() => AdsLoader.instance?.PauseMenuAds();
    public void PauseMenu_HomePlay() { AdsLoader.instance?.Pause_HomeAds(); Load("Main Menu"); }
    public void PauseMenu_RestartPlay() { AdsLoader.instance?.Pause_RestartAds(); Load("Pause"); }
    public void Next_Scene() { AdsLoader.instance?.Pause_RestartAds(); Load("Game Over"); }

    internal static void Load(string scene) => Engine.Engine.Current?.Scenes.LoadSceneAsync(scene);
}
