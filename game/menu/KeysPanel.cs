using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;

namespace StuntCycle.Menu;

/// <summary>One row of the key list: an action and its three slots (key, second key, gamepad button).</summary>
public sealed class KeyRow
{
    public GameAction Action;
    public Text? Label;
    public Text? Note;
    public readonly Button?[] Slots = new Button?[Bindings.SlotCount];
    public readonly Text?[] SlotTexts = new Text?[Bindings.SlotCount];
}

/// <summary>
/// The key list reached from Settings: every action of the ride, its panels and the menus with its
/// keys and gamepad button. Choosing a slot waits for the next key (a gamepad button for the pad
/// slot); Escape cancels. A key on two actions heard at the same time shows red on both, with the
/// other action named. Every change, and "Reset to defaults", is stored at once.
/// </summary>
public sealed class KeysPanel : Behaviour, IMenuOverlay
{
    public readonly List<KeyRow> Rows = new();
    public Text? Status;
    /// <summary>Where the list's controls are (the focus stays inside); the panel itself when null.</summary>
    public Transform? Dialog;

    public static readonly Color SlotText = UiTheme.TextLight, ConflictText = Color.FromHex("#ff6b5e"), WaitingText = Color.FromHex("#ffd34d");

    public const string WaitingHint = "Press a key for {0} (Escape cancels)", WaitingPadHint = "Press a gamepad button for {0} (Escape cancels)";
    public const string NoConflicts = "Choose a key to change it.", SavedNote = "Saved.";

    public Transform? OverlayRoot => Dialog ?? Transform;

    /// <summary>The slot waiting for a key, if any.</summary>
    public (GameAction Action, int Slot)? Waiting { get; private set; }

    [NotCloned] private int _waitFrom;
    [NotCloned] private string _lastNote = "";

    // Every key a slot can take, in the order the key codes run.
    private static readonly KeyCode[] Candidates = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).Distinct().ToArray();

    protected override void OnEnable()
    {
        MenuOverlay.Open(this);
        _lastNote = NoConflicts;
        Refresh();
    }

    protected override void OnDisable()
    {
        Cancel();
        MenuOverlay.Close(this);
    }

    /// <summary>Starts waiting for the key of one slot (a click on it, or Enter on it).</summary>
    public void Choose(GameAction action, int slot)
    {
        if (Waiting is { } w && w.Action == action && w.Slot == slot) { Cancel(); return; }
        SoundManager.Instance?.PlayButtonClickSound();
        Waiting = (action, slot);
        // The key or click that chose the slot is not the answer: only presses from the next frame count.
        _waitFrom = Time.FrameCount + 1;
        // Nothing else hears the keys while one is awaited: the focus must not move, nor Escape close the panel.
        Input.State.Capture();
        Refresh();
    }

    public void Cancel()
    {
        if (Waiting == null) return;
        Waiting = null;
        Input.State.ReleaseCapture();
        Refresh();
    }

    public void ResetToDefaults()
    {
        Cancel();
        SoundManager.Instance?.PlayButtonClickSound();
        Bindings.Current.ResetToDefaults();
        Bindings.Current.Save();
        _lastNote = "Back to the keys out of the box. " + SavedNote;
        Refresh();
    }

    public void Close()
    {
        Cancel();
        SoundManager.Instance?.PlayButtonClickSound();
        SceneObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (Waiting is not { } w)
        {
            if (MenuKeys.TakeBack()) Close();
            return;
        }
        if (Time.FrameCount < _waitFrom) return;
        var state = Input.State;
        if (state.Pressed(KeyCode.Escape)) { Cancel(); return; }
        foreach (var k in Candidates)
        {
            if (!state.Pressed(k) || !Bindings.Fits(w.Slot, k)) continue;
            Bind(w.Action, w.Slot, k);
            return;
        }
    }

    /// <summary>Puts a key in a slot, stores the table and says what it clashes with.</summary>
    public void Bind(GameAction action, int slot, KeyCode key)
    {
        var table = Bindings.Current;
        if (!table.Set(action, slot, key)) return;
        table.Save();
        Waiting = null;
        Input.State.ReleaseCapture();
        var clash = table.ConflictsOf(action, slot).Select(a => Bindings.Info(a).Label).ToArray();
        _lastNote = clash.Length == 0
            ? $"{Bindings.Info(action).Label}: {KeyNames.Cap(key)}. {SavedNote}"
            : $"{KeyNames.Cap(key)} is also on {string.Join(", ", clash)}: change one of them. {SavedNote}";
        Refresh();
    }

    /// <summary>Writes every row's keys and conflicts, and the line under the list.</summary>
    public void Refresh()
    {
        var table = Bindings.Current;
        foreach (var row in Rows)
        {
            var others = new List<string>();
            for (int s = 0; s < Bindings.SlotCount; s++)
            {
                var text = row.SlotTexts[s];
                if (text == null) continue;
                bool waiting = Waiting is { } w && w.Action == row.Action && w.Slot == s;
                var key = table.Get(row.Action, s);
                var clash = table.ConflictsOf(row.Action, s).ToArray();
                foreach (var c in clash) if (!others.Contains(Bindings.Info(c).Label)) others.Add(Bindings.Info(c).Label);
                text.Value = waiting ? "…" : key == KeyCode.None ? "–" : KeyNames.Cap(key);
                text.Color = waiting ? WaitingText : clash.Length > 0 ? ConflictText : SlotText;
            }
            if (row.Note != null) row.Note.Value = others.Count == 0 ? "" : "Same key as " + string.Join(", ", others);
            if (row.Label != null) row.Label.Color = others.Count == 0 ? SlotText : ConflictText;
        }
        if (Status == null) return;
        if (Waiting is { } wait)
        {
            Status.Value = string.Format(wait.Slot == Bindings.PadSlot ? WaitingPadHint : WaitingHint, Bindings.Info(wait.Action).Label);
            Status.Color = WaitingText;
        }
        else if (table.AnyConflict())
        {
            Status.Value = _lastNote.Contains(" is also on ", StringComparison.Ordinal) ? _lastNote : "Keys in red are on two actions at once: change one of them.";
            Status.Color = ConflictText;
        }
        else
        {
            Status.Value = _lastNote;
            Status.Color = SlotText;
        }
    }
}
