using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Physics;
using StuntCycle.Engine.Render;
using StuntCycle.Level.Track;

namespace StuntCycle.Content.Track;

public static partial class TrackBuilder
{
    /// <summary>Fastest approach a kicker may ask for (km/h): every bicycle reaches it pedalling hard.</summary>
    public const float MaxJumpSpeed = 31f;
    /// <summary>Riding speed on decks narrower than 1.6 m (km/h).</summary>
    public const float NarrowSpeed = 14f;

    /// <summary>The builder's state while it lays one level piece by piece: a cursor on the deck and the deck so far.</summary>
    internal sealed partial class Builder
    {
        private readonly LevelFile _level;
        private readonly SceneObject _root, _static, _moving, _pieces;
        private readonly TrackRide _ride;
        private readonly TrackMaterials _m;
        private readonly List<List<Section>> _strips = new();
        private List<Section> _strip = new();
        private readonly List<SceneObject> _checkpoints = new();
        private readonly List<(Vector3 Centre, Vector3 Size, Quaternion Rot)> _downZones = new();

        // The cursor: the deck top's centre at the end of what is laid, and its heading.
        private Vector3 _pos;
        private float _yaw, _width, _dist;
        private float _speed;
        private float _grip;
        /// <summary>
        /// A copy of the newest section. It outlives CloseStrip, so pieces can still read the lip
        /// after the strip has been emptied.
        /// </summary>
        private Section _last;
        private float _minY = float.MaxValue;
        private Vector3 _min = new(float.MaxValue), _max = new(float.MinValue);
        private int _crates;

        public Builder(LevelFile level, SceneObject? parent)
        {
            _level = level;
            _root = new SceneObject($"Track {level.Name}", parent?.Transform);
            _static = new SceneObject("static", _root);
            _moving = new SceneObject("moving", _root);
            // The deck and rails as drawn, in lengths a renderer can leave out one by one (kept out
            // of the static batch, which would merge them back into a few big cells).
            _pieces = new SceneObject("trackPieces", _root);
            _ride = _root.AddComponent<TrackRide>();
            _m = new TrackMaterials(level);
            _pos = new Vector3(0f, DeckHeight, 0f);
            _width = level.StartWidth;
            _speed = level.RideSpeed;
            _grip = level.Grip;
        }

        public void Discard() => SceneObject.DestroyImmediate(_root);

        public TrackPoints Run()
        {
            // Start pad: the bicycle stands a few metres in, the start camera looks at it from behind.
            AddSection(_pos, 0f, 0f, 0f, _level.StartWidth, true, 0f, RideMark.None);
            Straight(StartPadLength, 0f, _level.StartWidth, true);
            // The pad is 16 m long, so 12 m back from the cursor is 4 m in from its rear edge.
            var startAt = SectionBack(StartPadLength - 4f);
            var start = new SceneObject("BicycleStartPoint", _root);
            start.Transform.Position = startAt.P + startAt.U * BikeOriginHeight;
            start.Transform.Rotation = startAt.Rotation;
            var startCam = new SceneObject("StartCamera", _root);
            // Six metres behind the bicycle is 2 m behind the pad's rear edge; the camera aims at
            // a point 0.8 m above the deck.
            startCam.Transform.Position = startAt.P + startAt.U * 2.2f - startAt.F * 6f;
            startCam.Transform.Rotation = MathX.LookRotation(startAt.P + startAt.U * 0.8f - startCam.Transform.Position);
            startCam.AddComponent<Camera>().FieldOfView = 55f;
            startCam.SetActive(false);
            StartGate(startAt);

            foreach (var p in _level.Pieces) Piece(p);

            var (endPoint, endCam) = Finish();
            // With the last point as hint, Nearest looks at the final eleven points at most, so
            // the end point has to lie near the end of the line.
            _ride.FinishDistance = _ride.Nearest(endPoint.Transform.Position, _ride.Points.Count - 1, 400) is int k ? _ride.Points[k].Distance : _dist;
            // Only CloseStrip files the current strip in the strip list, so this must come before
            // the deck is built or the stretch since the last gap would be absent from it.
            CloseStrip();
            BuildDeck();
            Volumes();
            TrackScenery.Build(_level, _root, _static, _min, _max, _minY, _m);
            // Combining comes last so that whatever the earlier steps put under the static object
            // is there to be merged.
            StaticBatch.Combine(_static, 128f);
            return new TrackPoints
            {
                Root = _root, BicycleStartPoint = start, StartCamera = startCam, EndPoint = endPoint, EndPointCamera = endCam,
                CheckPoints = _checkpoints, Ride = _ride,
            };
        }

