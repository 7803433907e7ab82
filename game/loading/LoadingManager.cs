using System.Collections;
using System.Globalization;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;

namespace StuntCycle.Loading;

/// <summary>
/// The scene loader on a scene's loading panel: loads a scene in the background, drives the bar
/// and the percentage label every frame (frozen game or not), and loops the waiting images.
/// </summary>
public sealed class LoadingManager : Behaviour
{
    public static LoadingManager? instance => Registered<LoadingManager>.Current.Value;

    public Image[] loadingImages = Array.Empty<Image>();
    public Slider? loadingBar;
    public Text? loadingText;

    /// <summary>The load started last by this loader, for callers that want to watch it.</summary>
    [NotCloned] public SceneLoadOperation? Operation;

    // Labels for 0..100 %, made once: the label changes every frame of a load.
    private static readonly string[] PercentLabels = Enumerable.Range(0, 101).Select(i => i.ToString(CultureInfo.InvariantCulture) + " %").ToArray();

    protected override void OnCreate() => SceneSingleton.Claim(this);

    protected override void OnDestroy()
    {
        SceneSingleton.Release(this);
    }

    protected override void OnStart() => InvokeRepeating(nameof(StartLoading), 0.02f, 2f);

    /// <summary>Starts loading the named scene; returns at once.</summary>
    public void LoadLevel(string name)
    {
        SceneLoadClock.Mark(name);
        StartRoutine(LoadAsynchronously(name), nameof(LoadAsynchronously));
    }

    /// <summary>Hides every waiting image and starts another round of the animation.</summary>
    public void StartLoading()
    {
        foreach (var img in loadingImages) img?.SceneObject.SetActive(false);
        StartRoutine(nameof(Loading));
    }

    private IEnumerator Loading()
    {
        for (int i = 0; i < loadingImages.Length; i++)
        {
            yield return new WaitSeconds(0.5f);
            loadingImages[i]?.SceneObject.SetActive(true);
        }
    }

    private IEnumerator LoadAsynchronously(string name)
    {
        var engine = SceneObject.Engine!;
        var op = engine.Scenes.LoadSceneAsync(name);
        Operation = op;
        while (!op.IsDone)
        {
            ShowProgress(op.Progress);
            yield return null; // frames, not seconds: the bar moves even while the game is frozen
        }
    }

    /// <summary>Bar and label for an engine progress of 0..0.9 (0.9 is a finished build).</summary>
    public void ShowProgress(float progress)
    {
        float p = ProgressFraction(progress);
        if (loadingBar != null) loadingBar.SetValueWithoutNotify(p);
        if (loadingText != null) loadingText.Value = PercentLabels[Percent(p)];
    }

    public static float ProgressFraction(float progress) => Math.Clamp(progress / 0.9f, 0f, 1f);

    /// <summary>Whole percent, halves to the even neighbour.</summary>
    public static int Percent(float fraction) => (int)Math.Round(Math.Clamp(fraction, 0f, 1f) * 100.0, MidpointRounding.ToEven);

    public static string PercentText(float progress) => PercentLabels[Percent(ProgressFraction(progress))];
}

/// <summary>Marks a loading panel; it carries nothing.</summary>
public sealed class Loading : Component
{
}
