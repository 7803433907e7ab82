using System.Collections;
using StuntCycle.Engine;

namespace StuntCycle.Loading;

/// <summary>
/// A stand-alone splash that moves on to a scene called "Main Menu" after three seconds. No scene of
/// this game places it: the consent panel's hand-over is the way from the splash to the menu.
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
