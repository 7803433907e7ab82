/*
 * Polls the selected bicycle each frame and rewrites the label only when the selection differs
 * from the one last written.
 */
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;

namespace StuntCycle.Menu;

/// <summary>The name of the bicycle the garage shows.</summary>
public sealed class GarageNameLabel : Behaviour
{
    public static readonly string[] Names = { "Starter", "Sport", "Downhill", "Stunt" };
    public Text? Label;
    private BicycleItem? _shown;

    protected override void OnUpdate()
    {
        var b = GameManager.Instance?.SelectedBicycle;
        if (b == _shown || Label == null) return;
        _shown = b;
        // Ids count from 1: id 2 gives Names[1], "Sport", while id 5 falls back to the item's own
        // name.
        Label.Value = b == null ? "" : b.Id >= 1 && b.Id <= Names.Length ? Names[b.Id - 1] : b.Name;
    }
}
