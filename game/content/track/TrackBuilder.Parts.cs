/*
 * Holds the track's shared materials and the builder's fixed obstacles, gates, finish and trigger
 * volumes. An obstacle method lays deck up to the spot it wants, builds on _last, the section just
 * laid, then lays the rest, so the order of those calls decides where things stand. Solid makes a
 * box that can be hit, Look one that is only seen, and Trigger a volume that only senses; tags
 * such as "Hurdle", "CheckPoint" and "EndPoint" mark what an object is. Hop marks and checkpoints
 * are collected in _ride and _checkpoints along the way, while Volumes needs the finished track's
 * bounds.
 */
using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Physics;
using StuntCycle.Engine.Render;
using StuntCycle.Level.Track;

namespace StuntCycle.Content.Track;

/// <summary>The track's looks: one material per look so the static parts merge into few draws.</summary>
internal sealed class TrackMaterials
{
    /// <summary>
    /// White because the deck mesh carries its own colour per vertex: edge bands, centre stripe and
    /// icy glaze. A tint here would colour them all.
    /// </summary>
    public readonly Material Deck = new(Color.White, "deck") { Specular = 0.12f, Smoothness = 0.3f };
    /// <summary>
    /// These two take their colours from the level, so they are set in the constructor; the other
    /// materials are the same on every track.
    /// </summary>
    public readonly Material Rail, Pillar;
    public readonly Material Crate = new(new Color(0.86f, 0.6f, 0.26f), "crate") { Specular = 0.1f };
    public readonly Material Wall = new(new Color(0.85f, 0.22f, 0.2f), "wall") { Specular = 0.1f };
    public readonly Material WallStripe = new(new Color(0.97f, 0.97f, 0.95f), "wallStripe") { Specular = 0.1f };
    /// <summary>White, for meshes that carry their colours (a wall with its stripes).</summary>
    public readonly Material WallPaint = new(Color.White, "wallPaint") { Specular = 0.1f };
    public readonly Material Barrel = new(new Color(0.2f, 0.45f, 0.85f), "barrel") { Specular = 0.45f, Smoothness = 0.6f };
    public readonly Material Hazard = new(new Color(0.98f, 0.45f, 0.08f), "hazard") { Specular = 0.4f, Smoothness = 0.6f };
    public readonly Material Steel = new(new Color(0.32f, 0.34f, 0.38f), "steel") { Specular = 0.5f, Smoothness = 0.7f };
    // Checkpoints are teal with a lamp over them; the finish is the yellow chequered arch.
    public readonly Material Gate = new(new Color(0.08f, 0.62f, 0.74f), "gate") { Specular = 0.3f, Smoothness = 0.5f };
    public readonly Material GateLamp = new(new Color(0.3f, 0.95f, 1f), "gateLamp") { Specular = 0.6f, Smoothness = 0.8f, Emission = new Color(0.12f, 0.4f, 0.45f) };
    public readonly Material GateLampPassed = new(new Color(0.55f, 1f, 0.45f), "gateLampPassed") { Specular = 0.6f, Smoothness = 0.8f, Emission = new Color(0.3f, 0.7f, 0.2f) };
    public readonly Material Finish = new(new Color(0.98f, 0.85f, 0.15f), "finish") { Specular = 0.3f };
    public readonly Material Banner = new(new Color(0.95f, 0.95f, 0.95f), "banner") { Specular = 0.1f };
    public readonly Material Spinner = new(new Color(0.55f, 0.3f, 0.9f), "spinner") { Specular = 0.4f };

    public TrackMaterials(LevelFile level)
    {
        Rail = new Material(level.Deck.Rail, "rail") { Specular = 0.35f, Smoothness = 0.6f };
        Pillar = new Material(level.Deck.Pillar, "pillar") { Specular = 0.1f };
    }
}

