using System.Text;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Core;

/// <summary>What the player can do by a key or a gamepad button, in the ride, on its panels and in the menus.</summary>
public enum GameAction
{
    Pedal, Brake, SteerLeft, SteerRight, HardPedal, RearBrake,
    WeightForward, WeightBack, WeightLeft, WeightRight,
    Hop, BackFlip, Turn180, SideHop, Hold,
    BackOnWheels, ToStart, Respawn, Camera, Pause,
    Retry, Restart, Home, GoOn, Rate, Stars,
    Confirm, Back, Up, Down, Left, Right, NextControl,
    WatchReplay,
}

/// <summary>
/// Where an action is listened to. Two actions may share a key only when they are never listened
/// to at the same time: the same key on two actions of one context is a conflict.
/// </summary>
[Flags]
public enum KeyContext
{
    None = 0,
    Riding = 1,
    PausePanel = 2,
    FailPanel = 4,
    /// <summary>The tutorial, the completion panel and the rating pop-up.</summary>
    DonePanel = 8,
    Menus = 16,
}

/// <summary>One row of the binding table: the action, its name on screen, where it is heard, and its keys out of the box.</summary>
public sealed record ActionInfo(GameAction Action, string Label, string Section, KeyContext Contexts, KeyCode Key, KeyCode AltKey, KeyCode Pad);

/// <summary>
/// The binding table: every action's key, second key and gamepad button, stored in the preference
/// store under <see cref="PrefKey"/>. What the store holds is read action by action, so an entry
/// that is unknown or cannot be read leaves that action at its defaults and nothing else.
/// </summary>
public sealed class Bindings
{
    public const string PrefKey = "_bindings";

    /// <summary>Slots of a row: the key, a second key, a gamepad button.</summary>
    public const int KeySlot = 0, AltSlot = 1, PadSlot = 2, SlotCount = 3;

    public const string RideSection = "Riding", StuntSection = "Stunts", PanelSection = "Pause and result panels", MenuSection = "Menus";

    private const KeyContext Ride = KeyContext.Riding;
    private const KeyContext Panels = KeyContext.PausePanel | KeyContext.FailPanel | KeyContext.DonePanel;

    public const KeyCode PadA = KeyCode.JoystickButton0, PadB = KeyCode.JoystickButton1, PadX = KeyCode.JoystickButton2,
        PadY = KeyCode.JoystickButton3, PadStart = KeyCode.JoystickButton7;

