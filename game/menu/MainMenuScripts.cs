using StuntCycle.Engine;

namespace StuntCycle.Menu;

/// <summary>A play button outside the main view: the main-menu ad placement, then the "Pause" scene if the build has one.</summary>
public sealed class MainMenuScripts : Behaviour
{
    public const string SceneName = "Pause";

    public void MainMenuPlay()
    {
        MenuAds.MainMenu_Ads();
        var scenes = SceneObject.Engine?.Scenes;
        if (scenes == null) return;
        // This build has no such scene; asking for it would only log an error.
        if (scenes.IndexOf(SceneName) < 0) { Log.Warning($"MainMenuScripts: no scene named '{SceneName}'"); return; }
        scenes.LoadSceneAsync(SceneName);
    }
}
