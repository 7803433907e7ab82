using System.Numerics;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;

namespace StuntCycle.Ads;

/// <summary>
/// Development key of the test ground: C asks for free coins the way the main view's confirmed
/// offer does (no request without an internet connection), and a corner label shows the balance.
/// </summary>
public sealed class FreeCoinsKey : Behaviour
{
    public const KeyCode Key = KeyCode.C;

    private Text? _label;
    private int _shown = int.MinValue;

    protected override void OnStart()
    {
        var canvas = new SceneObject("FreeCoinsCanvas", SceneObject);
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>().SortOrder = 20;
        _label = UiBuilder.Label(canvas, "Coins", "", 34f, TextAlign.MiddleRight, UiTheme.Coin, bold: true);
        _label.RectTransform.Place(new Vector2(1f, 1f), new Vector2(700f, 50f), new Vector2(-30f, -20f));
        _label.ShadowColor = UiTheme.TextShadow;
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key)) Ask();
        int coins = GameManager.Instance?.Currency ?? 0;
        if (coins != _shown && _label != null)
        {
            _shown = coins;
            _label.Value = $"{coins} coins   (C: watch a video for 100)";
        }
    }

    private static void Ask()
    {
        if (!Application.InternetReachable) { Toast.Show("No Internet Available"); return; }
        AdsLoader.instance?.FreeCash();
    }
}
