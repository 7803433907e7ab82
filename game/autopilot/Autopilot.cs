using System.Numerics;
using StuntCycle.Bicycle;
using StuntCycle.Content.Track;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Autopilot;

/// <summary>
/// Rides a track along its ride line through the input layer, exactly as a player's keys would:
/// pedal and brake on the vertical axis, steer on the horizontal, hard pedalling on 2, a bunny hop
/// on Space over low barriers, R to get back on the wheels after a fall, and T back to the last
/// checkpoint when something holds the bicycle. It times moving
/// obstacles by watching them, waiting short of one when it would arrive as it sweeps the line.
/// </summary>
public sealed class Autopilot : Behaviour
{
    /// <summary>The ride line to follow; found on the active track when not set.</summary>
    public TrackRide? Ride;
    /// <summary>At the end of the line, start over from the beginning with the full restart (the test ground's endless demo).</summary>
    public bool Loop;
    /// <summary>Speed in km/h used where the ride line gives none lower.</summary>
    public float MaxSpeed = 45f;
    /// <summary>
    /// A player's pace: the ride line's speeds times this (0 &lt; pace ≤ 1), and below 1 never the
    /// hard-pedalling key. A jump's run-up still asks for the jump's speed, as any rider must.
    /// </summary>
    public float Pace = 1f;
    /// <summary>
    /// How much faster than the starter bicycle this one is ridden: the ride line's speeds are the
    /// starter's. Taken from the bicycle's rating when the ride starts, unless set.
    /// </summary>
    public float BikeFactor = float.NaN;

    /// <summary>What the autopilot is doing, for a watcher.</summary>
    public string State { get; private set; } = "starting";
    /// <summary>Called about four times a second with what the autopilot sees and does (for tuning).</summary>
    [NotCloned] public Action<string>? Trace;
    [NotCloned] private float _traceTime;
    public float DistanceAlong { get; private set; }

    [NotCloned] private Transform? _bike;
    [NotCloned] private bicycle_code? _code;
    [NotCloned] private int _index;
    [NotCloned] private int _nextHop;
    [NotCloned] private int _tapFrames, _restartFrames;
    [NotCloned] private float _stuckTime, _lastSteer;
    [NotCloned] private HazardZone? _committed;
    [NotCloned] private float _commitSpeed;
    [NotCloned] private HazardZone? _plan;
    [NotCloned] private float _planSpeed;
    [NotCloned] private bool _backUp;
    [NotCloned] private float _heldFor, _heldAt;
    /// <summary>
    /// Pedalling this long without getting on along the line means something holds the bicycle (a
    /// barrel under the frame, an edge under a wheel): the autopilot works it free as a player would,
    /// well before the rider gives up and tips over (<see cref="StuntCycle.Level.Player.StuckSeconds"/>).
    /// </summary>
    public const float HeldSeconds = 1f;
    /// <summary>Less than this far along the line in <see cref="HeldSeconds"/> counts as held.</summary>
    public const float HeldReach = 0.5f;
    [NotCloned] private float _speedI = 0.3f;
    /// <summary>How far short of a moving obstacle's stretch the autopilot waits, so it pulls away at speed.</summary>
    public const float HoldBack = 5f;
    [NotCloned] private readonly HashSet<HazardZone> _passed = new();
    /// <summary>Obstacles of a committed group: ridden through without another look.</summary>
    [NotCloned] private readonly HashSet<HazardZone> _passedAfter = new();
    /// <summary>Obstacles closer together than this (m) are crossed as one group.</summary>
    public const float ClusterGap = 14f;

    protected override void OnStart()
    {
        // A tuning aid: what the autopilot sees and does, four times a second, on standard error.
        if (Trace == null && Environment.GetEnvironmentVariable("STUNTCYCLE_AUTOPILOT_TRACE") == "1") Trace = Console.Error.WriteLine;
    }

