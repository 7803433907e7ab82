/*
 * Rides a simulated bicycle by key presses or screen touches and checks measured motion against
 * tolerances. A typical test builds a BikeRig, lets it settle or reach speed, then samples speed,
 * position or angles in a callback while time advances, and asserts on the worst value or the sum.
 * Keys stay down until released, so the order of Press, Seconds and Release defines the scenario.
 * The measured figures are mostly written to the test output before the assertions, so a failing
 * run still shows them.
 */
using System.Numerics;
using StuntCycle.Bicycle;
using StuntCycle.Engine;
using StuntCycle.Engine.Render;
using StuntCycle.Engine.UI;
using StuntCycle.Scenes;
using Xunit.Abstractions;

namespace StuntCycle.Tests.Bicycle;

/// <summary>
/// What a player notices in the first minute on the test ground: the wheels turn with the ground,
/// the bicycle coasts and stops, lands on its wheels, turns about, lies still when crashed and
/// stays put after a restart, and the on-screen reverse works beside the keyboard.
/// </summary>
public class RideFaultTests(ITestOutputHelper output)
{
    public static TheoryData<int> AllBikes => new() { 0, 1, 2, 3 };

    /// <summary>
    /// Wheel speed that matches the ground without slip: forward speed over circumference, times
    /// 60. At 6 m/s on a 0.3 m radius that is 6 / 1.885 * 60, about 191 rpm. Projecting on the
    /// forward axis makes it negative when rolling backwards.
    /// </summary>
    private static float RollingRpm(BikeRig rig, float radius) =>
        Vector3.Dot(rig.Body.Velocity, rig.BikeObject.Transform.Forward) / (2f * MathF.PI * radius) * 60f;