public static partial class TrackBuilder
{
    internal sealed partial class Builder
    {
        /// <summary>
        /// Places a box by its centre, in world space. The collider is the plain box of the given
        /// size even when a mesh is passed, so a detailed mesh has to fit that size or what is seen
        /// and what is hit will differ.
        /// </summary>
        private static SceneObject Solid(SceneObject parent, string name, Vector3 at, Quaternion rot, Vector3 size, Material m, string? tag = null, Mesh? mesh = null)
        {
            var o = new SceneObject(name, parent);
            o.Transform.Position = at;
            o.Transform.Rotation = rot;
            if (tag != null) o.Tag = tag;
            var c = o.AddComponent<BoxCollider>();
            c.Size = size;
            c.Friction = 0.8f;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh ?? MeshBuilder.Box(size);
            r.SharedMaterial = m;
            return o;
        }

        /// <summary>
        /// Has no collider, so nothing made here stops a wheel; use Solid where contact matters.
        /// </summary>
        private static SceneObject Look(SceneObject parent, string name, Vector3 at, Quaternion rot, Mesh mesh, Material m, bool shadows = true)
        {
            var o = new SceneObject(name, parent);
            o.Transform.Position = at;
            o.Transform.Rotation = rot;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = m;
            r.CastShadows = shadows;
            return o;
        }

        /// <summary>
        /// The centre is in the object's own space. Callers whose object sits on the deck's surface
        /// pass half the height, so the volume stands on the deck and is not sunk halfway into it.
        /// </summary>
        private static BoxCollider Trigger(SceneObject o, Vector3 size, Vector3 centre)
        {
            var c = o.AddComponent<BoxCollider>();
            c.Size = size;
            c.Center = centre;
            c.IsTrigger = true;
            return c;
        }

        /// <summary>A pose on the deck: its origin on the top surface, facing the ride, upright.</summary>
        private static Quaternion Upright(Section s) => MathX.LookRotation(new Vector3(s.F.X, 0f, s.F.Z));

        // ---- obstacles ----

        /// <summary>A loose pile of crates across the deck: a "Hurdle" trigger whose children are kinematic crates.</summary>
        internal void Crates(CratesPiece p, float w, bool rails)
        {
            Straight(p.Length * 0.5f, 0f, w, rails);
            CratePile(p, _last);
            Straight(p.Length * 0.5f, 0f, w, rails);
        }

        /// <summary>
        /// Stacks the crates two layers high in ranks across the deck, all children of one trigger
        /// that is a metre wider than the deck.
        /// </summary>
        private void CratePile(CratesPiece p, Section s)
        {
            var pile = new SceneObject($"crates{++_crates}", _moving) { Tag = "Hurdle" };
            pile.Transform.Position = s.P;
            pile.Transform.Rotation = Upright(s);
            Trigger(pile, new Vector3(s.Width + 1f, 2.5f, 4.5f), new Vector3(0f, 1.25f, 0f));
            const float size = 0.55f;
            // Crates sit 0.65 m apart with 0.4 m kept free in all: a 5 m deck gives 4.6 / 0.65, so
            // 7 per row. The minimum of 1 keeps the division and remainder below from dividing by
            // zero on a narrow deck.
            int perRow = Math.Max(1, (int)((s.Width - 0.4f) / (size + 0.1f)));
            // Seeded from the level and the piece, so the same track gets the same pile each time.
            // Every crate draws twice, offset then turn; an extra draw would shift all the crates
            // after it.
            var rng = new Random(_level.Seed * 31 + p.Index);
            for (int i = 0; i < p.Count; i++)
            {
                // Even rows lie on the deck and odd rows on top of the row before, and each pair
                // moves one rank along the ride. With 7 per row, crate 17 is in row 2, column 3:
                // bottom layer, second rank, z = 0.7 - 0.4 = 0.3.
                int row = i / perRow, col = i % perRow;
                int layer = row % 2;
                float x = (col - (perRow - 1) * 0.5f) * (size + 0.1f) + (float)(rng.NextDouble() - 0.5) * 0.08f;
                float z = (row / 2) * (size + 0.15f) - 0.4f;
                float y = size * 0.5f + layer * size + 0.01f;
                var crate = Solid(pile, $"crate{i}", Vector3.Zero, Quaternion.Identity, new Vector3(size), _m.Crate, mesh: CrateMesh(size));
                // Solid set a world pose at the origin; the local pose set here replaces it and
                // puts the crate in its place within the pile.
                crate.Transform.LocalPosition = new Vector3(x, y, z);
                crate.Transform.LocalRotation = MathX.Euler(0f, (float)(rng.NextDouble() - 0.5) * 20f, 0f);
                var rb = crate.AddComponent<Rigidbody>();
                rb.Mass = 5f;
                rb.IsKinematic = true;
            }
        }