    protected override void OnUpdate()
    {
        SendLastFrames();
        if (!Find()) return;
        var ride = Ride!;
        var code = _code!;
        if (_tapFrames > 0 && --_tapFrames == 0) Send(GameAction.Hop, false);
        if (_restartFrames > 0)
        {
            // A key held a few frames, as a finger would, then let go.
            if (--_restartFrames == 0) { Send(GameAction.BackOnWheels, false); Send(GameAction.ToStart, false); Actions.SetVirtual(GameAction.Respawn, false, this); _relocate = true; }
            return;
        }
        if (code.crashed) { Release(); State = "crashed"; return; }

        var p = _bike!.Position;
        if (_relocate)
        {
            // Put back at a checkpoint: find the place on the whole line, and take its hops and hurdles afresh.
            _relocate = false;
            _index = ride.Nearest(p, 0, int.MaxValue);
            _nextHop = 0; _passed.Clear(); _passedAfter.Clear(); _committed = null; _plan = null; _hopsToFree = 0;
            // Dropped onto the deck from above it and pulling away from a standstill: not held.
            _startingFor = StartingSeconds;
        }
        _index = ride.Nearest(p, _index);
        float s = ProjectedDistance(ride, p);
        DistanceAlong = s;
        float v = code.bikeSpeed; // km/h
        if (Loop && s > ride.Length - 8f)
        {
            Release();
            Send(GameAction.BackOnWheels, true);
            Send(GameAction.ToStart, true);
            _restartFrames = 10;
            _index = 0; _nextHop = 0; _passed.Clear(); _passedAfter.Clear(); _committed = null;
            return;
        }

        // Back on the wheels after a spill that did not end the ride.
        float roll = MathF.Abs(MathX.Wrap180(_bike.EulerAngles.Z));
        bool grounded = code.coll_frontWheel.IsGrounded || code.coll_rearWheel.IsGrounded;
        if (roll > 55f || (v < 0.5f && State != "waiting")) _stuckTime += Time.DeltaTime; else _stuckTime = 0f;
        if (_stuckTime > 2.5f)
        {
            Release();
            Send(GameAction.BackOnWheels, true);
            _restartFrames = 6;
            _stuckTime = 0f;
            State = "restarting";
            return;
        }

        var here = ride.Points[_index];
        bool inAir = (here.Mark & RideMark.Air) != 0 && !grounded;

        // Steering: aim at a point down the line, nearer on narrow decks.
        bool narrow = LookAheadHas(ride, s, 6f, RideMark.Narrow);
        float look = narrow ? Math.Clamp(1.6f + v / 3.6f * 0.35f, 2f, 3.5f) : Math.Clamp(2.5f + v / 3.6f * 0.55f, 3f, 8f);
        var target = ride.At(s + look).Position;
        var fwd = _bike.Forward;
        var flatF = Vector3.Normalize(new Vector3(fwd.X, 0f, fwd.Z) + new Vector3(1e-5f, 0f, 0f));
        var to = target - p; to.Y = 0f;
        float err = MathX.SignedAngle(flatF, Vector3.Normalize(to + new Vector3(1e-5f, 0f, 0f)), MathX.Up);
        // Heading towards the look-ahead point, plus the sideways miss itself on a narrow deck.
        var lineHere = ride.At(s).Position;
        float miss = Vector3.Dot(p - lineHere, Vector3.Cross(MathX.Up, flatF));
        float steer = Math.Clamp(err / (narrow ? 14f : 22f) - miss * (narrow ? 0.8f : 0.15f), -1f, 1f);
        if (inAir) steer = 0f;
        _lastSteer = steer;

        // Speed: the lowest the line asks for over the next stretch, so braking starts in time.
        float want = MathF.Min(MaxSpeed, SpeedAhead(ride, s, MathF.Max(6f, v / 3.6f * 1.6f)) * SpeedScale);
        // A jump ahead: build up its speed over a long run-up.
        want = MathF.Max(want, JumpAhead(ride, s, 45f));
        State = "riding";
        _backUp = false;
        if (Hazard(ride, s, v, ref want)) State = "waiting";

        float vertical;
        bool hard = false;
        if (inAir) { vertical = 0f; _speedI = 0f; } // coast in the air: wheels spinning into a wall would throw the rider
        else if (want <= 0.01f) { vertical = -0.6f; _speedI = 0f; }
        else
        {
            // Proportional-integral speed holding: the pedalling it takes to keep a speed differs by bicycle.
            float e = want - v;
            _speedI = Math.Clamp(_speedI + e * 0.04f * Time.DeltaTime * 60f * 0.05f, -0.2f, 0.8f);
            float u = 0.12f * e + _speedI;
            if (u >= 0f) vertical = Math.Clamp(u, 0f, 1f);
            else vertical = e < -1.2f ? Math.Clamp(e * 0.08f, -0.8f, -0.05f) : 0f;
            hard = Pace >= 1f && e > 5f && (want > 22f || v < want * 0.6f);
        }
        if (WorkFree(ride, s, vertical, grounded && State == "riding")) return;
        SendAxis("Vertical", vertical);
        SendAxis("Horizontal", steer);
        Send(GameAction.HardPedal, hard);
        Send(GameAction.RearBrake, _backUp);
        if (_backUp) SendAxis("Vertical", 0f);
        if (Trace != null && (_traceTime += Time.DeltaTime) >= 0.25f)
        {
            _traceTime = 0f;
            var line = ride.At(s).Position;
            float lat = Vector3.Dot(p - line, Vector3.Cross(MathX.Up, flatF));
            Trace($"t={Time.Now:0.00} s={s:0.0} v={v:0.0} want={want:0.0} vert={vertical:0.00} steer={steer:0.00} lat={lat:0.00} y={p.Y:0.00} roll={MathX.Wrap180(_bike.EulerAngles.Z):0} {State}{(grounded ? "" : " air")}");
        }

        // Hops: take off a moment before the front wheel meets the barrier.
        while (_nextHop < ride.Hops.Count && ride.Hops[_nextHop].Distance < s - 1f) _nextHop++;
        if (_nextHop < ride.Hops.Count && grounded)
        {
            float d = ride.Hops[_nextHop].Distance - s - 0.9f;
            if (d < v / 3.6f * 0.2f + 0.35f && d > -0.5f)
            {
                Send(GameAction.Hop, true);
                _tapFrames = 2;
                _nextHop++;
            }
        }
    }

