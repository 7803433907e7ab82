using System.Numerics;

namespace StuntCycle.Engine.Physics;

// Trigger enter / stay / exit and collision begin, worked out after each step and sent to the handlers.
internal sealed partial class PhysicsWorld
{
    // Contacts seen by the narrow phase during the current step.
    private readonly Dictionary<long, (Collider A, Collider B)> _triggerTouch = new();
    private readonly Dictionary<long, SolidTouch> _solidTouch = new();
    // Pairs currently inside each other / touching.
    private readonly Dictionary<long, (Collider A, Collider B)> _triggerPairs = new();
    private readonly Dictionary<long, (Collider A, Collider B)> _solidPairs = new();
    private readonly List<(Collider Self, Collider Other, int Kind)> _triggerEvents = new();
    private readonly List<(Collider A, Collider B, SolidTouch Touch)> _beginEvents = new();
    private readonly List<long> _scratchKeys = new();
    private readonly List<long> _touchKeys = new();
    private List<(Collider Self, Collider Other, int Kind)>? _triggerWalk;
    private List<(Collider A, Collider B, SolidTouch Touch)>? _beginWalk;
    // Lists for walking a collider's handlers; a handler may end contacts and send more, so each
    // walk takes its own list from here and gives it back.
    private readonly Stack<List<Behaviour>> _walkLists = new();

    private struct SolidTouch
    {
        public Collider A, B;
        public Vector3 Point, Normal;
        public float Depth;

        /// <summary>The one of two touches of a pair to report: the deeper, ties settled by the point, never by the order they came in.</summary>
        public readonly bool Beats(in SolidTouch other)
        {
            if (Depth != other.Depth) return Depth > other.Depth;
            if (Point.X != other.Point.X) return Point.X < other.Point.X;
            if (Point.Y != other.Point.Y) return Point.Y < other.Point.Y;
            return Point.Z < other.Point.Z;
        }
    }

    /// <summary>The keys of a step's touches in a fixed order: the narrow phase meets pairs in an order that changes from process to process.</summary>
    private List<long> SortedKeys<T>(Dictionary<long, T> touches)
    {
        _touchKeys.Clear();
        foreach (var k in touches.Keys) _touchKeys.Add(k);
        _touchKeys.Sort();
        return _touchKeys;
    }

    private static bool Resting(Collider a, Collider b)
    {
        // Sleeping bodies are not re-tested; their contacts stand until something wakes them.
        var ba = a.Owner?.Body; var bb = b.Owner?.Body;
        if (ba == null || bb == null) return false;
        return !ba.IsActive && !bb.IsActive;
    }

    private void DispatchContacts()
    {
        _triggerEvents.Clear();
        foreach (var k in SortedKeys(_triggerTouch))
        {
            var p = _triggerTouch[k];
            bool fresh = _triggerPairs.TryAdd(k, p);
            _triggerEvents.Add((p.A, p.B, fresh ? 0 : 1));
        }
        _scratchKeys.Clear();
        foreach (var (k, p) in _triggerPairs)
        {
            if (_triggerTouch.ContainsKey(k)) continue;
            if (Resting(p.A, p.B)) _triggerEvents.Add((p.A, p.B, 1));
            else { _scratchKeys.Add(k); _triggerEvents.Add((p.A, p.B, 2)); }
        }
        foreach (var k in _scratchKeys) _triggerPairs.Remove(k);

        _beginEvents.Clear();
        foreach (var k in SortedKeys(_solidTouch))
            if (_solidTouch[k] is var t && _solidPairs.TryAdd(k, (t.A, t.B))) _beginEvents.Add((t.A, t.B, t));
        _scratchKeys.Clear();
        foreach (var (k, p) in _solidPairs)
            if (!_solidTouch.ContainsKey(k) && !Resting(p.A, p.B)) _scratchKeys.Add(k);
        foreach (var k in _scratchKeys) _solidPairs.Remove(k);

        // Handlers run while the events are walked: walk copies, kept between steps so that a
        // step allocates nothing for them.
        var triggers = _triggerWalk ?? new List<(Collider Self, Collider Other, int Kind)>();
        var begins = _beginWalk ?? new List<(Collider A, Collider B, SolidTouch Touch)>();
        _triggerWalk = null; _beginWalk = null;
        triggers.AddRange(_triggerEvents);
        begins.AddRange(_beginEvents);
        try { SendEvents(triggers, begins); }
        finally
        {
            triggers.Clear(); begins.Clear();
            _triggerWalk = triggers; _beginWalk = begins;
        }
    }

