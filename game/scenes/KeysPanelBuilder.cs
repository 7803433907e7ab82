/*
 * Builds the key-binding panel once, as a hidden tree of UI objects wired to a KeysPanel
 * component. Build lays out the dialog and walks Bindings.Table, and Row turns each entry into a
 * KeyRow that is stored in keys.Rows. The buttons hold no logic here: their clicks call Choose,
 * ResetToDefaults or Close on that component. Column headings and slot buttons both take their x
 * from SlotX, so the two stay aligned.
 */
using System.Numerics;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;
using StuntCycle.Menu;

namespace StuntCycle.Scenes;

/// <summary>
/// The scene author of the key list ("Keys", opened from Settings): a heading, the column names, one
/// scrolling row per action under its section's title, the line that says what happened, and the
/// "Reset to defaults" and "Back" buttons.
/// </summary>
public static class KeysPanelBuilder
{
    public const string PanelName = "KeysPanel";
    public const float RowHeight = 96f, SlotWidth = 230f, LabelWidth = 560f;

    private static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Left = new(0f, 0.5f), Right = new(1f, 0.5f);

    /// <summary>The slot button's name, for tests and tools: "Key_Pedal_0".</summary>
    public static string SlotName(GameAction a, int slot) => $"Key_{a}_{slot}";

    public static KeysPanel Build(SceneObject root)
    {
        var panel = UiBuilder.Backdrop(root, PanelName).SceneObject;
        var box = UiBuilder.Panel(panel, "Dialog", new Vector2(1560f, 1000f)).SceneObject;
        var keys = panel.AddComponent<KeysPanel>();
        keys.Dialog = box.Transform;

        Label(box, "Heading", "Keys", 64f, Top, new Vector2(0f, -30f), new Vector2(900f, 84f), bold: true);
        // Indexed by slot number, so it needs at least Bindings.SlotCount entries; a larger count
        // throws here until a heading is added.
        string[] columns = { "Key", "Second key", "Gamepad" };
        // With three slots, SlotX gives 75, 325 and 575: the last is 730 - 40 - 115, and each
        // earlier one is 250 further left. These offsets assume rows as wide as the 1460 list.
        for (int s = 0; s < Bindings.SlotCount; s++)
            Label(box, "Column" + s, columns[s], 32f, Top, new Vector2(SlotX(s), -120f), new Vector2(SlotWidth, 44f), bold: false);

        var list = UiBuilder.ScrollView(box, "KeyList", new Vector2(1460f, 600f), rowSpacing: 6f);
        list.RectTransform.Place(Top, new Vector2(1460f, 600f), new Vector2(0f, -170f));
        var content = list.Content!.SceneObject;
        string? section = null;
        foreach (var info in Bindings.Table)
        {
            // A title is added whenever the section differs from the previous entry's, so a
            // section's actions must stand together in the table; a split section would get its
            // title twice.
            if (info.Section != section)
            {
                section = info.Section;
                var head = UiBuilder.Element(content, "Section_" + section.Replace(" ", ""), new Vector2(0f, 60f));
                var t = UiBuilder.Label(head.SceneObject, "Title", section, 36f, TextAlign.MiddleLeft, UiTheme.Coin, bold: true);
                t.RectTransform.Stretch();
                t.RectTransform.OffsetMin = new Vector2(24f, 0f);
            }
            keys.Rows.Add(Row(content, info, keys));
        }

        keys.Status = Label(box, "Status", KeysPanel.NoConflicts, 32f, Bottom, new Vector2(0f, 150f), new Vector2(1440f, 50f), bold: false);
        keys.Status.ShrinkToFit = true;

        var reset = UiBuilder.Button(box, "ResetButton", "Reset to defaults", ButtonStyle.Secondary, new Vector2(460f, 100f), IconKind.Restart);
        reset.RectTransform.Place(Bottom, new Vector2(460f, 100f), new Vector2(-260f, 30f));
        reset.OnClick.AddListener(keys.ResetToDefaults);
        var back = UiBuilder.Button(box, "BackButton", "Back", ButtonStyle.Primary, new Vector2(400f, 100f), IconKind.Back);
        back.RectTransform.Place(Bottom, new Vector2(400f, 100f), new Vector2(260f, 30f));
        back.OnClick.AddListener(keys.Close);
        // Needs the rows built above and at least one action in the table, since Rows[0] throws on
        // an empty list.
        keys.Rows[0].Slots[0]?.SceneObject.AddComponent<MenuFocusDefault>();

        // Switched off only after everything is wired, so the caller receives a hidden panel.
        panel.SetActive(false);
        return keys;
    }

    // Slot columns from the right edge of a row, centre x relative to the row's centre.
    private static float SlotX(int slot) => 1460f * 0.5f - 40f - SlotWidth * 0.5f - (Bindings.SlotCount - 1 - slot) * (SlotWidth + 20f);

    /// <summary>
    /// Offsets of 14 and -28 from the row's middle place the note under the action's name. The note
    /// starts empty and the slots show a dash.
    /// </summary>
    private static KeyRow Row(SceneObject content, ActionInfo info, KeysPanel keys)
    {
        var row = new KeyRow { Action = info.Action };
        var rt = UiBuilder.Element(content, "Row_" + info.Action, new Vector2(0f, RowHeight));
        var o = rt.SceneObject;
        row.Label = UiBuilder.Label(o, "Action", info.Label, 36f, TextAlign.MiddleLeft, UiTheme.TextLight, bold: false);
        row.Label.RectTransform.Place(Left, new Vector2(LabelWidth, 50f), new Vector2(40f, 14f));
        row.Label.ShrinkToFit = true;
        row.Note = UiBuilder.Label(o, "Note", "", 26f, TextAlign.MiddleLeft, KeysPanel.ConflictText, bold: false);
        row.Note.RectTransform.Place(Left, new Vector2(LabelWidth, 36f), new Vector2(40f, -28f));
        row.Note.ShrinkToFit = true;
        for (int s = 0; s < Bindings.SlotCount; s++)
        {
            // The click handler needs its own copy: a for loop's variable is shared by all its
            // lambdas, so capturing s would make every button pass SlotCount.
            int slot = s;
            var b = UiBuilder.Button(o, SlotName(info.Action, s), "–", ButtonStyle.Dark, new Vector2(SlotWidth, 78f));
            b.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(SlotWidth, 78f), new Vector2(SlotX(s), 0f));
            b.OnClick.AddListener(() => keys.Choose(info.Action, slot));
            row.Slots[s] = b;
            row.SlotTexts[s] = b.Transform.Find("Text")?.SceneObject.GetComponent<Text>();
        }
        return row;
    }

    /// <summary>
    /// Takes offset before box, while Place takes the size first; both are Vector2, so a swap
    /// compiles unnoticed.
    /// </summary>
    private static Text Label(SceneObject parent, string name, string text, float size, Vector2 anchor, Vector2 offset, Vector2 box, bool bold)
    {
        var t = UiBuilder.Label(parent, name, text, size, TextAlign.MiddleCenter, UiTheme.TextLight, bold);
        t.RectTransform.Place(anchor, box, offset);
        if (bold) t.ShadowColor = UiTheme.TextShadow;
        return t;
    }
}