    /// <summary>
    /// Pedalling on the ground without getting on along the line: a hop lifts the bicycle off a low
    /// barrier it hangs on (twice at most); elsewhere, or when hops did not free it, it starts again
    /// from the last checkpoint, as a player would with the respawn key, rather than pedal on until
    /// the rider tips over. Watched by the distance ridden, not the speed: a wheel spinning on an
    /// edge shows speed.
    /// </summary>
    private bool WorkFree(TrackRide ride, float s, float vertical, bool pushing)
    {
        if (_startingFor > 0f) _startingFor -= Time.DeltaTime;
        if (!pushing || vertical < 0.2f || _startingFor > 0f)
        {
            // In the air after a hop, or braking: the count of hops stands until the bicycle gets on.
            _heldAt = s; _heldFor = 0f;
            return false;
        }
        _heldFor += Time.DeltaTime;
        if (_heldFor < HeldSeconds) return false;
        bool held = MathF.Abs(s - _heldAt) < HeldReach;
        _heldAt = s; _heldFor = 0f;
        if (!held) { _hopsToFree = 0; return false; }
        bool atBarrier = false;
        foreach (var h in ride.Hops) if (h.Distance > s - 2.5f && h.Distance < s + 1.5f) { atBarrier = true; break; }
        if (atBarrier && _hopsToFree < HopsToFree)
        {
            _hopsToFree++;
            Send(GameAction.Hop, true);
            _tapFrames = 2;
            return false;
        }
        _hopsToFree = 0;
        Release();
        Actions.SetVirtual(GameAction.Respawn, true, this);
        _restartFrames = 6;
        _stuckTime = 0f;
        State = "restarting";
        return true;
    }

    // What the pilot holds, all let go when it stops.
    private static readonly GameAction[] PressedActions =
        [GameAction.HardPedal, GameAction.Hop, GameAction.BackOnWheels, GameAction.ToStart, GameAction.RearBrake, GameAction.Respawn];

    /// <summary>Hops tried on a barrier the bicycle hangs on before it starts again from the checkpoint.</summary>
    public const int HopsToFree = 2;
    [NotCloned] private int _hopsToFree;
    [NotCloned] private bool _relocate;
    [NotCloned] private float _startingFor;
    /// <summary>After being put back, how long the autopilot takes to land and pull away before it watches for being held.</summary>
    public const float StartingSeconds = 2.5f;

