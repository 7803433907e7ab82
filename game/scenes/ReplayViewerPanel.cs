/*
 * Builds the replay viewer's screen controls and hands them to a ReplayViewer component. Build
 * makes a canvas, puts the viewer on it with the roots, camera and play canvas it is given, then
 * lays out the backing, the labels, the timeline and the key hints under one panel. It ends by
 * storing the widgets the viewer works with in its fields, hiding the panel and returning the
 * viewer. Nothing here changes the widgets afterwards.
 */
using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;
using StuntCycle.Level;
using StuntCycle.UI;

namespace StuntCycle.Scenes;

/// <summary>The replay viewer's canvas: the timeline along the bottom with its marks, the clock, the state and the keys.</summary>
internal static class ReplayViewerPanel
{
    /// <summary>
    /// The bar, its fill and the marks row share this width, so a position along one matches the
    /// others. In the 1700 wide panel it leaves 100 free on each side.
    /// </summary>
    public const float BarWidth = 1500f;

    public static ReplayViewer Build(SceneObject playCanvas, Transform[] roots, Transform camera)
    {
        var canvas = Canvas.Create("ReplayCanvas", sortOrder: 20).SceneObject;
        canvas.AddComponent<CanvasExpand>();
        var viewer = canvas.AddComponent<ReplayViewer>();
        viewer.Roots = roots;
        viewer.CameraTransform = camera;
        viewer.PlayCanvas = playCanvas;

        var panel = UiBuilder.Element(canvas, "ReplayPanel", new Vector2(1700f, 190f));
        panel.Place(new Vector2(0.5f, 0f), new Vector2(1700f, 190f), new Vector2(0f, 150f));
        var back = panel.SceneObject.AddComponent<Image>();
        back.Color = new Color(0.05f, 0.07f, 0.15f, 0.72f); back.CornerRadius = 28f; back.RaycastTarget = false;

        var title = UiBuilder.Label(panel.SceneObject, "Title", "Replay", 40f, TextAlign.MiddleLeft, UiTheme.TextLight, bold: true);
        title.RectTransform.Place(new Vector2(0f, 1f), new Vector2(400f, 60f), new Vector2(40f, -14f));
        var state = UiBuilder.Label(panel.SceneObject, "State", "", 36f, TextAlign.MiddleCenter, UiTheme.TextLight, bold: true);
        state.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(500f, 60f), new Vector2(0f, -14f));
        var clock = UiBuilder.Label(panel.SceneObject, "Clock", "", 36f, TextAlign.MiddleRight, UiTheme.TextLight, bold: true);
        clock.RectTransform.Place(new Vector2(1f, 1f), new Vector2(500f, 60f), new Vector2(-40f, -14f));

        var fill = UiBuilder.FillBar(panel.SceneObject, "Timeline", 0f, new Vector2(BarWidth, 24f));
        // FillBar returns the fill and not the bar, so the bar is fetched as the fill's parent.
        // Marks and head are made under the bar and follow it if it is moved.
        var bar = fill.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;
        bar.Place(new Vector2(0.5f, 0.5f), new Vector2(BarWidth, 24f), new Vector2(0f, -10f));
        var marks = UiBuilder.Element(bar.SceneObject, "Marks", new Vector2(BarWidth, 40f));
        marks.Place(new Vector2(0.5f, 0.5f), new Vector2(BarWidth, 40f));
        var head = UiBuilder.Element(bar.SceneObject, "Head", new Vector2(14f, 50f));
        head.Place(new Vector2(0.5f, 0.5f), new Vector2(14f, 50f));
        var headImage = head.SceneObject.AddComponent<Image>();
        headImage.Color = Color.White; headImage.CornerRadius = 7f; headImage.RaycastTarget = false;

        var keys = UiBuilder.Label(panel.SceneObject, "Keys", "Space play/pause   ← → 5 s   , . frame   ↑ ↓ speed   Esc back", 28f, TextAlign.MiddleCenter, new Color(1f, 1f, 1f, 0.75f));
        keys.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(1600f, 44f), new Vector2(0f, 12f));

        viewer.Panel = panel.SceneObject;
        viewer.Progress = fill;
        viewer.MarksRow = marks;
        viewer.Head = head;
        viewer.Clock = clock;
        viewer.State = state;
        // Only the panel is switched off; the viewer sits on the canvas above it, which stays
        // active.
        panel.SceneObject.SetActive(false);
        return viewer;
    }
}