        internal float Fail(Piece p, string field, string problem) =>
            throw new LevelFormatException($"{Path.GetFileName(_level.Path)}: piece {p.Index + 1} ({p.Kind}): field '{field}': {problem}");

        // ---- laying deck ----

        private void AddSection(Vector3 p, float yaw, float slope, float bank, float width, bool rails, float lateral, RideMark mark)
        {
            var s = new Section { P = p, Yaw = yaw, Slope = slope, Bank = bank, Width = width, Rails = rails, Lateral = lateral, Grip = _grip };
            s.Frame();
            if (_strip.Count > 0) _dist += Vector3.Distance(_strip[^1].P + _strip[^1].R * _strip[^1].Lateral, p + s.R * lateral);
            else if (_ride.Points.Count > 0) _dist += Vector3.Distance(_ride.Points[^1].Position, p + s.R * lateral);
            _strip.Add(s);
            _last = s;
            _pos = p; _yaw = yaw;
            if (width < 1.6f) mark |= RideMark.Narrow;
            _ride.Points.Add(new RidePoint(p + s.R * lateral, _dist, _speed, mark, width));
            _minY = MathF.Min(_minY, p.Y);
            _min = Vector3.Min(_min, p); _max = Vector3.Max(_max, p);
        }

        private void CloseStrip()
        {
            // A single section spans no surface and is dropped. The list is replaced rather than
            // cleared because the strip list holds the same object.
            if (_strip.Count >= 2) _strips.Add(_strip);
            _strip = new List<Section>();
        }

        /// <summary>Lays a run of deck: length along the ground, a total turn, a height profile and a bank profile over u in 0..length.</summary>
        private void Lay(float length, float turn, Func<float, float>? height, Func<float, float>? bank, float width, bool rails,
            RideMark mark = RideMark.None, Func<float, float>? lateral = null, float step = 1f)
        {
            // Steps are no longer than the step length and turn at most 3 degrees. A 90 degree
            // turn over 10 m at 0.75 m steps gives max(13.3, 30) = 30 steps.
            int n = Math.Max(1, (int)MathF.Ceiling(MathF.Max(length / step, MathF.Abs(turn) / 3f)));
            float y0 = _pos.Y, yaw0 = _yaw, w0 = _last.Width;
            var flat = new Vector3(_pos.X, 0f, _pos.Z);
            // The width change takes 3 m, or 40% of a piece shorter than 7.5 m, so it is finished
            // before the piece ends.
            float taper = MathF.Min(3f, length * 0.4f);
            for (int k = 1; k <= n; k++)
            {
                float u = length * k / n;
                // Each step advances along the heading at its middle, which follows the arc's
                // chord; the section itself gets the heading at the step's end.
                float yawMid = yaw0 + turn * (k - 0.5f) / n;
                flat += new Vector3(MathF.Sin(yawMid * MathX.Deg2Rad), 0f, MathF.Cos(yawMid * MathX.Deg2Rad)) * (length / n);
                float h = height?.Invoke(u) ?? 0f;
                const float e = 0.05f;
                // Rise per metre, taken from heights 5 cm either side. Clamping at the ends keeps
                // the profile from being sampled outside 0..length.
                float slope = height == null ? 0f : (height(MathF.Min(u + e, length)) - height(MathF.Max(u - e, 0f))) / (MathF.Min(u + e, length) - MathF.Max(u - e, 0f));
                float w = u < taper && taper > 0f ? MathX.Lerp(w0, width, u / taper) : width;
                // Rails wait until the taper is wide enough: going from 1 m to 3 m, the section at
                // 2 m is 2.33 m wide and has none.
                AddSection(new Vector3(flat.X, y0 + h, flat.Z), yaw0 + turn * k / n, slope, bank?.Invoke(u) ?? 0f, w, rails && w >= RailWidth - 0.01f,
                    lateral?.Invoke(u) ?? 0f, mark);
            }
        }

