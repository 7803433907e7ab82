using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;

namespace StuntCycle.UI;

/// <summary>The game's own composite widgets, built from the engine's elements in the game's palette.</summary>
public static class GameWidgets
{
    /// <summary>A coin badge: a coin icon and a number on a dark pill.</summary>
    public static Text CoinBadge(SceneObject parent, string name, string amount, float height = 80f)
    {
        var rt = UiBuilder.Element(parent, name, new Vector2(height * 3.6f, height));
        var pill = rt.SceneObject.AddComponent<Image>();
        pill.Color = new Color(0.06f, 0.08f, 0.16f, 0.72f); pill.CornerRadius = height * 0.5f; pill.RaycastTarget = false;
        pill.OutlineColor = new Color(1f, 0.82f, 0.25f, 0.5f); pill.OutlineWidth = 2f;
        var iconRt = UiBuilder.Element(rt.SceneObject, "Coin");
        iconRt.Place(new Vector2(0f, 0.5f), new Vector2(height * 0.8f), new Vector2(height * 0.12f, 0f));
        iconRt.SceneObject.AddComponent<Icon>().Kind = IconKind.Coin;
        var t = UiBuilder.Label(rt.SceneObject, "Amount", amount, height * 0.46f, TextAlign.MiddleCenter, UiTheme.Coin, bold: true);
        t.RectTransform.Stretch();
        t.RectTransform.OffsetMin = new Vector2(height * 0.95f, 0f);
        t.RectTransform.OffsetMax = new Vector2(-height * 0.3f, 0f);
        t.ShrinkToFit = true;
        return t;
    }
}
