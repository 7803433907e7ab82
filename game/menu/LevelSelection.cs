/*
 * Matches a row of level buttons to the level list held by GameManager. On creation SetData writes
 * the balance, frees the buttons of open levels, then lights the newest open one and makes it the
 * selected level; a click later moves both glow and selection. Buttons, glows and level data are
 * paired by position, so the three must keep the same order.
 */
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;

namespace StuntCycle.Menu;

/// <summary>A plain level list for any panel: locks off the open levels, the newest one glowing and chosen.</summary>
public sealed class LevelSelection : Behaviour
{
    public Text? CurrencyText;
    public SceneObject[] Levels = Array.Empty<SceneObject>();
    public SceneObject[] LevelButtonGlow = Array.Empty<SceneObject>();
    public int SelectedIndex;
    public int EarnedStars;
    public int MaxLevelUnlockedIndex;

    protected override void OnCreate() => SetData();

    public void SetData()
    {
        if (CurrencyText != null) CurrencyText.Value = GameManager.Instance.Currency.ToString(System.Globalization.CultureInfo.InvariantCulture);
        CheckLevelsStatus();
        GetMaxLevelUnlockedIndex();
    }

    public void CheckLevelsStatus()
    {
        var levels = GameManager.Instance.LevelsDataList;
        for (int i = 0; i < Levels.Length && i < levels.Count; i++)
        {
            // A locked level is skipped, not a stopping point: open, locked, open frees the first
            // and third buttons.
            if (levels[i].IsLocked) continue;
            if (Levels[i].GetComponent<Button>() is { } b) b.Interactable = true;
            Levels[i].Transform.Find("Lock")?.SceneObject.SetActive(false);
        }
    }

    public void GetMaxLevelUnlockedIndex()
    {
        var levels = GameManager.Instance.LevelsDataList;
        int m = -1;
        for (int i = 0; i < Levels.Length && i < levels.Count; i++)
        {
            // Here the first locked level ends the search, so open, open, locked, open gives index
            // 1, not 3.
            if (levels[i].IsLocked) break;
            m = i;
        }
        if (m < 0) return;
        MaxLevelUnlockedIndex = m;
        if (m < LevelButtonGlow.Length) LevelButtonGlow[m].SetActive(true);
        GameManager.Instance.SelectedLevel = levels[m];
    }

    public void OnLevelButtonClick(int level)
    {
        var levels = GameManager.Instance.LevelsDataList;
        // Buttons pass level numbers counted from 1, while the lists count from 0.
        if (level < 1 || level > levels.Count) { Log.Warning($"LevelSelection: no level {level}"); return; }
        GameManager.Instance.SelectedLevel = levels[level - 1];
        foreach (var g in LevelButtonGlow) g.SetActive(false);
        if (level - 1 < LevelButtonGlow.Length) LevelButtonGlow[level - 1].SetActive(true);
        Log.Info($"LevelSelection: level {levels[level - 1].Id} chosen");
        SoundManager.Instance?.PlayButtonClickSound();
    }
}
