/*
 * Builds the obstacles that move over the deck and records where on the ride each one sweeps.
 * MovingPiece lays half the deck, hands the section it ends on to a maker such as Hammer, Slider
 * or Bar, lays the other half and adds a hazard zone round the middle. The makers put fixed
 * supports under _static and moving parts under _moving, give the moving object a kinematic body,
 * and return it with the component that serves as its IMovingHurdle and a reach in metres. The
 * piece's Index varies the phase, start point or turning direction.
 */
using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Physics;
using StuntCycle.Engine.Render;
using StuntCycle.Level.Track;

namespace StuntCycle.Content.Track;

public static partial class TrackBuilder
{
    // The moving obstacles: a hammer, a slider and a turning bar, each a hazard the autopilot times.
    internal sealed partial class Builder
    {
        /// <summary>
        /// A moving obstacle in the middle of len metres of deck, whose sweep of the ride line the autopilot
        /// times: make builds it on the middle section and says what it is and how far it reaches along the line.
        /// </summary>
        internal void MovingPiece(float len, float w, bool rails, Func<Section, (SceneObject Obj, IMovingHurdle Hurdle, float Reach)> make)
        {
            // The first half must be laid before _dist and _last are read: they then describe the
            // middle of the piece, where the obstacle stands.
            Straight(len * 0.5f, 0f, w, rails);
            float at = _dist;
            var (obj, hurdle, reach) = make(_last);
            Straight(len * 0.5f, 0f, w, rails);
            // The zone runs reach metres either side of the middle: with at = 106 and a reach of
            // 2.5 it covers 103.5 to 108.5.
            _ride.Hazards.Add(new HazardZone(at - reach, at + reach, hurdle, obj));
        }

        /// <summary>
        /// The swinging object's origin is the pivot at the beam's underside; arm and head are its
        /// children, hung below, so turning that one object carries both.
        /// </summary>
        internal (SceneObject, IMovingHurdle, float) Hammer(HammerPiece p, Section s, float w)
        {
            var rot = Upright(s);
            var right = Vector3.Transform(Vector3.UnitX, rot);
            // A gantry over the deck; the hammer hangs from its beam and swings across.
            float top = 4.6f;
            // Posts stand clear of the riding surface: on a 6 m deck their centres are 3.35 m out
            // and their inner faces 3.175 m.
            foreach (float side in new[] { -1f, 1f })
                Solid(_static, "gantryPost", s.P + right * side * (w * 0.5f + 0.35f) + MathX.Up * (top * 0.5f), rot, new Vector3(0.35f, top, 0.35f), _m.Steel);
            Solid(_static, "gantryBeam", s.P + MathX.Up * (top + 0.2f), rot, new Vector3(w + 1.2f, 0.4f, 0.4f), _m.Steel);
            var mount = new SceneObject("hammerMount", _moving);
            mount.Transform.Position = s.P + MathX.Up * top;
            mount.Transform.Rotation = rot;
            var obj = new SceneObject("hammer", mount) { Tag = "MovingHurdle" };
            var swing = obj.AddComponent<HammerSwing>();
            swing.Period = p.Period;
            // With top at 4.6 the arm is 3.6 m, so the head's centre hangs 1 m above the deck and
            // its 0.55 m radius leaves 0.45 m beneath it. Changing either number changes that gap.
            swing.ArmLength = top - 1.0f;
            swing.Amplitude = 75f;
            // The fraction staggers the hammers: Index 1 gives 0.37, 2 gives 0.74 and 3 wraps to
            // 0.11.
            swing.Phase = (p.Index * 0.37f) % 1f;
            var arm = new SceneObject("arm", obj) { Tag = "MovingHurdle" };
            arm.Transform.LocalPosition = new Vector3(0f, -swing.ArmLength * 0.5f, 0f);
            arm.AddComponent<BoxCollider>().Size = new Vector3(0.16f, swing.ArmLength, 0.16f);
            arm.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Box(0.16f, swing.ArmLength, 0.16f);
            arm.GetComponent<MeshRenderer>()!.SharedMaterial = _m.Steel;
            var head = new SceneObject("head", obj) { Tag = "MovingHurdle" };
            head.Transform.LocalPosition = new Vector3(0f, -swing.ArmLength, 0f);
            var hc = head.AddComponent<CapsuleCollider>();
            hc.Radius = 0.55f; hc.Height = 1.6f; hc.Direction = 2;
            var hr = head.AddComponent<MeshRenderer>();
            hr.Mesh = new MeshCombiner()
                .Add(MeshBuilder.Transformed(MeshBuilder.Cylinder(0.55f, 1.2f, 18), Matrix4x4.CreateRotationX(MathF.PI / 2f)), Color.White)
                .Add(MeshBuilder.Transformed(MeshBuilder.Cylinder(0.58f, 0.12f, 18), Matrix4x4.CreateRotationX(MathF.PI / 2f)), Vector3.UnitZ * 0.62f, null, null, new Color(0.2f, 0.2f, 0.22f))
                .Add(MeshBuilder.Transformed(MeshBuilder.Cylinder(0.58f, 0.12f, 18), Matrix4x4.CreateRotationX(MathF.PI / 2f)), -Vector3.UnitZ * 0.62f, null, null, new Color(0.2f, 0.2f, 0.22f))
                .ToMesh("hammerHead");
            hr.SharedMaterial = _m.Hazard;
            var body = obj.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            return (obj, swing, 2.5f);
        }

