using StuntCycle.Engine;
using StuntCycle.Engine.UI;

namespace StuntCycle.Menu;

/// <summary>How the menu hands a scene to the loader on its loading panel.</summary>
public static class MenuLoading
{
    public static void Load(SceneObject loadingPanel, string sceneName)
    {
        var bar = loadingPanel.GetComponentInChildren<MenuLoadingBar>();
        if (bar != null) bar.Begin(sceneName);
        else SceneObject.FindFirstOfType<MainView>()?.SceneObject.Engine?.Scenes.LoadSceneAsync(sceneName);
    }
}

/// <summary>The loading panel's bar and percentage, fed from the load's progress every frame (also while the game is frozen).</summary>
public sealed class MenuLoadingBar : Behaviour
{
    public Image? bar;
    public Text? percent;
    private SceneLoadOperation? _op;

    public void Begin(string sceneName)
    {
        if (_op != null) return;
        _op = SceneObject.Engine?.Scenes.LoadSceneAsync(sceneName);
    }

    protected override void OnUpdate()
    {
        if (_op == null) return;
        float p = Math.Clamp(_op.Progress / 0.9f, 0f, 1f);
        if (bar != null) bar.FillAmount = p;
        if (percent != null) percent.Value = PercentText(p);
    }

    private static readonly string[] Percents = Enumerable.Range(0, 101).Select(i => i + " %").ToArray();

    /// <summary>The label for a progress 0..1: whole percent, halves to even.</summary>
    public static string PercentText(float p) => Percents[(int)Math.Round(Math.Clamp(p, 0f, 1f) * 100f, MidpointRounding.ToEven)];
}