        internal void Straight(float length, float rise, float width, bool rails, RideMark mark = RideMark.None, Func<float, float>? lateral = null)
        {
            Func<float, float>? h = rise == 0f ? null : u => rise * (1f - MathF.Cos(MathF.PI * u / length)) * 0.5f;
            Lay(length, 0f, h, null, width, rails, mark, lateral, rise == 0f && lateral == null ? 2f : 0.75f);
        }

        /// <summary>The deck section about back metres behind the cursor.</summary>
        private Section SectionBack(float back)
        {
            float target = _dist - back;
            for (int i = _strip.Count - 1; i >= 0; i--)
            {
                // The newest ride points match the strip's sections one to one, so counting back
                // from the end pairs them; air points lie before the strip's first section.
                var pt = _ride.Points[_ride.Points.Count - (_strip.Count - i)];
                if (pt.Distance <= target) return _strip[i];
            }
            // Asking for more than the strip holds gives its first section, so the result never
            // lies across a gap.
            return _strip.Count > 0 ? _strip[0] : _last;
        }

        /// <summary>
        /// NaN means the level gave no width, and the piece carries on at the previous one's.
        /// </summary>
        private float WidthOf(Piece p) => float.IsNaN(p.Width) ? _width : p.Width;
        private bool RailsOf(Piece p, float width) => p.Rails ?? width >= RailWidth;

        // ---- pieces ----

        private void Piece(Piece p)
        {
            float w = WidthOf(p);
            _speed = p.Entry.RideSpeed(p, _level, w);
            _grip = float.IsNaN(p.Grip) ? _level.Grip : p.Grip;
            p.Entry.Build(this, p, w, RailsOf(p, w));
            if (p.Entry.LaysDeck) _width = w;
        }

        internal void Curve(CurvePiece p, float w, bool rails)
        {
            float len = MathF.Abs(p.Angle) * MathX.Deg2Rad * p.Radius;
            if (w * 0.5f > p.Radius - 0.5f) Fail(p, "radius", $"{p.Radius} m is too tight for a deck {w} m wide");
            float bank = p.Bank * MathF.Sign(p.Angle);
            Lay(len, p.Angle, null, u => bank * MathF.Sin(MathF.PI * u / len), w, rails, step: 0.75f);
        }

        internal void Rollers(RollersPiece p, float w, bool rails)
        {
            float len = p.Length * p.Count, each = p.Length, hh = p.Height;
            Lay(len, 0f, u => hh * (1f - MathF.Cos(2f * MathF.PI * u / each)) * 0.5f, null, w, rails, step: MathF.Min(0.5f, each / 10f));
        }

        /// <summary>Narrow legs joined by corners that widen to a small pad, turning left and right by the angle.</summary>
        internal void Zigzag(ZigzagPiece p, float w, bool rails)
        {
            float a = p.Angle;
            float pad = MathF.Max(w, 2.2f);
            void Corner(float turn) => Lay(MathF.Max(3f, MathF.Abs(turn) * MathX.Deg2Rad * p.Radius), turn, null, null, pad, false, RideMark.Narrow, step: 0.5f);
            Corner(a);
            for (int i = 0; i < p.Count; i++)
            {
                Straight(p.Length, 0f, w, rails, RideMark.Narrow);
                bool last = i == p.Count - 1;
                Corner(last ? (i % 2 == 0 ? -a : a) : (i % 2 == 0 ? -2f * a : 2f * a));
            }
        }

        internal void Stairs(StairsPiece p, float w, bool rails)
        {
            for (int i = 0; i < p.Count; i++)
            {
                Straight(p.Tread, 0f, w, rails);
                // The riser: a second section straight below the tread's edge.
                AddSection(_pos - new Vector3(0f, p.Step, 0f), _yaw, 0f, 0f, w, _last.Rails, 0f, RideMark.None);
            }
            Straight(4f, 0f, w, rails);
            if (p.Count * p.Step >= 1.5f) DownZone(p.Tread * p.Count + 4f, p.Count * p.Step);
        }