        internal (SceneObject, IMovingHurdle, float) Slider(SliderPiece p, Section s, float w)
        {
            var rot = Upright(s);
            var right = Vector3.Transform(Vector3.UnitX, rot);
            // A block that shuttles across the deck between two anchors beyond its edges.
            var size = new Vector3(1.3f, 1.3f, 1.3f);
            // The anchors lie far enough out for the block to clear the deck: at 6 m wide the run
            // is 4.2 m, and the block's inner face stops 3.55 m from the centre, 0.55 m past the
            // edge.
            float run = w * 0.5f + 1.2f;
            var a = new SceneObject("slideA", _moving); a.Transform.Position = s.P - right * run + MathX.Up * 0.66f;
            var bb = new SceneObject("slideB", _moving); bb.Transform.Position = s.P + right * run + MathX.Up * 0.66f;
            var obj = Solid(_moving, "slider", s.P + MathX.Up * 0.66f, rot, size, _m.Hazard, "MovingHurdle",
                new MeshCombiner().Add(MeshBuilder.Box(size), Color.White)
                    .Add(MeshBuilder.Box(size.X * 1.02f, 0.18f, size.Z * 1.02f), Vector3.Zero, null, null, new Color(0.15f, 0.15f, 0.17f)).ToMesh("slider"));
            obj.AddComponent<Rigidbody>().IsKinematic = true;
            var dog = obj.AddComponent<MoveDog>();
            dog.StartPoint = obj.Transform;
            dog.End = bb.Transform;
            // One crossing is 2 * run and takes half a period, and dividing by FrameRate turns
            // metres per second into metres per frame. With a run of 4.2 and a Period of 4 that is
            // 8.4 m in 2 s, or 4.2 m/s before the division.
            dog.Speed = 2f * run / (p.Period * 0.5f) / MoveDog.FrameRate;
            dog.Move = true;
            var shuttle = obj.AddComponent<SlideShuttle>();
            shuttle.A = a.Transform; shuttle.B = bb.Transform; shuttle.HalfSize = size * 0.5f;
            // Start somewhere along the run, different per piece.
            obj.Transform.Position = Vector3.Lerp(a.Transform.Position, bb.Transform.Position, (p.Index * 0.29f) % 1f);
            // Rails stop where it passes: leave the rails out of the way with low end posts.
            return (obj, shuttle, 2.2f);
        }

        internal (SceneObject, IMovingHurdle, float) Bar(BarPiece p, Section s, float w)
        {
            var rot = Upright(s);
            var right = Vector3.Transform(Vector3.UnitX, rot);
            // A two-armed bar turning over the deck like a propeller, its arms sweeping down to wheel height.
            float pivotH = MathF.Min(2.6f, w * 0.5f + 0.4f) + 0.2f;
            // The arm is 0.25 m shorter than the pivot is high, so the tips' centre line passes
            // 0.25 m above the deck. A 4 m deck gives a pivot at 2.6 and an arm of 2.35; from 4.4
            // m wide the pivot stays at 2.8.
            float arm = pivotH - 0.25f;
            foreach (float side in new[] { -1f, 1f })
                Solid(_static, "barPost", s.P + right * side * (w * 0.5f + 0.35f) + MathX.Up * ((pivotH + 0.5f) * 0.5f), rot, new Vector3(0.3f, pivotH + 0.5f, 0.3f), _m.Steel);
            // The axle sits 0.35 m further along the ride so the turning bar, 0.3 m thick, and its
            // 0.4 m hub pass in front of it without touching.
            Solid(_static, "barAxle", s.P + MathX.Up * pivotH + Vector3.Transform(Vector3.UnitZ, rot) * 0.35f, rot, new Vector3(w + 1f, 0.18f, 0.18f), _m.Steel);
            var pivot = new SceneObject("barPivot", _moving);
            pivot.Transform.Position = s.P + MathX.Up * pivotH;
            pivot.Transform.Rotation = rot;
            var obj = new SceneObject("bar", pivot) { Tag = "MovingHurdle" };
            var spin = obj.AddComponent<ObjectRotation>();
            // Odd pieces turn the other way. The turn is about the pivot's Z axis, which points
            // along the ride, so the arms sweep across the deck.
            spin.speed = p.Spin * (p.Index % 2 == 0 ? 1f : -1f); spin.z = true;
            var sweep = obj.AddComponent<BarSweep>();
            sweep.Length = arm; sweep.Thickness = 0.2f;
            var barCol = obj.AddComponent<BoxCollider>();
            // One box spans both arms, centred on the pivot, so it must stay twice the arm's
            // length, like the eight striped segments drawn below.
            barCol.Size = new Vector3(arm * 2f, 0.3f, 0.3f);
            var br = obj.AddComponent<MeshRenderer>();
            var striped = new MeshCombiner();
            for (int k = 0; k < 8; k++)
                striped.Add(MeshBuilder.Box(arm * 2f / 8f, 0.3f, 0.3f), new Vector3(-arm + arm * 2f * (k + 0.5f) / 8f, 0f, 0f), null, null, k % 2 == 0 ? Color.White : new Color(0.15f, 0.15f, 0.17f));
            striped.Add(MeshBuilder.Transformed(MeshBuilder.Cylinder(0.25f, 0.4f, 12), Matrix4x4.CreateRotationX(MathF.PI / 2f)), new Color(0.2f, 0.2f, 0.22f));
            br.Mesh = striped.ToMesh("bar");
            br.SharedMaterial = _m.Hazard;
            obj.AddComponent<Rigidbody>().IsKinematic = true;
            return (obj, sweep, 1.6f);
        }
    }
}
