using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;

namespace StuntCycle.Menu;

// Level selection: marks, the newest level's glow and shake, choice, description and play.
public sealed partial class MainView
{
    public const string PlaySceneName = "GamePlay";
    public const string CompletedText = "Completed";
    public const string NewText = "New";
    public const float LoadDelaySeconds = 0.8f;

    private Tweener? _newestShake;

    private static SceneObject? Child(SceneObject button, string name) => button.Transform.Find(name)?.SceneObject;

    public void CheckLevelsStatus()
    {
        var levels = Game.LevelsDataList;
        for (int i = 0; i < Levels.Length && i < levels.Count; i++)
        {
            if (levels[i].IsLocked) continue;
            var b = Levels[i];
            var button = b.GetComponent<Button>();
            if (button != null) button.Interactable = true;
            Child(b, "Lock")?.SetActive(false);
            if (Child(b, "LevelStatusText")?.GetComponent<Text>() is { } status) status.Value = CompletedText;
            Child(b, "Image")?.SetActive(false);
        }
        LevelButtonDecor.Refresh(this);
    }

    public void GetMaxLevelUnlockedIndex()
    {
        var levels = Game.LevelsDataList;
        int m = -1;
        for (int i = 0; i < Levels.Length && i < levels.Count; i++)
        {
            if (levels[i].IsLocked) break;
            m = i;
        }
        if (m < 0) return; // level 1 is always open; a list without it has nothing to mark
        MaxLevelUnlockedIndex = m;
        for (int i = 0; i < Levels.Length && i < LevelButtonGlow.Length; i++) LevelButtonGlow[i].SetActive(false);
        if (m < LevelButtonGlow.Length) LevelButtonGlow[m].SetActive(true);
        var newest = Levels[m];
        if (Child(newest, "LevelStatusText")?.GetComponent<Text>() is { } status) status.Value = NewText;
        Child(newest, "Image")?.SetActive(true);
        Game.SelectedLevel = levels[m];
        LevelsDescriptionText.Value = levels[m].Description;
        // One shake only: every visit would otherwise stack another endless one on the same button.
        if (_newestShake is { IsActive: true }) _newestShake.Kill();
        _newestShake = Tween.ShakeScale(newest, 1f, 0.1f, 10, 45f, true).SetLoops(-1);
    }

    public void SetLevelsData()
    {
        CheckLevelsStatus();
        GetMaxLevelUnlockedIndex();
    }

    public void OnLevelButtonClick(int level)
    {
        var levels = Game.LevelsDataList;
        if (level < 1 || level > levels.Count) { Log.Warning($"MainView: no level {level}"); return; }
        var item = levels[level - 1];
        Game.SelectedLevel = item;
        for (int i = 0; i < LevelButtonGlow.Length; i++) LevelButtonGlow[i].SetActive(false);
        HandPng.SetActive(false);
        if (level - 1 < LevelButtonGlow.Length) LevelButtonGlow[level - 1].SetActive(true);
        Log.Info($"MainView: level {item.Id} chosen");
        LevelsDescriptionText.Value = item.Description;
        Click();
        MenuAds.MissionOrLevelStartedEventLog(level);
    }

    public void OnScrollRectClick() => HandPng.SetActive(false);

    /// <summary>True from the play press until the play scene replaces the menu.</summary>
    public bool IsLoading { get; private set; }

    public void OnLevelSelectionPlayClicked()
    {
        // The overlay covers the button, but a key press could still arrive in the same frame.
        if (IsLoading) return;
        IsLoading = true;
        Click();
        LoadingPanel.SetActive(true);
        Invoke(nameof(LoadLevel), LoadDelaySeconds);
    }

    public void LoadLevel() => MenuLoading.Load(LoadingPanel, PlaySceneName);
}
