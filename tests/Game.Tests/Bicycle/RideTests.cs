/*
 * Plays longer rides on the test ground and checks that the bicycle keeps its speed, balance and
 * finite state through cruising, steering, braking, jumps, crashes and restarts. Every test owns a
 * BikeRig and drives it through keys, sampling extremes such as roll or height in a per-frame
 * callback, since a value read only at the end would miss a wobble that had recovered. The Cruise
 * helper begins many of the rides and leaves the up arrow held, so tests that brake, reverse or
 * restart release it first.
 */
using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Physics;
using StuntCycle.Scenes;
using Xunit.Abstractions;

namespace StuntCycle.Tests.Bicycle;

/// <summary>Riding the test ground through the keys, as a player would.</summary>
public class RideTests(ITestOutputHelper output)
{
    public static TheoryData<int> AllBikes => new() { 0, 1, 2, 3 };

    /// <summary>
    /// Returns the speed after the given time with the key still down, so a caller that wants to
    /// coast or brake must release it.
    /// </summary>
    private static float Cruise(BikeRig rig, float seconds = 10f)
    {
        rig.Press(KeyCode.UpArrow);
        rig.Seconds(seconds);
        return rig.Speed;
    }

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void FullThrottleSettlesToACruiseAndHardPedallingGoesFaster(int bike)
    {
        using var rig = new BikeRig(bike);
        float cruise = Cruise(rig, 12f);
        rig.Seconds(2f);
        float later = rig.Speed;
        rig.Press(KeyCode.Alpha2);
        rig.Seconds(10f);
        float hard = rig.Speed;
        output.WriteLine($"bicycle {bike}: cruise {later:0.0} km/h, hard pedalling {hard:0.0} km/h");
        Assert.InRange(later, 15f, 35f);
        // The autopilot rides a bicycle faster by its stated cruise: the statement must hold.
        Assert.InRange(later, Bicycles.Tunings[bike].CruiseSpeed - 0.5f, Bicycles.Tunings[bike].CruiseSpeed + 0.5f);
        // The two readings are 2 s apart. Less than 1.5 km/h between them shows that the speed has
        // levelled off and was not just caught on the way up.
        Assert.True(MathF.Abs(later - cruise) < 1.5f, $"still accelerating: {cruise} -> {later}");
        Assert.True(hard > later + 1f, $"hard {hard} vs cruise {later}");
        Assert.True(rig.AllFinite());
        Assert.False(rig.Bike.crashed);
    }

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void SixtySecondsStraightStaysUprightOnTheLane(int bike)
    {
        using var rig = new BikeRig(bike);
        rig.Press(KeyCode.UpArrow);
        float maxRoll = 0f, maxX = 0f;
        rig.Seconds(60f, () =>
        {
            maxRoll = MathF.Max(maxRoll, MathF.Abs(rig.Roll));
            maxX = MathF.Max(maxX, MathF.Abs(rig.Position.X));
        });
        output.WriteLine($"bicycle {bike}: max roll {maxRoll:0.0}°, max drift {maxX:0.00} m, distance {rig.Position.Z - TestGround.Start.Z:0} m");
        Assert.True(maxRoll < 8f);
        Assert.True(maxX < 2.5f);
        // Either condition is enough. Covering 250 m in 60 s means averaging 15 km/h, the lower
        // end of the accepted cruise range.
        Assert.True(rig.Position.Z > 300f || rig.Position.Z > TestGround.Start.Z + 250f);
        Assert.True(rig.AllFinite());
    }