    /// <summary>Every action with its keys out of the box (the game's keys before anything is rebound).</summary>
    public static readonly ActionInfo[] Table =
    [
        new(GameAction.Pedal, "Pedal", RideSection, Ride, KeyCode.UpArrow, KeyCode.W, KeyCode.None),
        new(GameAction.Brake, "Front brake", RideSection, Ride, KeyCode.DownArrow, KeyCode.S, KeyCode.None),
        new(GameAction.SteerLeft, "Steer left", RideSection, Ride, KeyCode.LeftArrow, KeyCode.A, KeyCode.None),
        new(GameAction.SteerRight, "Steer right", RideSection, Ride, KeyCode.RightArrow, KeyCode.D, KeyCode.None),
        new(GameAction.HardPedal, "Hard pedal (manual)", RideSection, Ride, KeyCode.Alpha2, KeyCode.None, KeyCode.None),
        new(GameAction.RearBrake, "Rear brake, reverse", RideSection, Ride, KeyCode.X, KeyCode.None, KeyCode.None),
        new(GameAction.WeightForward, "Weight forward", RideSection, Ride, KeyCode.F, KeyCode.None, KeyCode.None),
        new(GameAction.WeightBack, "Weight back", RideSection, Ride, KeyCode.V, KeyCode.None, KeyCode.None),
        new(GameAction.WeightLeft, "Weight left", RideSection, Ride, KeyCode.Q, KeyCode.None, KeyCode.None),
        new(GameAction.WeightRight, "Weight right", RideSection, Ride, KeyCode.E, KeyCode.None, KeyCode.None),
        new(GameAction.Hop, "Bunny hop", StuntSection, Ride, KeyCode.Space, KeyCode.None, KeyCode.None),
        new(GameAction.BackFlip, "Back flip", StuntSection, Ride, KeyCode.N, KeyCode.None, KeyCode.None),
        new(GameAction.Turn180, "180° turn", StuntSection, Ride, KeyCode.M, KeyCode.None, KeyCode.None),
        new(GameAction.SideHop, "Hop to the right", StuntSection, Ride, KeyCode.B, KeyCode.None, KeyCode.None),
        new(GameAction.Hold, "Hold", StuntSection, Ride, KeyCode.Slash, KeyCode.None, KeyCode.None),
        new(GameAction.BackOnWheels, "Back on the wheels", RideSection, Ride, KeyCode.R, KeyCode.None, KeyCode.None),
        new(GameAction.ToStart, "To start (with back on the wheels)", RideSection, Ride, KeyCode.RightShift, KeyCode.None, KeyCode.None),
        new(GameAction.Respawn, "Respawn at the checkpoint", RideSection, Ride, KeyCode.T, KeyCode.None, KeyCode.None),
        new(GameAction.Camera, "Camera", RideSection, Ride, KeyCode.C, KeyCode.None, PadY),
        new(GameAction.Pause, "Pause, resume", RideSection, Ride | KeyContext.PausePanel, KeyCode.Escape, KeyCode.P, PadStart),
        new(GameAction.Retry, "Retry from checkpoint", PanelSection, KeyContext.FailPanel, KeyCode.T, KeyCode.None, PadA),
        new(GameAction.Restart, "Restart", PanelSection, Panels, KeyCode.Backspace, KeyCode.None, PadX),
        new(GameAction.Home, "Home", PanelSection, Panels, KeyCode.H, KeyCode.None, PadB),
        new(GameAction.GoOn, "Let's ride, Next", PanelSection, KeyContext.DonePanel, KeyCode.Return, KeyCode.None, PadA),
        new(GameAction.Rate, "Rate", PanelSection, KeyContext.DonePanel, KeyCode.U, KeyCode.None, PadY),
        new(GameAction.Stars, "Light the stars again", PanelSection, KeyContext.DonePanel, KeyCode.DownArrow, KeyCode.None, KeyCode.None),
        new(GameAction.Confirm, "Press the focused control", MenuSection, KeyContext.Menus, KeyCode.Return, KeyCode.Space, PadA),
        new(GameAction.Back, "Back", MenuSection, KeyContext.Menus, KeyCode.Escape, KeyCode.None, PadB),
        new(GameAction.Up, "Focus up", MenuSection, KeyContext.Menus, KeyCode.UpArrow, KeyCode.W, KeyCode.None),
        new(GameAction.Down, "Focus down", MenuSection, KeyContext.Menus, KeyCode.DownArrow, KeyCode.S, KeyCode.None),
        new(GameAction.Left, "Focus left", MenuSection, KeyContext.Menus, KeyCode.LeftArrow, KeyCode.A, KeyCode.None),
        new(GameAction.Right, "Focus right", MenuSection, KeyContext.Menus, KeyCode.RightArrow, KeyCode.D, KeyCode.None),
        new(GameAction.NextControl, "Next control", MenuSection, KeyContext.Menus, KeyCode.Tab, KeyCode.None, KeyCode.None),
        new(GameAction.WatchReplay, "Watch replay", PanelSection, KeyContext.FailPanel | KeyContext.DonePanel, KeyCode.W, KeyCode.None, KeyCode.None),
    ];

    public static readonly int ActionCount = Enum.GetValues<GameAction>().Length;

    public static ActionInfo Info(GameAction a) => Table[(int)a];

    private readonly KeyCode[] _keys = new KeyCode[ActionCount * SlotCount];

    /// <summary>Grows by one at every change, so what shows the keys can tell when to redraw.</summary>
    public int Version { get; private set; }

    /// <summary>Raised after every change (a rebinding, a reset, a load).</summary>
    public event Action? Changed;

    public Bindings() => ResetToDefaults(notify: false);

    public KeyCode Get(GameAction a, int slot) => _keys[(int)a * SlotCount + slot];

    /// <summary>Binds one slot: a key to a key slot, a gamepad button to the pad slot; anything else is refused.</summary>
    public bool Set(GameAction a, int slot, KeyCode key)
    {
        if ((uint)slot >= SlotCount || !Fits(slot, key)) return false;
        _keys[(int)a * SlotCount + slot] = key;
        Touched();
        return true;
    }

    /// <summary>Whether a key may go in a slot: gamepad buttons in the pad slot, keyboard keys in the others, None anywhere.</summary>
    public static bool Fits(int slot, KeyCode key)
    {
        if (key == KeyCode.None) return true;
        if (!Enum.IsDefined(key)) return false;
        bool pad = key >= KeyCode.JoystickButton0 && key <= KeyCode.JoystickButton7;
        if (slot == PadSlot) return pad;
        // The mouse clicks the screen and the function keys are the window's and the tools'.
        return !pad && key is not (>= KeyCode.Mouse0 and <= KeyCode.Mouse2) and not (>= KeyCode.F1 and <= KeyCode.F12);
    }

    public void ResetToDefaults() => ResetToDefaults(notify: true);

    private void ResetToDefaults(bool notify)
    {
        foreach (var row in Table) Put(row.Action, row.Key, row.AltKey, row.Pad);
        if (notify) Touched();
    }