        /// <summary>
        /// Shared by every builder in the process. The first size asked for is the one kept and
        /// later sizes are ignored, so callers must agree on it, as CratePile does with its
        /// constant 0.55.
        /// </summary>
        private static Mesh? _crateMesh;
        private static Mesh CrateMesh(float size)
        {
            if (_crateMesh != null) return _crateMesh;
            // A crate with two darker bands round it.
            var c = new MeshCombiner().Add(MeshBuilder.Box(new Vector3(size)), Color.White);
            // The bands are 3% wider than the crate, so they stand about 8 mm proud of its faces
            // and do not flicker against them.
            var dark = new Color(0.62f, 0.4f, 0.16f);
            foreach (float y in new[] { -size * 0.22f, size * 0.22f })
                c.Add(MeshBuilder.Box(size * 1.03f, size * 0.1f, size * 1.03f), new Vector3(0f, y, 0f), null, null, dark);
            // Tracks are built on many threads in the tests: the first one made is the one kept.
            return Interlocked.CompareExchange(ref _crateMesh, c.ToMesh("crate"), null) ?? _crateMesh;
        }

        /// <summary>A tall blocking wall over one side of the deck; the ride line swings to the opening.</summary>
        internal void Wall(WallPiece p, float w, bool rails)
        {
            // At least 0.8 m of wall has to remain: on a 5 m deck the opening may be 4.2 m at
            // most.
            if (p.Opening > w - 0.8f) Fail(p, "opening", $"{p.Opening} m leaves no wall on a deck {w} m wide");
            float sign = p.Side == Side.Left ? -1f : 1f;
            // Ride offset: to the middle of the opening, which is on the other side.
            float target = -sign * (w * 0.5f - p.Opening * 0.5f);
            // The target is the opening's middle. For a wall on the left of a 6 m deck with a 2 m
            // opening, sign is -1 and the target +2, halfway between the wall's end at +1 and the
            // edge at +3.
            float len = p.Length;
            // Sideways offset of the ride line at u metres into the piece: it eases out over the
            // first 40%, holds until 75%, then eases back to 0 at the end. For 20 m that means
            // fully across by 8 m, past the wall at 11 m, and returning from 15 m on.
            float Lat(float u) => target * Smooth(u / (len * 0.4f)) * (1f - Smooth((u - len * 0.75f) / (len * 0.25f)));
            // Stopping at 55% puts _last, and so the wall, inside the stretch where the line is
            // held over the opening. Moving the wall means checking it against the 40% and 75% in
            // Lat.
            Lay(len * 0.55f, 0f, null, null, w, rails, RideMark.None, Lat, step: 0.5f);
            var s = _last;
            float wallW = w - p.Opening;
            var centre = s.P + s.R * (sign * (w * 0.5f - wallW * 0.5f)) + s.U * 1.1f;
            // White stripes on its face so it reads as a barrier from afar, in the wall's own mesh: one draw per wall.
            var painted = new MeshCombiner().Add(MeshBuilder.Box(wallW, 2.2f, 0.5f), _m.Wall.Color);
            // The wall's near face is at z = -0.25; stripes 0.02 thick centred at -0.26 lie on it,
            // on the side the rider comes from.
            for (int k = 0; k < 3; k++)
                painted.Add(MeshBuilder.Box(wallW * 0.9f, 0.14f, 0.02f), new Vector3(0f, -0.6f + 0.6f * k, -0.26f), null, null, _m.WallStripe.Color);
            // Uses the section's own rotation and up, not Upright, so the wall's foot stays flush
            // with a sloping deck.
            Solid(_static, "wall", centre, s.Rotation, new Vector3(wallW, 2.2f, 0.5f), _m.WallPaint, "HurdleBlock", painted.ToMesh("wall"));
            float done = len * 0.55f;
            // This second stretch counts u from 0 again, so done is added to carry on the same
            // curve; without it the ride line would jump at the wall.
            Lay(len - done, 0f, null, null, w, rails, RideMark.None, u => Lat(u + done), step: 0.5f);
        }