        internal void Drop(DropPiece p, float w, bool rails)
        {
            Straight(1f, 0f, w, rails);
            AddSection(_pos - new Vector3(0f, p.Height, 0f), _yaw, 0f, 0f, w, _last.Rails, 0f, RideMark.None);
            Straight(p.Length, 0f, w, rails);
            if (p.Height >= 1.5f) DownZone(p.Length + 2f, p.Height);
        }

        /// <summary>A camera zone over the stretch just laid that drops by the given height.</summary>
        private void DownZone(float length, float drop)
        {
            var end = _last;
            // With the height below, the box reaches from 0.5 m under the lower deck to 3.5 m over
            // the upper one.
            var centre = end.P - end.F * (length * 0.5f) + MathX.Up * (drop * 0.5f + 1.5f);
            _downZones.Add((centre, new Vector3(_last.Width + 2f, drop + 4f, length), MathX.LookRotation(new Vector3(end.F.X, 0f, end.F.Z))));
        }

        internal void Kicker(KickerPiece p, float w, bool rails)
        {
            float lip = p.Lip, len = p.Length;
            // Take-off: a curved ramp, flat at its foot and steepest at the lip.
            float jump = JumpSpeed(p);
            if (jump > MaxJumpSpeed) Fail(p, "gap", $"{p.Gap} m is too far to jump from a {p.Lip} m lip (it needs {jump:0.0} km/h; at most {MaxJumpSpeed:0.0})");
            // The run-up's speed is the table's; over the gap and down the landing, the piece's or the level's.
            Lay(len, 0f, u => lip * (u / len) * (u / len), null, w, rails, RideMark.Jump, step: 0.5f);
            var lipSec = _last;
            CloseStrip();
            // The gap: ride points through the air, no deck.
            float landingTop = lipSec.P.Y - p.Drop;
            var flatF = Vector3.Normalize(new Vector3(lipSec.F.X, 0f, lipSec.F.Z));
            int n = Math.Max(1, (int)MathF.Ceiling(p.Gap));
            for (int k = 1; k < n; k++)
            {
                var at = lipSec.P + flatF * (p.Gap * k / n);
                at.Y = MathX.Lerp(lipSec.P.Y, landingTop, (float)k / n);
                _dist += p.Gap / n;
                _ride.Points.Add(new RidePoint(at, _dist, _speed, RideMark.Air, w));
            }
            _dist += p.Gap / n;
            // Landing: a ramp down from the landing top back to the approach's level.
            var landStart = lipSec.P + flatF * p.Gap;
            landStart.Y = landingTop;
            float down = landingTop - (lipSec.P.Y - lip);
            float llen = p.Landing;
            float landSlope = -down * MathF.PI / (2f * llen);
            var first = new Section { P = landStart, Yaw = lipSec.Yaw, Slope = landSlope * 0.6f, Width = w, Rails = rails, Grip = _grip };
            first.Frame();
            _strip.Add(first);
            _last = first;
            _pos = landStart;
            _ride.Points.Add(new RidePoint(landStart, _dist, _speed, RideMark.None, w));
            _min = Vector3.Min(_min, landStart); _max = Vector3.Max(_max, landStart);
            _speed = PieceKind.LevelSpeed(p, _level);
            Lay(llen, 0f, u => -down * (1f - MathF.Cos(MathF.PI * u / llen)) * 0.5f, null, w, rails, step: 0.5f);
            if (down + lip >= 1.5f) DownZone(llen + p.Gap + 2f, down + lip);
            // The gap's edges get their own fall-off volume so a short jump ends at once.
        }

        /// <summary>
        /// Approach speed (km/h) that carries a bicycle from the lip until its rear wheel is on the
        /// landing, allowing for the speed the climb up the kicker costs, with a margin.
        /// </summary>
        internal static float JumpSpeed(KickerPiece p)
        {
            float theta = MathF.Atan(2f * p.Lip / p.Length);
            float x = p.Gap + 1.2f, drop = p.Drop;
            float c = MathF.Cos(theta);
            float denom = 2f * c * c * (x * MathF.Tan(theta) + drop);
            float lip2 = 9.81f * x * x / MathF.Max(denom, 0.05f);
            // Pedalling up the kicker wins back some of the climb.
            float v = MathF.Sqrt(lip2 + 2f * 9.81f * p.Lip * 0.8f);
            return v * 3.6f * 1.08f;
        }
    }
}