    private void Put(GameAction a, KeyCode key, KeyCode alt, KeyCode pad)
    {
        int i = (int)a * SlotCount;
        _keys[i + KeySlot] = key; _keys[i + AltSlot] = alt; _keys[i + PadSlot] = pad;
    }

    private void Touched()
    {
        Version++;
        Changed?.Invoke();
    }

    /// <summary>The keys and button bound to an action, in slot order, without the empty slots.</summary>
    public IEnumerable<KeyCode> KeysOf(GameAction a)
    {
        for (int s = 0; s < SlotCount; s++) if (Get(a, s) is var k && k != KeyCode.None) yield return k;
    }

    /// <summary>The keyboard keys of an action (no gamepad button), for an axis or a hint.</summary>
    public KeyCode[] KeyboardKeysOf(GameAction a) =>
        new[] { Get(a, KeySlot), Get(a, AltSlot) }.Where(k => k != KeyCode.None).ToArray();

    /// <summary>The other actions heard at the same time as this one that have the key of this slot too.</summary>
    public IEnumerable<GameAction> ConflictsOf(GameAction a, int slot)
    {
        var key = Get(a, slot);
        if (key == KeyCode.None) yield break;
        var ctx = Info(a).Contexts;
        foreach (var row in Table)
        {
            if (row.Action == a || (row.Contexts & ctx) == 0) continue;
            for (int s = 0; s < SlotCount; s++)
                if (Get(row.Action, s) == key) { yield return row.Action; break; }
        }
    }

    /// <summary>Whether any slot of the table is in conflict.</summary>
    public bool AnyConflict() => Table.Any(r => Enumerable.Range(0, SlotCount).Any(s => ConflictsOf(r.Action, s).Any()));

    // ---- stored form: "Action=Key,AltKey,Pad;" for every action ----

    public string Serialize()
    {
        var sb = new StringBuilder();
        foreach (var row in Table)
        {
            sb.Append(row.Action).Append('=');
            for (int s = 0; s < SlotCount; s++) { if (s > 0) sb.Append(','); sb.Append(Get(row.Action, s)); }
            sb.Append(';');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads a stored table. Each entry stands alone: an action not named, named twice, or whose
    /// slots are not three keys that fit them keeps its defaults; unknown actions are skipped.
    /// </summary>
    public static Bindings Parse(string? text)
    {
        var b = new Bindings();
        if (string.IsNullOrEmpty(text)) return b;
        var seen = new HashSet<GameAction>();
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = entry.IndexOf('=');
            if (eq <= 0 || !Enum.TryParse<GameAction>(entry[..eq].Trim(), ignoreCase: false, out var action) || !Enum.IsDefined(action)) continue;
            if (!seen.Add(action)) { var d = Info(action); b.Put(action, d.Key, d.AltKey, d.Pad); continue; }
            var parts = entry[(eq + 1)..].Split(',');
            if (parts.Length != SlotCount) continue;
            var keys = new KeyCode[SlotCount];
            bool ok = true;
            for (int s = 0; s < SlotCount && ok; s++)
                ok = !int.TryParse(parts[s], out _) && Enum.TryParse(parts[s].Trim(), ignoreCase: false, out keys[s]) && Fits(s, keys[s]);
            if (ok) b.Put(action, keys[0], keys[1], keys[2]);
        }
        return b;
    }

    /// <summary>Copies another table's keys into this one (one change).</summary>
    public void CopyFrom(Bindings other)
    {
        Array.Copy(other._keys, _keys, _keys.Length);
        Touched();
    }

    /// <summary>Writes the table to the preference store and makes it durable.</summary>
    public void Save()
    {
        Prefs.SetString(PrefKey, Serialize());
        Prefs.Save();
    }

    // ---- the running game's table ----

    private sealed class Holder
    {
        public Bindings? Table;
        public PreferenceStore? Store;
    }

    /// <summary>The running engine's table, read from its preference store on first use (and again if the store is replaced).</summary>
    public static Bindings Current
    {
        get
        {
            var h = EngineState<Holder>.Current;
            var store = PreferenceStore.Current;
            if (h.Table == null || !ReferenceEquals(h.Store, store))
            {
                h.Store = store;
                var t = Parse(Prefs.GetString(PrefKey, ""));
                t.Changed += () => ApplyAxes(t);
                h.Table = t;
                ApplyAxes(t);
            }
            return h.Table;
        }
    }

    /// <summary>The ride's named axes follow the pedal, brake and steering keys.</summary>
    private static void ApplyAxes(Bindings t)
    {
        var s = Input.State;
        s.SetAxisKeys("Vertical", t.KeyboardKeysOf(GameAction.Pedal), t.KeyboardKeysOf(GameAction.Brake));
        s.SetAxisKeys("Horizontal", t.KeyboardKeysOf(GameAction.SteerRight), t.KeyboardKeysOf(GameAction.SteerLeft));
    }
}