    [Theory]
    [InlineData(0, KeyCode.RightArrow)]
    [InlineData(0, KeyCode.LeftArrow)]
    [InlineData(3, KeyCode.RightArrow)]
    public void HeldSteeringRidesACircleUpright(int bike, KeyCode key)
    {
        using var rig = new BikeRig(bike, new Vector3(60f, 0.6f, -11f));   // open field, clear of the lanes' features
        Cruise(rig, 5f);
        rig.Press(key);
        float maxRoll = 0f, turned = 0f, lastYaw = rig.Euler.Y;
        // Starting from opposite extremes lets the first frame set both corners. The box then
        // grows to enclose the whole path.
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        rig.Seconds(20f, () =>
        {
            maxRoll = MathF.Max(maxRoll, MathF.Abs(rig.Roll));
            turned += MathX.DeltaAngle(lastYaw, rig.Euler.Y);
            lastYaw = rig.Euler.Y;
            var p = new Vector2(rig.Position.X, rig.Position.Z);
            min = Vector2.Min(min, p); max = Vector2.Max(max, p);
        });
        output.WriteLine($"bicycle {bike} {key}: turned {turned:0}°, max roll {maxRoll:0.0}°, circle {max - min}, speed {rig.Speed}");
        Assert.True(MathF.Abs(turned) > 360f); // at least a full circle in 20 s
        // Turning right must add up to a positive angle and turning left to a negative one, so
        // swapped steering fails even when the circle itself is fine.
        Assert.Equal(key == KeyCode.RightArrow, turned > 0);
        Assert.True(maxRoll < 65f);
        // This is the diagonal of the box, not the diameter. A circle of diameter D has a diagonal
        // of about 1.41 D, so the limit allows roughly 28 m across.
        Assert.True((max - min).Length() < 40f);
        Assert.False(rig.Bike.crashed);
        Assert.True(rig.AllFinite());
    }

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void FrontBrakeStopsShortWithoutFlipping(int bike)
    {
        using var rig = new BikeRig(bike);
        Cruise(rig);
        float v0 = rig.Speed, z0 = rig.Position.Z, maxPitch = 0f;
        rig.Release(KeyCode.UpArrow);
        rig.Press(KeyCode.DownArrow);
        float t = 0f;
        // Time is counted only in frames at 1 km/h or more, which gives the braking time. The ride
        // still runs the full 6 s, so creeping on after the stop adds to the distance checked
        // below.
        rig.Seconds(6f, () => { maxPitch = MathF.Max(maxPitch, MathF.Abs(rig.Pitch)); if (rig.Speed >= 1f) t += BikeRig.Dt; });
        float d = rig.Position.Z - z0;
        output.WriteLine($"bicycle {bike}: from {v0:0.0} km/h stopped in {d:0.0} m, {t:0.00} s, max pitch {maxPitch:0.0}°");
        Assert.True(rig.Speed < 1f);
        Assert.True(d < 13f);
        Assert.True(maxPitch < 25f);
        Assert.False(rig.Bike.crashed);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void RampsAndKickerRideWithoutACrash(int bike)
    {
        foreach (float lane in new[] { TestGround.RampLane, TestGround.KickerLane })
        {
            // A new rig for each lane keeps speed or damage from the first run out of the second.
            using var rig = new BikeRig(bike, new Vector3(lane, 0.6f, -10f));
            float maxRoll = 0f, maxY = 0f;
            rig.Press(KeyCode.UpArrow);
            rig.Seconds(lane == TestGround.RampLane ? 22f : 12f, () =>
            {
                maxRoll = MathF.Max(maxRoll, MathF.Abs(rig.Roll));
                maxY = MathF.Max(maxY, rig.Position.Y);
            });
            output.WriteLine($"bicycle {bike} lane {lane}: z {rig.Position.Z:0}, top {maxY:0.00}, max roll {maxRoll:0.0}, speed {rig.Speed}");
            Assert.False(rig.Bike.crashed);
            Assert.True(maxRoll < 25f);
            Assert.True(rig.Position.Z > (lane == TestGround.RampLane ? TestGround.SteepRampZ + 20f : TestGround.KickerZ + 15f));
            Assert.True(MathF.Abs(rig.Position.X - lane) < 2.5f);
            // Passing the obstacle's Z is not enough, because the bicycle might have gone round
            // it. Rising above 1 m shows that it really went over.
            Assert.True(maxY > 1f);
            Assert.True(rig.AllFinite());
        }
    }

    [Fact]
    public void BunnyHopLiftsBothWheels()
    {
        using var rig = new BikeRig(0);
        Cruise(rig, 4f);
        float y0 = rig.Position.Y, top = y0;
        rig.Tap(KeyCode.Space);
        bool bothUp = false;
        rig.Seconds(1.2f, () =>
        {
            // Both wheels must be off the ground in the same frame. Front and rear lifting one
            // after the other, as when rolling over a bump, does not count.
            bothUp |= !rig.Bike.coll_frontWheel.IsGrounded && !rig.Bike.coll_rearWheel.IsGrounded;
            top = MathF.Max(top, rig.Position.Y);
        });
        output.WriteLine($"hop height {top - y0:0.00} m");
        Assert.True(bothUp);
        Assert.True(top - y0 > 0.15f);
        rig.Seconds(2f);
        Assert.False(rig.Bike.crashed);
        Assert.True(MathF.Abs(rig.Roll) < 10f);
    }

    [Fact]
    public void EveryKeyAtOnceStaysFiniteAndRecovers()
    {
        using var rig = new BikeRig(0);
        Cruise(rig, 3f);
        // The set contradicts itself on purpose, with left against right and braking against the
        // up arrow still held from Cruise.
        var all = new[] { KeyCode.Space, KeyCode.N, KeyCode.M, KeyCode.B, KeyCode.Slash, KeyCode.Alpha2, KeyCode.F, KeyCode.V, KeyCode.E, KeyCode.Q, KeyCode.X, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.DownArrow };
        rig.Press(all);
        // Checking every frame stops the test where a value first turns NaN or infinite, instead
        // of seconds later when it has spread.
        rig.Seconds(3f, () => Assert.True(rig.AllFinite()));
        rig.Release(all);
        rig.Press(KeyCode.R);
        rig.Seconds(3f, () => Assert.True(rig.AllFinite()));
        rig.Release(KeyCode.R);
        rig.Seconds(1f);
        float v = Cruise(rig, 6f);
        Assert.True(v > 10f, $"rides again at {v}");
        Assert.False(rig.Bike.crashed);
        Assert.True(MathF.Abs(rig.Roll) < 10f);
    }

    [Fact]
    public void IdleBicycleStandsStill()
    {
        using var rig = new BikeRig(0);
        var at = rig.Position;
        float maxRoll = 0f;
        rig.Seconds(10f, () => maxRoll = MathF.Max(maxRoll, MathF.Abs(rig.Roll)));
        Assert.True(maxRoll < 3f);
        Assert.True(Vector3.Distance(at, rig.Position) < 1f, $"moved {Vector3.Distance(at, rig.Position)}");
        Assert.InRange(rig.Position.Y, 0.25f, 0.6f); // on its wheels, not sunk onto the frame
    }

    [Fact]
    public void HoldingXBrakesToAStandstillThenBacksUpAtTheCreep()
    {
        using var rig = new BikeRig(0);
        Cruise(rig, 6f);
        rig.Release(KeyCode.UpArrow);
        rig.Press(KeyCode.X);
        bool sawBrakeOnly = false;
        // At speed, X must first act as the rear brake alone. The flag needs just one such frame
        // within the 0.2 s.
        rig.Seconds(0.2f, () => sawBrakeOnly |= rig.Hub.rearBrakeOn && !rig.Bike.isReverseOn);
        Assert.True(sawBrakeOnly);
        Assert.True(rig.Bike.stiffPowerGain > 0f);
        bool reversed = rig.Host.StepUntil(() => rig.Bike.isReverseOn, 15f, BikeRig.Dt);
        Assert.True(reversed);
        float zStop = rig.Position.Z;
        rig.Seconds(4f);
        // While backing up, the hub holds a small fixed throttle of 0.22, so this pins the creep
        // setting as well as the resulting motion.
        Assert.Equal(0.22f, rig.Hub.Vertical, 4);
        // The ride runs towards increasing Z, so a falling Z is distance covered backwards.
        float back = zStop - rig.Position.Z;
        output.WriteLine($"backed up {back:0.00} m in 4 s, speed {rig.Speed} km/h");
        Assert.True(back > 0.5f, $"backed {back}");
        Assert.InRange(rig.Speed, 0.3f, 8f);
        rig.Release(KeyCode.X);
        // One step is enough for the release to clear both reverse and the brake.
        rig.Step();
        Assert.False(rig.Bike.isReverseOn);
        Assert.False(rig.Hub.rearBrakeOn);
    }

    [Fact]
    public void BackFlipOffTheKickerTurnsAFullCircle()
    {
        using var rig = new BikeRig(3, new Vector3(TestGround.KickerLane, 0.6f, -10f));
        rig.Press(KeyCode.UpArrow);
        Assert.True(rig.Host.StepUntil(() => rig.Position.Z > TestGround.KickerZ - 1.2f, 20f, BikeRig.Dt));
        rig.Tap(KeyCode.N);
        // The nose's angle in the plane of the run, unwrapped: −360 is one full turn backwards.
        var ahead = rig.BikeObject.Transform.Forward;
        // The angle is 0 when level, 90 with the nose straight up and 180 upside down, so lifting
        // the nose counts as positive and a whole back flip sums to about +360. Measuring against
        // the fixed direction at take-off avoids the flips that Euler pitch makes near the
        // vertical.
        float Nose() { var f = rig.BikeObject.Transform.Forward; return MathF.Atan2(f.Y, Vector3.Dot(f, ahead)) * MathX.Rad2Deg; }
        float pitchTurn = 0f, last = Nose();
        rig.Seconds(2.5f, () => { float n = Nose(); pitchTurn += MathX.DeltaAngle(last, n); last = n; });
        output.WriteLine($"flip turned the nose {pitchTurn:0}°");
        Assert.True(MathF.Abs(pitchTurn) > 330f);
        Assert.True(pitchTurn > 0f); // nose up: a back flip
        rig.Seconds(2f);
        Assert.True(MathF.Abs(rig.Roll) < 20f, $"landed rolled {rig.Roll}"); // back on its wheels
        Assert.True(rig.AllFinite());
    }

    [Fact]
    public void RidingIntoTheWallLaunchesTheRagdollAndRRestoresTheRider()
    {
        using var rig = new BikeRig(0, new Vector3(TestGround.WallLane, 0.6f, -8f));
        rig.Press(KeyCode.UpArrow);
        Assert.True(rig.Host.StepUntil(() => rig.Bike.crashed, 20f, BikeRig.Dt));
        rig.Seconds(0.1f);
        var doll = SceneObject.Find("char_ragDoll(Clone)");
        Assert.NotNull(doll);
        // The riding figure's hips are switched off while the ragdoll exists, so that two riders
        // are not shown. The restart must undo both halves of this swap.
        Assert.False(rig.Rider.Transform.Find("root/Hips")!.SceneObject.ActiveSelf);
        rig.Seconds(2f);
        Assert.True(rig.AllFinite());
        // Releasing the pedal first keeps the restored bicycle from being ridden into the wall
        // again while the checks run.
        rig.Release(KeyCode.UpArrow);
        rig.Press(KeyCode.R);
        rig.Seconds(0.1f);
        rig.Release(KeyCode.R);
        rig.Seconds(0.5f);
        Assert.False(rig.Bike.crashed);
        Assert.Null(SceneObject.Find("char_ragDoll(Clone)"));
        Assert.True(rig.Rider.Transform.Find("root/Hips")!.SceneObject.ActiveSelf);
        rig.Seconds(2f);
        Assert.True(MathF.Abs(rig.Roll) < 10f);
        Assert.False(rig.Bike.crashed);
    }

    [Fact]
    public void RestartStandsTheBicycleUpAndFullRestartGoesToTheStart()
    {
        using var rig = new BikeRig(0);
        Cruise(rig, 3f);
        rig.Release(KeyCode.UpArrow);
        // Lays the bicycle over by 70 degrees with a heading of 30. The restart must clear the
        // roll but keep that heading.
        rig.Body.Rotation = MathX.Euler(0, 30f, 70f);
        var at = rig.Position;
        rig.Press(KeyCode.R);
        float top = float.MinValue;
        // The highest point of three steps is kept because the lift may come a step after the key
        // and be followed by falling.
        for (int i = 0; i < 3; i++) { rig.Step(); top = MathF.Max(top, rig.Position.Y); }
        Assert.True(top > at.Y + 0.07f, $"lifted to {top} from {at.Y}");
        Assert.True(rig.Body.Velocity.Length() < 0.5f);
        Assert.Equal(0f, rig.Roll, 1);
        Assert.Equal(30f, rig.Euler.Y, 1);
        // R is still down from before, so adding shift turns the held restart into a full one. Two
        // steps let it take effect before every frame is compared with the start pose.
        rig.Press(KeyCode.RightShift);
        rig.Step(); rig.Step();
        rig.Seconds(3f, () => Assert.True(Vector3.Distance(rig.Position, new Vector3(0, 1.1f, -11f)) < 0.05f)); // held: stays at the start pose
        rig.Step();
        rig.Release(KeyCode.R, KeyCode.RightShift);
        rig.Seconds(2f);
        Assert.True(MathF.Abs(rig.Roll) < 3f);
        Assert.True(rig.AllFinite());
    }
}
