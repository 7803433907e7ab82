using System.Collections;
using StuntCycle.Engine;

namespace StuntCycle.Loading;

/// <summary>
/// A stand-alone splash that asks for a scene called "Main Menu" after three seconds. This game has
/// no scene of that name (its menu is "MainMenu") and places the splash in none, so where it is used
/// it only warns that the scene is missing; the consent panel's hand-over is the way to the menu.
/// </summary>
public sealed class Splash : Behaviour
{
    public const string NextScene = "Main Menu";

    protected override void OnStart() => StartRoutine(Load(), nameof(Load));

    private IEnumerator Load()
    {
        yield return new WaitSeconds(3f);
        var scenes = SceneObject.Engine?.Scenes;
        if (scenes == null) yield break;
        if (scenes.IndexOf(NextScene) < 0) { Log.Warning($"Splash: no scene named '{NextScene}'"); yield break; }
        scenes.LoadSceneAsync(NextScene);
    }
}
