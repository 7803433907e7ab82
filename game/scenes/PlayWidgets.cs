using System.Numerics;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;
using StuntCycle.Level;

namespace StuntCycle.Scenes;

/// <summary>The play screen's building blocks: its buttons with their key caps, dialogs, promotion slots and fades.</summary>
internal static class PlayWidgets
{
    // The pause button's key is handled by the play screen (so Escape can resume too); keep only its cap.
    internal static void DropKey(Button b)
    {
        var k = b.GetComponent<KeyButton>();
        if (k != null) SceneObject.DestroyImmediate(k);
    }

    internal static SceneObject Slot(SceneObject canvas, string name, Vector2 corner, Vector2 size, Vector2 offset)
    {
        var rt = UiBuilder.Element(canvas, name, size);
        rt.Place(corner, size, offset);
        rt.SceneObject.SetActive(false);
        return rt.SceneObject;
    }

    internal static Button HudButton(SceneObject parent, string name, IconKind icon, Vector2 corner, Vector2 offset, GameAction action, Action click)
    {
        var b = UiBuilder.IconButton(parent, name, icon, ButtonStyle.Dark, 130f);
        b.RectTransform.Place(corner, new Vector2(130f), offset);
        b.OnClick.AddListener(click);
        var k = b.SceneObject.AddComponent<KeyButton>();
        k.Action = action; k.RidingOnly = true;
        k.Panel = parent;
        KeyCap(b.SceneObject, action);
        return b;
    }

    /// <summary>A key cap naming the key an action is bound to now (its first key, else its gamepad button); none when it has neither.</summary>
    public static Text? KeyCap(SceneObject button, GameAction action, float height = 44f) =>
        Bindings.Current.KeysOf(action).FirstOrDefault() is var key && key != KeyCode.None ? KeyCap(button, key, height) : null;

    /// <summary>A small key cap at the lower right of a button, naming its key.</summary>
    internal static Text KeyCap(SceneObject button, KeyCode key, float height = 44f)
    {
        string text = KeyButton.CapText(key);
        float width = MathF.Max(height, 22f + text.Length * height * 0.42f);
        var rt = UiBuilder.Element(button, "KeyCap", new Vector2(width, height));
        rt.Place(new Vector2(1f, 0f), new Vector2(width, height), new Vector2(8f, -8f));
        var cap = rt.SceneObject.AddComponent<Image>();
        cap.Color = new Color(0.95f, 0.96f, 1f, 0.95f); cap.GradientBottom = Color.FromHex("#c9d2ea");
        cap.CornerRadius = 9f; cap.RaycastTarget = false; cap.ShadowSize = 6f;
        var t = UiBuilder.Label(rt.SceneObject, "Key", text, height * 0.56f, TextAlign.MiddleCenter, UiTheme.TextDark, bold: true);
        t.RectTransform.Stretch(2f);
        t.ShrinkToFit = true;
        return t;
    }

    internal static Button PanelButton(SceneObject parent, SceneObject panel, string name, string label, ButtonStyle style, IconKind icon, Vector2 offset, GameAction action, Action click, float width = 340f)
    {
        var b = UiBuilder.Button(parent, name, label, style, new Vector2(width, 110f), icon);
        b.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(width, 110f), offset);
        b.OnClick.AddListener(click);
        var k = b.SceneObject.AddComponent<KeyButton>();
        k.Action = action; k.Panel = panel;
        KeyCap(b.SceneObject, action);
        return b;
    }

    /// <summary>Below a result panel's card: the ride just ended, watched over the frozen scene, and back to this panel.</summary>
    internal static Button WatchReplayButton(SceneObject card, SceneObject panel, Vector2 offset)
    {
        var b = PanelButton(card, panel, "WatchReplayButton", "Watch replay", ButtonStyle.Secondary, IconKind.Camera, offset, GameAction.WatchReplay, () =>
        {
            if (PlayRecording.Instance?.Result is { Snapshots.Count: > 0 } ride) ReplayViewer.Instance?.Open(ride);
        }, 400f);
        return b;
    }

    /// <summary>A full-screen dimmed panel with a centred card; returns the panel and the card.</summary>
    internal static (SceneObject Panel, SceneObject Card) Dialog(SceneObject canvas, string name, string title, Vector2 size, Color accent)
    {
        var panel = UiBuilder.Backdrop(canvas, name).SceneObject;
        var card = UiBuilder.Panel(panel, "Card", size).SceneObject;
        var band = UiBuilder.Element(card, "TitleBand", new Vector2(size.X, 120f));
        band.Place(new Vector2(0.5f, 1f), new Vector2(size.X - 40f, 110f), new Vector2(0f, -20f));
        var bandImg = band.SceneObject.AddComponent<Image>();
        bandImg.Color = accent; bandImg.GradientBottom = accent * new Color(0.8f, 0.8f, 0.8f, 1f); bandImg.CornerRadius = 22f; bandImg.RaycastTarget = false;
        var t = UiBuilder.Label(band.SceneObject, "Title", title, UiTheme.TitleSize, TextAlign.MiddleCenter, UiTheme.TextLight, bold: true);
        t.RectTransform.Stretch();
        t.ShadowColor = UiTheme.TextShadow;
        return (panel, card);
    }

    internal static SceneObject Fade(SceneObject canvas, string name, bool fadeIn)
    {
        var img = UiBuilder.Element(canvas, name).Stretch().SceneObject.AddComponent<Image>();
        img.Color = Color.Black;
        img.RaycastTarget = false;
        var fade = img.SceneObject.AddComponent<BlackFade>();
        fade.ToBlack = fadeIn;
        fade.Seconds = fadeIn ? 2f : 1f;
        img.SceneObject.SetActive(false);
        return img.SceneObject;
    }
}