        /// <summary>
        /// Eases from 0 to 1 with no slope at either end, so the ride line bends without a kink:
        /// 0.25 gives about 0.16 and 0.5 gives 0.5. The clamp lets callers pass values outside the
        /// range, as Lat does.
        /// </summary>
        private static float Smooth(float x) { x = Math.Clamp(x, 0f, 1f); return x * x * (3f - 2f * x); }

        /// <summary>A row of barrels on their sides across the deck, low enough to hop.</summary>
        internal void Barrels(BarrelsPiece p, float w, bool rails)
        {
            // The row stands past the middle, leaving more deck for the approach than for the
            // landing.
            Straight(p.Length * 0.6f, 0f, w, rails);
            BarrelRow(p, _last);
            Straight(p.Length * 0.4f, 0f, w, rails);
        }

        private void BarrelRow(BarrelsPiece p, Section s)
        {
            var row = new SceneObject("barrels", _static) { Tag = "HurdleBlock" };
            row.Transform.Position = s.P;
            row.Transform.Rotation = Upright(s);
            float h = p.Height;
            // A single box covers the whole row and the barrels themselves are only looks, so a
            // wheel meets one even edge with no gaps between barrels.
            var col = row.AddComponent<BoxCollider>();
            col.Size = new Vector3(s.Width + 0.1f, h, h);
            col.Center = new Vector3(0f, h * 0.5f, 0f);
            // Barrels are about a metre long, stretched to fill the deck exactly: 5.4 m rounds to
            // 5 barrels, 1.08 m each. Drawing them at 92% of that leaves a visible gap between
            // neighbours.
            int n = Math.Max(1, (int)MathF.Round(s.Width / 1.0f));
            float each = s.Width / n;
            var barrel = MeshBuilder.Transformed(MeshBuilder.Cylinder(h * 0.5f, each * 0.92f, 14), Matrix4x4.CreateRotationZ(MathF.PI / 2f));
            var band = MeshBuilder.Transformed(MeshBuilder.Cylinder(h * 0.52f, each * 0.12f, 14), Matrix4x4.CreateRotationZ(MathF.PI / 2f));
            for (int i = 0; i < n; i++)
            {
                var at = new Vector3((i - (n - 1) * 0.5f) * each, h * 0.5f, 0f);
                var b = Look(row, "barrel", Vector3.Zero, Quaternion.Identity, barrel, _m.Barrel);
                b.Transform.LocalPosition = at;
                var bd = Look(row, "band", Vector3.Zero, Quaternion.Identity, band, _m.Banner);
                bd.Transform.LocalPosition = at;
            }
            // Has to run before the rest of the deck is laid, while _dist still is the barrels'
            // distance along the ride.
            _ride.Hops.Add(new HopMark(_dist, s.P));
        }

        internal void Checkpoint(CheckpointPiece p, float w, bool rails)
        {
            Straight(p.Length * 0.5f, 0f, w, rails);
            CheckPoint(_last);
            Straight(p.Length * 0.5f, 0f, w, rails);
        }

        private void CheckPoint(Section s)
        {
            // The number is taken before the checkpoint joins the list, so names start at
            // CheckPoint1 and follow the order of the ride.
            var cp = new SceneObject($"CheckPoint{_checkpoints.Count + 1}", _root) { Tag = "CheckPoint" };
            cp.Transform.Position = s.P;
            cp.Transform.Rotation = Upright(s);
            var size = new Vector3(s.Width + 0.6f, 3f, 1.2f);
            Trigger(cp, size, new Vector3(0f, 1.5f, 0f));
            _checkpoints.Add(cp);
            // Gets the same size so that the lamp's own trigger covers the same volume as the
            // checkpoint's.
            CheckpointLook(s, size);
        }

