using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;
using StuntCycle.Level;

namespace StuntCycle.Menu;

/// <summary>What a level button shows beyond its marks: the best time of a completed level.</summary>
public static class LevelButtonDecor
{
    public const string BestTimeChild = "BestTime";

    /// <summary>The best time of a level in seconds (kept by the play screen), or null when it has none.</summary>
    public static float? BestTime(LevelItem level) => PlayUI.BestTime(level) is int s and > 0 ? s : null;

    public static string FormatTime(float seconds) =>
        !float.IsFinite(seconds) || seconds < 0f ? "" : "Best " + PlayUI.ClockText((int)MathF.Round(seconds));

    internal static void Refresh(MainView view)
    {
        var levels = GameManager.Instance.LevelsDataList;
        for (int i = 0; i < view.Levels.Length && i < levels.Count; i++)
        {
            if (view.Levels[i].Transform.Find(BestTimeChild)?.SceneObject.GetComponent<Text>() is not { } label) continue;
            float? best = levels[i].IsLocked ? null : BestTime(levels[i]);
            label.Value = best is float s ? FormatTime(s) : "";
        }
    }
}
