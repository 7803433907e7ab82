using StuntCycle.Engine;
using StuntCycle.Loading;

namespace StuntCycle.Menu;

/// <summary>How the menu hands a scene to the loader on its loading panel.</summary>
public static class MenuLoading
{
    public static void Load(SceneObject loadingPanel, string sceneName)
    {
        // Switching the panel on created its loader; without one (a bare panel) the scene still loads.
        var loader = LoadingManager.instance;
        if (loader != null && !loader.IsDestroyed && loader.IsActiveAndEnabled) loader.LoadLevel(sceneName);
        else
        {
            Log.Warning("MainView: no scene loader on the loading panel; loading without progress");
            loadingPanel.Engine?.Scenes.LoadSceneAsync(sceneName);
        }
    }
}