        /// <summary>
        /// Slim teal posts, a thin bar with arrows pointing on, and a lamp spinning over the middle
        /// that lights up green once passed: nothing like the finish's broad chequered arch.
        /// </summary>
        private void CheckpointLook(Section s, Vector3 triggerSize)
        {
            const float height = 3.1f;
            var rot = Upright(s);
            var right = Vector3.Transform(Vector3.UnitX, rot);
            var fwd = Vector3.Transform(Vector3.UnitZ, rot);
            // Post centres are 0.4 m beyond the deck's edge, their inner faces 0.31 m. The trigger
            // reaches 0.3 m beyond, so it fills the gap between the posts; change these together.
            float half = s.Width * 0.5f + 0.4f;
            foreach (float side in new[] { -1f, 1f })
            {
                Solid(_static, "checkpointPost", s.P + right * side * half + MathX.Up * (height * 0.5f), rot, new Vector3(0.18f, height, 0.18f), _m.Gate);
                Look(_static, "checkpointPostCap", s.P + right * side * half + MathX.Up * (height + 0.12f), rot * MathX.Euler(45f, 0f, 45f), MeshBuilder.Box(0.3f, 0.3f, 0.3f), _m.Gate);
            }
            Solid(_static, "checkpointBar", s.P + MathX.Up * height, rot, new Vector3(half * 2f, 0.22f, 0.16f), _m.Gate);
            // Arrows along the bar, pointing the way on.
            var arrows = new MeshCombiner();
            // About one arrow per 0.9 m and at least two: on a 6 m deck the bar is 6.8 m long and
            // gets 7, evenly spread with half a gap at either end.
            int n = Math.Max(2, (int)(half * 2f / 0.9f));
            for (int k = 0; k < n; k++)
            {
                float x = -half + half * 2f * (k + 0.5f) / n;
                // A chevron pointing up, as a road sign says "straight on".
                arrows.Add(MeshBuilder.Box(0.3f, 0.07f, 0.03f), new Vector3(x - 0.11f, 0f, 0f), MathX.Euler(0f, 0f, 35f), null, Color.White);
                arrows.Add(MeshBuilder.Box(0.3f, 0.07f, 0.03f), new Vector3(x + 0.11f, 0f, 0f), MathX.Euler(0f, 0f, -35f), null, Color.White);
            }
            // Moved 0.1 m towards the rider, since the bar's face is 0.08 m from its centre and
            // would hide them otherwise.
            Look(_static, "checkpointArrows", s.P + MathX.Up * height - fwd * 0.1f, rot, arrows.ToMesh("checkpointArrows"), _m.Banner);
            var mount = new SceneObject("checkpointLampMount", _moving);
            mount.Transform.Position = s.P + MathX.Up * (height + 0.75f);
            mount.Transform.Rotation = rot;
            // Three nested objects keep the poses apart: the mount holds the place, the lamp turns
            // about the vertical, and the shape inside keeps its tilt, so the cube spins on its
            // corner.
            var lamp = new SceneObject("checkpointLamp", mount);
            lamp.AddComponent<ObjectRotation>().speed = 90f;
            lamp.GetComponent<ObjectRotation>()!.y = true;
            var lampMesh = new SceneObject("lampShape", lamp);
            lampMesh.Transform.LocalRotation = MathX.Euler(45f, 0f, 45f);
            var lampRenderer = lampMesh.AddComponent<MeshRenderer>();
            lampRenderer.Mesh = MeshBuilder.Box(0.55f, 0.55f, 0.55f);
            lampRenderer.SharedMaterial = _m.GateLamp;
            // Its own trigger, the size of the checkpoint's, for the chime and the flash.
            var sense = new SceneObject("checkpointGate", _root);
            sense.Transform.Position = s.P;
            sense.Transform.Rotation = rot;
            Trigger(sense, triggerSize, new Vector3(0f, 1.5f, 0f));
            var gate = sense.AddComponent<CheckpointGate>();
            // The gate gets this lamp's renderer, not the material: all checkpoint lamps share
            // GateLamp, so changing the material itself would change every one.
            gate.Lamp = lampRenderer;
            gate.PassedLamp = _m.GateLampPassed;
        }