    /// <summary>
    /// A moving obstacle ahead: pick the fastest approach speed at which the bicycle would cross its
    /// stretch while it is clear; if there is none, slow down and, at the hold line, wait. Once
    /// committed the autopilot rides through.
    /// </summary>
    private bool Hazard(TrackRide ride, float s, float v, ref float want)
    {
        for (int i = 0; i < ride.Hazards.Count; i++)
        {
            var z = ride.Hazards[i];
            if (_passed.Contains(z)) continue;
            if (_passedAfter.Contains(z) && _committed != null) { if (s > z.To + 1.5f) _passed.Add(z); continue; }
            if (s > z.To + 1.5f) { _passed.Add(z); if (_committed == z) _committed = null; continue; }
            if (z == _committed) { want = _commitSpeed; return false; }
            float hold = z.From - HoldBack;
            if (s < hold - 16f) return false; // not near yet
            // Obstacles close behind this one are crossed in the same go.
            int last = i;
            while (last + 1 < ride.Hazards.Count && ride.Hazards[last + 1].From - ride.Hazards[last].To < ClusterGap) last++;
            float cruise = MathF.Min(want, MathF.Max(ride.At(z.From).Speed * SpeedScale, 10f));
            bool stopped = v < 1.5f;
            bool GroupClear(float c, float slack)
            {
                for (int k = i; k <= last; k++) if (!Clear(ride, ride.Hazards[k], s, v / 3.6f, c / 3.6f, stopped, slack)) return false;
                return true;
            }
            // Keep a plan that still works (looked at without the margin, so it does not flicker);
            // else the fastest speed that works with the margin; else with none.
            float chosen = -1f;
            if (_plan == z && GroupClear(_planSpeed, 0f)) chosen = _planSpeed;
            for (int pass = 0; pass < 2 && chosen < 0f; pass++)
                for (float c = cruise; c >= 7f && chosen < 0f; c -= 1.5f)
                    if (GroupClear(c, pass == 0 ? Slack : 0f)) chosen = c;
            float left = hold - s;
            float stopping = (v / 3.6f) * (v / 3.6f) / (2f * 2f);
            if (chosen < 0f && stopping > z.From - 0.5f - s)
            {
                // Too close to stop short of it: the least bad is to go through as fast as possible.
                chosen = cruise;
            }
            if (chosen >= 0f)
            {
                _plan = z; _planSpeed = chosen;
                if (s > hold)
                {
                    // Committed: ride the group through at this speed.
                    _committed = ride.Hazards[last];
                    _commitSpeed = chosen;
                    for (int k = i; k < last; k++) _passedAfter.Add(ride.Hazards[k]);
                }
                want = MathF.Min(want, chosen);
                return false;
            }
            // Nothing clear yet: slow down, and wait at the hold line.
            _plan = null;
            want = left <= 0.4f ? 0f : MathF.Min(want, MathF.Max(7f, MathF.Sqrt(2f * 1.2f * MathF.Max(left, 0f)) * 3.6f));
            // Crept past the hold line while waiting: back up a little, as a player would with X.
            _backUp = left < -0.3f;
            return true;
        }
        return false;
    }

    /// <summary>Seconds of margin either side of the moment the bicycle meets an obstacle's sweep.</summary>
    public const float Slack = 0.3f;

    /// <summary>
    /// Rolls the ride forward (speed easing to the candidate speed, or pulling away at full throttle
    /// from a stop) and checks the obstacle against the bicycle's length at each moment of the crossing.
    /// </summary>
    private static bool Clear(TrackRide ride, HazardZone z, float s, float v, float target, bool fromStop, float slack)
    {
        const float dt = 0.05f, margin = 1.2f;
        float t = 0f;
        while (s < z.To + margin && t < 25f)
        {
            if (v < target) v = MathF.Min(target, v + (fromStop ? 1.1f : 1.0f) * dt);
            else v = MathF.Max(target, v - 2.5f * dt);
            s += MathF.Max(v, 0.2f) * dt;
            t += dt;
            if (s < z.From - margin) continue;
            for (float along = -0.9f; along <= 0.91f; along += 0.9f)
            {
                var at = ride.At(s + along).Position + MathX.Up * 0.9f;
                if (z.Hurdle.Blocks(at, 0.5f, t)) return false;
                if (slack > 0f && (z.Hurdle.Blocks(at, 0.5f, MathF.Max(0f, t - slack)) || z.Hurdle.Blocks(at, 0.5f, t + slack))) return false;
            }
        }
        return true;
    }

    private static float SpeedAhead(TrackRide ride, float s, float reach)
    {
        float m = float.MaxValue;
        for (float d = 0f; d <= reach; d += 1f) m = MathF.Min(m, ride.At(s + d).Speed);
        return m;
    }

