using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Core;

/// <summary>
/// The player's actions this frame, through the binding table: an action is held while any of its
/// keys or its gamepad button is, or while an on-screen control (or the autopilot) holds it.
/// </summary>
public static class Actions
{
    public static bool Held(GameAction a)
    {
        var b = Bindings.Current;
        for (int s = 0; s < Bindings.SlotCount; s++)
            if (b.Get(a, s) is var k && k != KeyCode.None && Input.GetKey(k)) return true;
        return Virtual.HeldNow(a);
    }

    /// <summary>
    /// Whether the action is held this frame, asked without being the frame's first question: a
    /// recorder that only looks must not move the moment the frame's picture of the controls is taken.
    /// </summary>
    public static bool HeldLooking(GameAction a)
    {
        var b = Bindings.Current;
        for (int s = 0; s < Bindings.SlotCount; s++)
            if (b.Get(a, s) is var k && k != KeyCode.None && Input.GetKey(k)) return true;
        return Virtual.HeldLooking(a);
    }

    /// <summary>True only in the frame the action was started (a key of it went down, or a control pressed it).</summary>
    public static bool Pressed(GameAction a)
    {
        var b = Bindings.Current;
        for (int s = 0; s < Bindings.SlotCount; s++)
            if (b.Get(a, s) is var k && k != KeyCode.None && Input.GetKeyDown(k)) return true;
        return Virtual.PressedNow(a);
    }

    /// <summary>
    /// An on-screen control or the autopilot (the holder) holds an action or lets it go; seen from
    /// the next frame. Saying the same twice changes nothing; the action is held while any holder holds it.
    /// </summary>
    public static void SetVirtual(GameAction a, bool held, object? holder = null) => Virtual.Set(a, held, holder ?? AnyHolder);

    private static readonly object AnyHolder = new();

    /// <summary>Lets go of every action held by on-screen controls and the autopilot.</summary>
    public static void ReleaseAllVirtual() => Virtual.Clear();

    private static VirtualActions Virtual => EngineState<VirtualActions>.Current;

    /// <summary>
    /// Holds from on-screen controls and the autopilot, by holder, so two controls holding one action
    /// keep it until both let go. Like the engine's keys they turn into this frame's picture once,
    /// at the first question of a frame: a press and release between two frames still shows as one
    /// press, held for that frame.
    /// </summary>
    private sealed class VirtualActions
    {
        private readonly List<object>[] _holders = Enumerable.Range(0, Bindings.ActionCount).Select(_ => new List<object>(2)).ToArray();
        private readonly bool[] _pending = new bool[Bindings.ActionCount];
        private readonly bool[] _pressed = new bool[Bindings.ActionCount];
        private readonly bool[] _held = new bool[Bindings.ActionCount];
        private int _frame = -1;

        public void Set(GameAction a, bool held, object holder)
        {
            var list = _holders[(int)a];
            if (held)
            {
                if (list.Contains(holder)) return;
                if (list.Count == 0) _pending[(int)a] = true;
                list.Add(holder);
            }
            else list.Remove(holder);
        }

        public void Clear()
        {
            foreach (var l in _holders) l.Clear();
            Array.Clear(_pending);
        }

        public bool HeldNow(GameAction a) { Commit(); return _held[(int)a]; }

        /// <summary>This frame's picture once taken; before that, what taking it would give.</summary>
        public bool HeldLooking(GameAction a) => _frame == Time.FrameCount ? _held[(int)a] : _holders[(int)a].Count > 0 || _pending[(int)a];
        public bool PressedNow(GameAction a) { Commit(); return _pressed[(int)a]; }

        private void Commit()
        {
            int frame = Time.FrameCount;
            if (frame == _frame) return;
            _frame = frame;
            for (int i = 0; i < _holders.Length; i++)
            {
                _pressed[i] = _pending[i];
                _held[i] = _holders[i].Count > 0 || _pending[i];
                _pending[i] = false;
            }
        }
    }
}