        /// <summary>
        /// Draws the frame that the start gate and the finish arch have in common; it adds no
        /// trigger, so Finish makes its own.
        /// </summary>
        private void GateFrame(Section s, Material m, float height, string name)
        {
            var rot = Upright(s);
            var right = Vector3.Transform(Vector3.UnitX, rot);
            float half = s.Width * 0.5f + 0.45f;
            foreach (float side in new[] { -1f, 1f })
                Solid(_static, name + "Post", s.P + right * side * half + MathX.Up * (height * 0.5f), rot, new Vector3(0.3f, height, 0.3f), m);
            Solid(_static, name + "Beam", s.P + MathX.Up * (height + 0.3f), rot, new Vector3(half * 2f + 0.3f, 0.6f, 0.25f), m);
            // A chequered band under the beam.
            var band = new MeshCombiner();
            // Tiles are about 0.4 m wide, at least four of them: on a 5 m deck the span is 5.9 m,
            // which gives 14 tiles of 0.42 m.
            int n = Math.Max(4, (int)(half * 2f / 0.4f));
            for (int k = 0; k < n; k++)
                for (int r = 0; r < 2; r++)
                    band.Add(MeshBuilder.Box(half * 2f / n, 0.2f, 0.05f), new Vector3(-half + half * 2f * (k + 0.5f) / n, 0.1f - 0.2f * r, 0f), null, null,
                        (k + r) % 2 == 0 ? Color.White : new Color(0.1f, 0.1f, 0.12f));
            // The band is at the beam's own height, 0.15 m nearer the rider, so its back just
            // meets the beam's front face at 0.125 m.
            Look(_static, name + "Band", s.P + MathX.Up * (height + 0.3f) - Vector3.Transform(Vector3.UnitZ, rot) * 0.15f, rot, band.ToMesh("band"), _m.Banner);
        }

        private void StartGate(Section s) => GateFrame(s, _m.Rail, 3.4f, "startGate");

        /// <summary>
        /// Decoration beside the deck: it lays no track and has no collider, but stands level with
        /// the last section laid, so its place in the order of pieces sets where it appears.
        /// </summary>
        internal void Spinner(SpinnerPiece p)
        {
            var s = _last;
            float side = p.Side == Side.Left ? -1f : 1f;
            var rot = Upright(s);
            // Distance counts from the deck's edge, not its middle: a spinner of Size 3 at
            // Distance 4 by a 5 m deck has its hub 6.5 m from the centre line and 2.4 m up.
            var at = s.P + Vector3.Transform(Vector3.UnitX, rot) * side * (s.Width * 0.5f + p.Distance) + MathX.Up * (p.Size * 0.8f);
            // A post from far below, and a star of vanes turning on it.
            Look(_static, "spinnerPost", at - MathX.Up * (p.Size * 0.4f + 10f), rot, MeshBuilder.Cylinder(0.15f + p.Size * 0.03f, p.Size * 0.8f + 20f, 10), _m.Steel);
            var mount = new SceneObject("spinnerMount", _moving);
            mount.Transform.Position = at;
            // The star is built lying flat and turns about its own Y axis; this quarter turn
            // stands it up so that it faces along the ride.
            mount.Transform.Rotation = rot * MathX.Euler(90f, 0f, 0f);
            var vanes = new SceneObject("spinner", mount);
            var spin = vanes.AddComponent<ObjectRotation>();
            spin.speed = p.Spin; spin.y = true;
            var mesh = new MeshCombiner();
            for (int k = 0; k < 4; k++)
            {
                var q = MathX.Euler(0f, 45f * 2f * k, 0f);
                // The offset is turned by the same angle as the vane, so each vane starts at the
                // hub and reaches Size outward, making the star twice Size across.
                mesh.Add(MeshBuilder.Box(p.Size * 0.18f, p.Size * 0.05f, p.Size), Vector3.Transform(new Vector3(0f, 0f, p.Size * 0.5f), q), q, null, k % 2 == 0 ? Color.White : new Color(1f, 0.85f, 0.2f));
            }
            mesh.Add(MeshBuilder.Sphere(p.Size * 0.14f, 12), new Color(0.2f, 0.2f, 0.25f));
            var r = vanes.AddComponent<MeshRenderer>();
            r.Mesh = mesh.ToMesh("spinner");
            r.SharedMaterial = _m.Spinner;
        }

