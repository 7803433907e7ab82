using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;
using StuntCycle.Level;
using StuntCycle.UI;

namespace StuntCycle.Menu;

/// <summary>What a level button shows beyond its marks: the best time and the best stars of a completed level.</summary>
public static class LevelButtonDecor
{
    public const string BestTimeChild = "BestTime";
    /// <summary>The row of star icons, one child per star that can be won.</summary>
    public const string StarsChild = "Stars";

    /// <summary>An unearned star: a dim shape, so the row still reads as "out of three".</summary>
    public static readonly Color StarOff = new(0.55f, 0.6f, 0.75f, 0.45f);

    /// <summary>The best time of a level in seconds (kept by the play screen), or null when it has none.</summary>
    public static float? BestTime(LevelItem level) => PlayUI.BestTime(level) is int s and > 0 ? s : null;

    public static string FormatTime(float seconds) =>
        !float.IsFinite(seconds) || seconds < 0f ? "" : "Best " + PlayUI.ClockText((int)MathF.Round(seconds));

    internal static void Refresh(MainView view)
    {
        var levels = GameManager.Instance.LevelsDataList;
        for (int i = 0; i < view.Levels.Length && i < levels.Count; i++)
        {
            var tile = view.Levels[i].Transform;
            if (tile.Find(BestTimeChild)?.SceneObject.GetComponent<Text>() is { } label)
            {
                float? best = levels[i].IsLocked ? null : BestTime(levels[i]);
                label.Value = best is float s ? FormatTime(s) : "";
            }
            if (tile.Find(StarsChild) is { } row) ShowStars(row, levels[i].IsLocked ? 0 : EarnedStars.Of(levels[i]));
        }
    }

    /// <summary>Lights the first <paramref name="earned"/> stars of a row; a level without stars shows no row.</summary>
    private static void ShowStars(Transform row, int earned)
    {
        row.SceneObject.SetActive(earned > 0);
        for (int s = 0; s < row.Children.Count; s++)
            if (row.Children[s].SceneObject.GetComponent<Icon>() is { } star) star.Color = s < earned ? UiTheme.Coin : StarOff;
    }
}