    /// <summary>The approach speed of a jump ahead, if the line runs straight to it from here (the run-up is on the straight).</summary>
    private static float JumpAhead(TrackRide ride, float s, float reach)
    {
        var heading = Flat(ride.At(s + 1f).Position - ride.At(s).Position);
        for (float d = 0f; d <= reach; d += 1f)
        {
            var pt = ride.At(s + d);
            if ((pt.Mark & RideMark.Jump) != 0) return pt.Speed;
            // Something narrow, slower or a bend comes first: the run-up starts after it.
            if ((pt.Mark & RideMark.Narrow) != 0 || pt.Speed < ride.At(s).Speed - 0.5f) break;
            if (Vector3.Dot(Flat(ride.At(s + d + 1f).Position - pt.Position), heading) < 0.998f) break;
        }
        return 0f;
    }

    private static Vector3 Flat(Vector3 v) { v.Y = 0f; return v.LengthSquared() < 1e-8f ? MathX.Forward : Vector3.Normalize(v); }

    private static bool LookAheadHas(TrackRide ride, float s, float reach, RideMark mark)
    {
        for (float d = -1f; d <= reach; d += 1f) if ((ride.At(s + d).Mark & mark) != 0) return true;
        return false;
    }

    /// <summary>Distance along the line of the bicycle: the nearest point's, moved by the part of the offset that runs along the line.</summary>
    private float ProjectedDistance(TrackRide ride, Vector3 p)
    {
        var a = ride.Points[_index];
        var b = ride.Points[Math.Min(_index + 1, ride.Points.Count - 1)];
        var dir = b.Position - a.Position;
        float len = dir.Length();
        if (len < 1e-4f) return a.Distance;
        float along = Vector3.Dot(p - a.Position, dir / len);
        return a.Distance + along * (b.Distance - a.Distance) / len;
    }

    /// <summary>What the ride line's speeds are multiplied by: the bicycle's factor and the pace.</summary>
    private float SpeedScale => (float.IsFinite(_bikeFactor) && _bikeFactor > 0f ? _bikeFactor : 1f) * Math.Clamp(Pace, 0.05f, 1f);
    [NotCloned] private float _bikeFactor = float.NaN;

    private bool Find()
    {
        if (_bike == null || _bike.SceneObject.IsDestroyed)
        {
            var o = SceneObject.Find("rigid_bike");
            if (o == null || !o.ActiveInHierarchy) return false;
            _bike = o.Transform;
            _code = o.GetComponent<bicycle_code>();
            _bikeFactor = float.IsFinite(BikeFactor) ? BikeFactor : o.GetComponent<BikeRating>()?.SpeedFactor ?? 1f;
        }
        if (Ride == null || !Ride.SceneObject.ActiveInHierarchy)
        {
            Ride = null;
            foreach (var r in SceneObject.FindAllOfType<TrackRide>())
                if (r.SceneObject.ActiveInHierarchy && r.Points.Count > 1) { Ride = r; break; }
        }
        return Ride != null && _code != null;
    }

    private void Release()
    {
        SendAxis("Vertical", 0f);
        SendAxis("Horizontal", 0f);
        Send(GameAction.HardPedal, false);
        Send(GameAction.Hop, false);
        Send(GameAction.RearBrake, false);
    }

    protected override void OnDisable()
    {
        Input.ClearVirtualAxis("Vertical");
        Input.ClearVirtualAxis("Horizontal");
        _sent.Clear();
        foreach (var a in PressedActions) Actions.SetVirtual(a, false, this);
    }

    // The pilot's axes and held actions reach the controls a frame after it decides: its speed holding
    // and steering are tuned to act two frames after what it saw, and the controls now reach the
    // physics a frame sooner than when they were tuned. Its hops go at once (see Send).
    private struct Sent
    {
        public string? Axis;
        public GameAction Action;
        public float Value;
    }

    [NotCloned] private readonly List<Sent> _sent = new(16);
    [NotCloned] private readonly List<Sent> _sending = new(16);

    private void SendAxis(string axis, float value) => _sent.Add(new Sent { Axis = axis, Value = value });

    // A hop goes at once: stunts start in frame time after the keys are read, as they always did.
    private void Send(GameAction action, bool held)
    {
        if (action == GameAction.Hop) Actions.SetVirtual(action, held, this);
        else _sent.Add(new Sent { Action = action, Value = held ? 1f : 0f });
    }

    private void SendLastFrames()
    {
        _sending.Clear();
        _sending.AddRange(_sent);
        _sent.Clear();
        foreach (var s in _sending)
        {
            if (s.Axis != null) Input.SetVirtualAxis(s.Axis, s.Value);
            else Actions.SetVirtual(s.Action, s.Value != 0f, this);
        }
    }
}