        /// <summary>The finish: a wide pad with the arch (the "EndPoint" trigger) and the end camera looking back at the rider.</summary>
        private (SceneObject EndPoint, SceneObject Camera) Finish()
        {
            // Speed and grip go back to the level's own values, so whatever the last piece set
            // does not carry over onto the pad.
            _speed = _level.RideSpeed;
            _grip = _level.Grip;
            float w = MathF.Max(_width, 5f);
            Straight(6f, 0f, w, true);
            // Kept because the next Straight moves _last on to the pad's end, while the arch and
            // the camera's aim need this section.
            var s = _last;
            var end = new SceneObject("EndPoint", _root) { Tag = "EndPoint" };
            end.Transform.Position = s.P;
            end.Transform.Rotation = Upright(s);
            Trigger(end, new Vector3(w + 0.6f, 3.5f, 1.5f), new Vector3(0f, 1.75f, 0f));
            GateFrame(s, _m.Finish, 4.2f, "finishArch");
            // Pennants on the arch in the track's rail colour.
            Straight(FinishPadLength - 6f, 0f, w, true);
            var tail = _last;
            var cam = new SceneObject("EndPointCamera", _root);
            cam.Transform.Position = tail.P + MathX.Up * 3.5f + Vector3.Transform(Vector3.UnitX, Upright(tail)) * 3f;
            cam.Transform.Rotation = MathX.LookRotation(s.P + MathX.Up * 1f - cam.Transform.Position);
            cam.AddComponent<Camera>().FieldOfView = 55f;
            // Starts switched off so that it does not take over the view during the ride; it is
            // returned for the caller to use.
            cam.SetActive(false);
            // A wall closes the pad so nobody rides on into the sky.
            var endWall = tail.P + tail.U * 0.6f + tail.F * 0.3f;
            // Stands on the deck, 1.2 m high with its centre 0.6 m up, and begins 0.1 m beyond the
            // last section, so it takes no room from the pad.
            Solid(_static, "padEnd", endWall, Upright(tail), new Vector3(w + 0.2f, 1.2f, 0.4f), _m.Rail);
            return (end, cam);
        }

        // ---- volumes ----

        private void Volumes()
        {
            // One wide fall-off volume under and around the whole track, a few metres below its lowest deck.
            var centre = (_min + _max) * 0.5f;
            // The bounds must be complete by now, so this has to run after the last deck is laid;
            // track added later could lie outside the volume.
            var size = _max - _min;
            var fall = new SceneObject("GameOver", _root) { Tag = "GameOver" };
            // Being 6 m tall and centred 6 m below the lowest point, the volume spans 3 to 9 m
            // beneath it, and reaches 60 m past the track on every side.
            fall.Transform.Position = new Vector3(centre.X, _minY - 6f, centre.Z);
            Trigger(fall, new Vector3(size.X + 120f, 6f, size.Z + 120f), Vector3.Zero);
            int i = 0;
            // These zones were gathered while the track was laid, each with its centre, size and
            // rotation in world space, and become triggers numbered from OnDown1.
            foreach (var (c, sz, rot) in _downZones)
            {
                var z = new SceneObject($"OnDown{++i}", _root) { Tag = "OnDown" };
                z.Transform.Position = c;
                z.Transform.Rotation = rot;
                Trigger(z, sz, Vector3.Zero);
            }
        }
    }
}