    private static float Heading(BikeRig rig) => rig.Euler.Y;

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void TheRearWheelTurnsWithTheGroundAndTheBicycleCoasts(int bike)
    {
        using var rig = new BikeRig(bike);
        var rear = rig.Bike.coll_rearWheel;
        // How far the tread runs ahead of the ground, at its worst over the last seconds of a phase.
        float Off(float seconds)
        {
            float worst = 0f;
            // The ratio minus 1 is the slip fraction, so 210 rpm where 200 would roll gives 0.05.
            // The absolute value counts a lagging wheel too. It divides by the rolling rpm, so
            // call this only while the bicycle is moving.
            rig.Seconds(seconds, () => worst = MathF.Max(worst, MathF.Abs(rear.Rpm / RollingRpm(rig, rear.Radius) - 1f)));
            return worst;
        }
        rig.Press(KeyCode.UpArrow);
        rig.Seconds(10f);
        float worst = Off(4f);
        float cruise = rig.Speed, rpm = rear.Rpm, rolling = RollingRpm(rig, rear.Radius);
        // The up arrow stays down, so this adds hard pedalling to the ride. After its release, 5 s
        // bring the speed back towards cruise before the coasting measurement starts.
        rig.Press(KeyCode.Alpha2);
        rig.Seconds(5f);
        float worstHard = Off(3f);
        rig.Release(KeyCode.Alpha2);
        rig.Seconds(5f);
        float before = rig.Speed;
        rig.Release(KeyCode.UpArrow);
        rig.Seconds(3f);
        float coasted = rig.Speed;
        output.WriteLine($"bicycle {bike}: cruise {cruise:0.0} km/h, rear {rpm:0} rpm rolling {rolling:0} (worst {worst:P0}, hard {worstHard:P0}); let go at {before:0.0}, 3 s later {coasted:0.0} km/h");
        Assert.True(worst < 0.1f, $"rear wheel off rolling by {worst:P0} while pedalling");
        Assert.True(worstHard < 0.1f, $"rear wheel off rolling by {worstHard:P0} while pedalling hard");
        // Bounded on both sides: from 20 km/h the bicycle must be between 9 and 15 km/h after 3 s.
        // Lower would feel like braking, higher like riding without drag.
        Assert.InRange(coasted / before, 0.45f, 0.75f);
    }

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void TheFrontBrakeStopsTheBicycleDeadAndReverseThenEngages(int bike)
    {
        using var rig = new BikeRig(bike);
        rig.Press(KeyCode.UpArrow);
        rig.Seconds(10f);
        rig.Release(KeyCode.UpArrow);
        rig.Press(KeyCode.DownArrow);
        float t = 0f;
        // Waits for a reading of exactly 0, not merely a small one. The condition also serves as
        // the clock, adding one step's time whenever it is evaluated.
        bool stopped = rig.Host.StepUntil(() => { t += BikeRig.Dt; return rig.Speed == 0f; }, 8f, BikeRig.Dt);
        rig.Seconds(0.5f);   // the fork and the rider's weight settle back
        var at = rig.Position;
        int moving = 0;
        // The brake is still held here, so this also proves that holding it does not turn into
        // reversing. A single frame with a nonzero reading fails the test.
        rig.Seconds(3f, () => { if (rig.Speed != 0f) moving++; });
        output.WriteLine($"bicycle {bike}: 0.0 km/h after {t:0.00} s; then moved {Vector3.Distance(at, rig.Position) * 100f:0.0} cm, {moving} frames not 0.0, speed {rig.Speed}");
        Assert.True(stopped, $"still {rig.Speed} km/h");
        Assert.Equal(0, moving);
        Assert.True(Vector3.Distance(at, rig.Position) < 0.02f);
        rig.Release(KeyCode.DownArrow);
        rig.Press(KeyCode.X);
        rig.Seconds(4f);
        Assert.True(rig.Bike.isReverseOn);
        // Projecting the displacement on the forward axis gives a signed distance, so below -0.3
        // means more than 30 cm backwards, whichever way the bicycle points.
        Assert.True(Vector3.Dot(rig.Position - at, rig.BikeObject.Transform.Forward) < -0.3f, "backs up");
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0f)]
    [InlineData(2, 0f)]
    [InlineData(3, 0f)]
    [InlineData(0, TestGround.KickerLane)]
    [InlineData(3, TestGround.KickerLane)]
    public void AfterABackFlipTheBicycleRestsOnItsWheelsAndRidesOn(int bike, float lane)
    {
        using var rig = new BikeRig(bike, new Vector3(lane, 0.6f, -10f));
        rig.Press(KeyCode.UpArrow);
        // Lane 0 starts its flip at the same Z as the kicker lane, so both kinds of case have had
        // the same run-up.
        Assert.True(rig.Host.StepUntil(() => rig.Position.Z > TestGround.KickerZ - 1.2f, 20f, BikeRig.Dt));
        rig.Release(KeyCode.UpArrow);
        rig.Tap(KeyCode.N);
        // Landed: the flip's torques are over and a wheel or the frame is back on the ground.
        bool landed = rig.Host.StepUntil(() => !rig.Pedals.inStunt && rig.Position.Y < 1.0f && rig.Body.Velocity.Y <= 0.5f
            && (rig.Bike.coll_frontWheel.IsGrounded || rig.Bike.coll_rearWheel.IsGrounded), 6f, BikeRig.Dt);
        Assert.True(landed);
        rig.Seconds(2f);
        float pitch = rig.Pitch, speed = rig.Speed;
        bool front = rig.Bike.coll_frontWheel.IsGrounded, rear = rig.Bike.coll_rearWheel.IsGrounded;
        output.WriteLine($"bicycle {bike} lane {lane}: 2 s after landing pitch {pitch:0.0}°, roll {rig.Roll:0.0}°, speed {speed:0.0} km/h, wheels {front}/{rear}");
        // Landing needed just one wheel down. After 2 s both must be, which rules out a bicycle
        // lying on its frame or balancing on one wheel.
        Assert.True(front && rear, "both wheels on the ground");
        Assert.True(MathF.Abs(pitch) < 5f, $"pitch {pitch}");
        Assert.True(rig.Body.AngularVelocity.Length() < 0.5f, "settled");
        if (lane != 0f) return;   // the kicker may stand in the way
        var z = rig.Position;
        rig.Press(KeyCode.UpArrow);
        rig.Seconds(3f);
        Assert.True(Vector3.Dot(rig.Position - z, rig.BikeObject.Transform.Forward) > 3f, "pedals away");
    }

    /// <summary>
    /// Crosses four bicycles with three ways of starting the stunt, giving 12 cases. The strings
    /// are matched literally in the test, so a new one would behave like "rolling" unless it is
    /// handled there.
    /// </summary>
    public static TheoryData<int, string> TurnCases()
    {
        var d = new TheoryData<int, string>();
        foreach (int b in new[] { 0, 1, 2, 3 })
            foreach (var c in new[] { "standing", "rolling", "air" }) d.Add(b, c);
        return d;
    }

    [Theory]
    [MemberData(nameof(TurnCases))]
    public void TheTurnStuntTurnsTheBicycleAbout(int bike, string how)
    {
        using var rig = new BikeRig(bike);
        if (how != "standing")
        {
            rig.Press(KeyCode.UpArrow);
            rig.Seconds(8f);
            rig.Release(KeyCode.UpArrow);
        }
        // The air case has already been through the run-up above. The hop then gets 0.1 s to lift
        // the bicycle before the turn is asked for.
        if (how == "air")
        {
            rig.Tap(KeyCode.Space);
            rig.Seconds(0.1f);
        }
        float turned = 0f, last = Heading(rig);
        rig.Tap(KeyCode.M);
        // Summing the small change of each frame avoids the jump where the heading wraps: going
        // from 179 to -179 adds 2, not -358. Comparing only the start and end headings could not
        // tell a half turn from one and a half.
        rig.Seconds(3f, () => { turned += MathX.DeltaAngle(last, Heading(rig)); last = Heading(rig); });
        output.WriteLine($"bicycle {bike} {how}: turned {turned:0}°, roll {rig.Roll:0.0}°, crashed {rig.Bike.crashed}");
        // Either direction passes. The window surrounds 180 degrees, with more room for turning
        // too far (25) than for too little (20).
        Assert.InRange(MathF.Abs(turned), 160f, 205f);
        Assert.True(MathF.Abs(rig.Roll) < 15f);
    }

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void ACrashedBicycleComesToRestWithThePedalHeld(int bike)
    {
        using var rig = new BikeRig(bike, new Vector3(TestGround.WallLane, 0.6f, -8f));
        rig.Press(KeyCode.UpArrow);
        Assert.True(rig.Host.StepUntil(() => rig.Bike.crashed, 20f, BikeRig.Dt));
        // The up arrow is never released. These 4 s let the crash slide die out, so that the next
        // 2 s measure only whether the held pedal still drives the wreck.
        rig.Seconds(4f);
        var at = rig.Position;
        rig.Seconds(2f);
        float moved = Vector3.Distance(at, rig.Position);
        output.WriteLine($"bicycle {bike}: crashed, 4 s later {rig.Speed:0.0} km/h, rear {rig.Bike.coll_rearWheel.Rpm:0} rpm, then moved {moved:0.00} m in 2 s");
        Assert.Equal(0f, rig.Bike.coll_rearWheel.MotorTorque);
        Assert.True(rig.Speed < 2f, $"{rig.Speed} km/h");
        Assert.True(moved < 0.3f, $"moved {moved} m");
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(0, true)]
    public void ARestartLeavesTheWheelsStill(int bike, bool full)
    {
        using var rig = new BikeRig(bike);
        rig.Press(KeyCode.UpArrow);
        rig.Seconds(10f);
        rig.Release(KeyCode.UpArrow);
        rig.Seconds(0.5f);   // the stick's axis eases back to 0 first: "no key held"
        // Shift goes down before R with no step between them, so both are seen in the same frame
        // and the restart is a full one.
        if (full) rig.Press(KeyCode.RightShift);
        rig.Press(KeyCode.R);
        rig.Step(); rig.Step();   // the keys reach the hub in one frame, the bicycle in the next step
        rig.Release(KeyCode.R, KeyCode.RightShift);
        rig.Step();
        // Read before any time passes for friction to slow the wheels, so spin carried over from
        // the 10 s ride would show up here.
        float rpm = MathF.Max(MathF.Abs(rig.Bike.coll_rearWheel.Rpm), MathF.Abs(rig.Bike.coll_frontWheel.Rpm));
        var at = rig.Position;
        float top = 0f;   // along the ground: the drop back onto the wheels is not rolling
        // Only X and Z enter the speed, and 3.6 turns m/s into km/h, so the 1 km/h limit is about
        // 0.28 m/s.
        rig.Seconds(3f, () => top = MathF.Max(top, new Vector2(rig.Body.Velocity.X, rig.Body.Velocity.Z).Length() * 3.6f));
        float rolled = Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(rig.Position.X, rig.Position.Z));
        output.WriteLine($"bicycle {bike} full {full}: wheels at {rpm:0} rpm after R; then up to {top:0.0} km/h, rolled {rolled:0.00} m");
        Assert.True(rpm < 1f, $"{rpm} rpm");
        Assert.True(top < 1f, $"{top} km/h");
        Assert.True(rolled < 0.1f, $"rolled {rolled} m");
    }

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void HoldingXFromAStandstillBacksUpAtWalkingPaceWithinASecondAndAHalf(int bike)
    {
        using var rig = new BikeRig(bike);
        var at = rig.Position;
        float heading = Heading(rig);
        rig.Press(KeyCode.X);
        float t = 0f;
        // Speed also counts up while backing, so this proves the pace but not the direction. The
        // signed distance below settles the direction.
        bool walking = rig.Host.StepUntil(() => { t += BikeRig.Dt; return rig.Speed >= 4f; }, 1.5f, BikeRig.Dt);
        float top = 0f, maxRoll = 0f;
        rig.Seconds(4f, () => { top = MathF.Max(top, rig.Speed); maxRoll = MathF.Max(maxRoll, MathF.Abs(rig.Roll)); });
        float back = -Vector3.Dot(rig.Position - at, rig.BikeObject.Transform.Forward);
        output.WriteLine($"bicycle {bike}: 4 km/h after {t:0.00} s, then at most {top:0.0} km/h, {back:0.0} m back, roll up to {maxRoll:0.0}°");
        Assert.True(walking, $"{rig.Speed} km/h after 1.5 s");
        Assert.InRange(top, 4f, 6f);         // walking the bicycle back, not riding it backwards
        Assert.True(back > 5f, $"backed {back} m");
        Assert.True(maxRoll < 8f);
        // Wrapping keeps a small swing small across the 0/360 seam: from 358 to 2 is 4 degrees,
        // not -356. A near-straight path also keeps the distance measured along the final forward
        // axis meaningful.
        Assert.InRange(MathX.Wrap180(Heading(rig) - heading), -8f, 8f);
    }

    [Fact]
    public void TheOnScreenReverseButtonBacksUpWhileHeldBesideTheKeyboard()
    {
        using var rig = new BikeRig(0);
        // The touch point comes from the button's laid-out rectangle, so the test keeps working
        // when the button is moved. If the object is renamed, the lookup fails at once.
        var button = SceneObject.Find("Reverse")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        var at = rig.Position;
        rig.Host.PointerDown(0, button);
        int on = 0, frames = 0;
        rig.Seconds(3f, () => { frames++; if (rig.Bike.isReverseOn) on++; });
        float back = -Vector3.Dot(rig.Position - at, rig.BikeObject.Transform.Forward);
        rig.Host.PointerUp(0, button);
        rig.Step(); rig.Step();
        output.WriteLine($"reverse on in {on} of {frames} frames, backed {back:0.00} m");
        // Equal counts mean that reverse was on in every sampled frame, the first included. A
        // button that flickers or is overruled by the idle keyboard would fail here.
        Assert.Equal(frames, on);
        Assert.True(back > 0.5f, $"backed {back} m");
        Assert.False(rig.Bike.isReverseOn);
        Assert.False(rig.Hub.rearBrakeOn);
    }

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void AfterTheDropAtSpawnTheBicycleStaysWhereItLanded(int bike)
    {
        // Skipping the settling leaves the bicycle at its spawn height, so the drop itself falls
        // inside the measured time. Height is left out of the distance because falling is
        // expected.
        using var rig = new BikeRig(bike, settle: false);
        var at = rig.Position;
        rig.Seconds(4f);
        var d = rig.Position - at;
        Assert.True(new Vector2(d.X, d.Z).Length() < 0.05f, $"rolled {d}");
    }

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void HardPedallingLeavesTheFrontWheelLight(int bike)
    {
        using var rig = new BikeRig(bike);
        rig.Press(KeyCode.UpArrow);
        rig.Seconds(5f);
        rig.Bike.coll_frontWheel.GetGroundHit(out var cruise);
        rig.Press(KeyCode.Alpha2);
        // This second is left out of the average so that the shift of weight after the key press
        // does not blur it. With 300 N at cruise, the mean must then stay under 90 N.
        rig.Seconds(1f);
        float sum = 0f; int n = 0;
        rig.Seconds(4f, () => { rig.Bike.coll_frontWheel.GetGroundHit(out var h); sum += h.Force; n++; });
        output.WriteLine($"bicycle {bike}: front load {cruise.Force:0} N cruising, {sum / n:0} N pedalling hard");
        Assert.True(sum / n < 0.3f * cruise.Force);
        Assert.False(rig.Bike.crashed);
        Assert.True(MathF.Abs(rig.Pitch) < 10f);   // light, not tipped over backwards
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void AtSpeedTheUpperArmsReachDownToTheBarsNotOutLikeWings(int bike)
    {
        using var rig = new BikeRig(bike);
        rig.Press(KeyCode.UpArrow);
        float worst = 0f;
        rig.Seconds(8f, () =>
        {
            var man = rig.Rider.Transform;
            var right = rig.BikeObject.Transform.Right;
            foreach (var side in new[] { "l", "r" })
            {
                var arm = man.Find($"root/Hips/Spine/Chest/{side}Shoulder/{side}Arm")!;
                var elbow = arm.Find($"{side}Forearm")!;
                var dir = Vector3.Normalize(elbow.Position - arm.Position);
                // The dot product of two unit vectors is the cosine of the angle between them: 1
                // is an arm straight out sideways, 0 one square to that axis. The absolute value
                // treats left and right alike. The 0.6 limit keeps each upper arm at least about
                // 53 degrees from sideways in every frame.
                worst = MathF.Max(worst, MathF.Abs(Vector3.Dot(dir, right)));
            }
        });
        output.WriteLine($"bicycle {bike}: upper arm at most {MathF.Acos(worst) * MathX.Rad2Deg:0}° from sideways");
        Assert.True(worst < 0.6f, $"upper arm {worst:0.00} along the bicycle's right axis");
    }

    [Theory]
    [InlineData(0f, 0f, -8f)]     // head-on
    [InlineData(-8f, 20f, 5f)]    // into the wall from the left
    [InlineData(8f, -20f, 5f)]    // and from the right
    public void AfterAWallCrashTheRagdollStaysInViewAndTumblesLow(float dx, float heading, float z)
    {
        using var rig = new BikeRig(0, new Vector3(TestGround.WallLane + dx, 0.6f, z), heading);
        rig.Press(KeyCode.UpArrow);
        Assert.True(rig.Host.StepUntil(() => rig.Bike.crashed, 20f, BikeRig.Dt));
        // The grip height is taken once at the crash and kept, so the feet are measured against a
        // fixed level even if the bicycle falls over afterwards.
        float bar = SceneObject.Find("IK_leftHandTarget")!.Transform.Position.Y, t = 0f, top = float.MinValue;
        int hidden = 0;
        var cam = Camera.Main!;
        rig.Seconds(2.5f, () =>
        {
            t += BikeRig.Dt;
            var doll = SceneObject.Find("char_ragDoll(Clone)")!.Transform;
            foreach (var bone in new[] { "root/Hips/lUpperLeg/lLeg/lFoot", "root/Hips/rUpperLeg/rLeg/rFoot" })
                top = MathF.Max(top, doll.Find(bone)!.Position.Y - bar);
            var v = cam.WorldToViewportPoint(doll.Find("root/Hips")!.Position);
            // Visible means in front of the camera (Z above 0) with X and Y strictly between 0 and
            // 1. Only 0.2 s to 1.5 s after the crash is judged, which leaves the camera a moment
            // at the start, while the foot height is tracked for the whole 2.5 s.
            if (t >= 0.2f && t <= 1.5f && !(v.Z > 0f && v.X is > 0f and < 1f && v.Y is > 0f and < 1f)) hidden++;
        });
        output.WriteLine($"crash dx {dx} heading {heading}: ragdoll out of view in {hidden} frames, feet at most {top:0.00} m over the grips");
        Assert.Equal(0, hidden);
        Assert.True(top < 1.0f, $"a foot {top} m over the handlebar");
    }
}
