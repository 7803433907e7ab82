/*
 * Lights the star objects one per countdown until ea steps are done, then idles. OnStart and the
 * Stars action both go through Reset, which hides the stars and rewinds the count but keeps ea, so
 * a replay shows the same number.
 */
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Level;

/// <summary>Lights the completion screen's stars one after another; the down arrow replays them.</summary>
public sealed class starFxController : Behaviour
{
    public static starFxController? myStarFxController => Registered<starFxController>.Current.Value;

    public SceneObject?[] starFX = new SceneObject?[3];
    /// <summary>
    /// Steps to run: with 2 and a delay of 0.4, stars light near 0.4 s and 0.8 s, and isEnd follows
    /// near 1.2 s.
    /// </summary>
    public int ea;
    public int currentEa;
    public float delay = 0.4f;
    public float currentDelay;
    public bool isEnd;

    protected override void OnCreate() => SceneSingleton.Claim(this);

    protected override void OnDestroy()
    {
        SceneSingleton.Release(this);
    }

    protected override void OnStart() => Reset();

    public void Reset()
    {
        foreach (var s in starFX) s?.SetActive(false);
        currentEa = 0;
        isEnd = false;
        currentDelay = delay;
    }

    protected override void OnUpdate()
    {
        if (!isEnd)
        {
            currentDelay -= Time.DeltaTime;
            if (currentDelay <= 0f)
            {
                if (currentEa == ea)
                {
                    isEnd = true;
                    currentEa = 0;
                    currentDelay = delay;
                }
                else
                {
                    currentDelay = delay;
                    // A step past the array or on an empty slot still takes its delay but lights
                    // nothing.
                    if (currentEa < starFX.Length) starFX[currentEa]?.SetActive(true);
                    currentEa++;
                }
            }
        }
        // Tested outside the isEnd check, so a replay can also cut a running sequence short.
        if (Actions.Pressed(GameAction.Stars)) Reset();
    }
}
