using System.Collections;
using StuntCycle.Engine;

namespace StuntCycle.Loading;

/// <summary>Added at run time once consent is there: three seconds later the scene after the splash replaces it.</summary>
public sealed class LoadingSplashPrivacy : Behaviour
{
    public const float HandOverSeconds = 3f;

    protected override void OnStart() => StartRoutine(HandOver(), nameof(HandOver));

    private IEnumerator HandOver()
    {
        yield return new WaitSeconds(HandOverSeconds);
        SceneObject.Engine?.Scenes.LoadScene(1);
    }
}