    private void SendEvents(List<(Collider Self, Collider Other, int Kind)> triggers, List<(Collider A, Collider B, SolidTouch Touch)> begins)
    {
        foreach (var (a, b, kind) in triggers)
        {
            SendTrigger(a, b, kind);
            SendTrigger(b, a, kind);
        }
        foreach (var (a, b, t) in begins)
        {
            var va = a.Owner?.PointVelocityBeforeStep(t.Point) ?? Vector3.Zero;
            var vb = b.Owner?.PointVelocityBeforeStep(t.Point) ?? Vector3.Zero;
            // The narrow-phase normal points from A towards B.
            SendCollision(b, a, t.Point, t.Normal, vb - va);
            SendCollision(a, b, t.Point, -t.Normal, va - vb);
        }
    }

    /// <summary>A collider leaves the world: everything it was inside of or touching ends, with exit callbacks for triggers.</summary>
    private void EndContacts(Collider c)
    {
        _scratchKeys.Clear();
        var exits = new List<(Collider, Collider)>();
        foreach (var (k, p) in _triggerPairs)
            if (p.A == c || p.B == c) { _scratchKeys.Add(k); exits.Add(p); }
        foreach (var k in _scratchKeys) _triggerPairs.Remove(k);
        _scratchKeys.Clear();
        foreach (var (k, p) in _solidPairs)
            if (p.A == c || p.B == c) _scratchKeys.Add(k);
        foreach (var k in _scratchKeys) _solidPairs.Remove(k);
        foreach (var (a, b) in exits)
        {
            SendTrigger(a, b, 2);
            SendTrigger(b, a, 2);
        }
    }

    /// <summary>Behaviours that hear about a collider's contacts: those on its object and on its rigid body's object.</summary>
    private List<Behaviour> RentTargets(Collider c)
    {
        var targets = _walkLists.Count > 0 ? _walkLists.Pop() : new List<Behaviour>();
        var obj = c.OwnerObject;
        if (obj == null) return targets;
        AddLive(obj.Components, targets);
        var rbObj = (c.Owner?.Rigidbody ?? Rigidbody.Above(c.OwnerObject))?.OwnerObject;
        if (rbObj != null && rbObj != obj) AddLive(rbObj.Components, targets);
        return targets;
    }

    // Indexed: walking the read-only view with foreach would box its enumerator.
    private static void AddLive(IReadOnlyList<Component> comps, List<Behaviour> into)
    {
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.IsActiveAndEnabled) into.Add(b);
    }

    private void ReturnTargets(List<Behaviour> targets)
    {
        targets.Clear();
        _walkLists.Push(targets);
    }

    private void SendTrigger(Collider self, Collider other, int kind)
    {
        if (self.IsDestroyed) return;
        var targets = RentTargets(self);
        try
        {
            foreach (var b in targets)
            {
                if (!b.IsActiveAndEnabled) continue;
                try
                {
                    if (kind == 0) (b as ITriggerEnterHandler)?.OnTriggerEnter(other);
                    else if (kind == 1) (b as ITriggerStayHandler)?.OnTriggerStay(other);
                    else (b as ITriggerExitHandler)?.OnTriggerExit(other);
                }
                catch (Exception e) { Log.Error($"{b}: {e}"); }
            }
        }
        finally { ReturnTargets(targets); }
    }

    private void SendCollision(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        if (self.IsDestroyed) return;
        var targets = RentTargets(self);
        Collision? collision = null; // made only when someone listens: most touches have nobody to tell
        try
        {
            foreach (var b in targets)
            {
                if (!b.IsActiveAndEnabled || b is not ICollisionBeginHandler h) continue;
                collision ??= new Collision { Collider = other, Point = point, Normal = normal, RelativeVelocity = relativeVelocity };
                try { h.OnCollisionBegin(collision); }
                catch (Exception e) { Log.Error($"{b}: {e}"); }
            }
        }
        finally { ReturnTargets(targets); }
    }
}
