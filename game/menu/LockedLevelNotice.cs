using System.Globalization;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;

namespace StuntCycle.Menu;

/// <summary>
/// A click on a locked level's tile: the tile shakes and a notice says which level opens it, so the
/// click is not simply lost. Open tiles are left to their button.
/// </summary>
public sealed class LockedLevelNotice : Behaviour, IPointerClickHandler
{
    /// <summary>The level of the tile, from 1.</summary>
    public int Level;

    /// <summary>What the notice says: the locked level, and the newest open one, which leads to it.</summary>
    public static string Message(int level, int newestOpen) =>
        "Level " + level.ToString(CultureInfo.InvariantCulture) + " is locked: finish level "
            + newestOpen.ToString(CultureInfo.InvariantCulture) + " first.";

    public void OnPointerClick(PointerEventData e)
    {
        var levels = GameManager.Instance?.LevelsDataList;
        if (levels == null || Level < 2 || Level > levels.Count || !levels[Level - 1].IsLocked) return;
        if (GetComponent<Button>() is { Interactable: true }) return;
        int newest = 1;
        while (newest < levels.Count && !levels[newest].IsLocked) newest++;
        Toast.Show(Message(Level, newest), 2.5f);
        SoundManager.Instance?.PlayButtonClickSound();
        if (!Tween.IsTweening(SceneObject)) Tween.ShakeScale(SceneObject, 0.35f, 0.08f, 12, 30f, true);
    }
}
