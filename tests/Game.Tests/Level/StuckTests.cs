using System.Numerics;
using StuntCycle.Content.Track;
using StuntCycle.Engine;
using StuntCycle.Level;
using StuntCycle.Scenes;
using Xunit.Abstractions;

namespace StuntCycle.Tests.Level;

/// <summary>
/// The places where a player's bicycle used to stand still for good, on the shipped tracks (and, for
/// a landing's edge, on a short jump of the test's own, as a track's jumps get re-sized): the bicycle is put there and ridden as a player would, and within 5 s it either moves on or its
/// rider is down with the retry one key away.
/// </summary>
public sealed class StuckTests(ITestOutputHelper output)
{
    private static TrackRide Ride() => LevelsData.Instance!.SceneObject.GetComponentInChildren<TrackRide>(includeInactive: true)!;

    /// <summary>Puts the bicycle down at a pose, at a speed, on its wheels.</summary>
    private static void Place(PlayRig r, Vector3 position, Quaternion rotation, Vector3 velocity = default)
    {
        r.Bike.Transform.Position = position;
        r.Bike.Transform.Rotation = rotation;
        r.Body.Position = position;
        r.Body.Rotation = rotation;
        r.Body.Velocity = velocity;
        r.Body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>On a straight of the ride line: a point across it and a heading turned off it (degrees, + to the right).</summary>
    private static void PlaceAcross(PlayRig r, float distance, float across, float turn)
    {
        var ride = Ride();
        var a = ride.At(distance).Position;
        var f = ride.At(distance + 1f).Position - a;
        f.Y = 0f;
        f = Vector3.Normalize(f);
        var right = Vector3.Cross(MathX.Up, f);
        float heading = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI + turn;
        Place(r, a + right * across + new Vector3(0f, 0.5f, 0f), MathX.Euler(0f, heading, 0f));
    }

    /// <summary>Steps until the bicycle rolls at walking pace or better, or its rider is down; the seconds it took.</summary>
    private static float UntilOnOrDown(PlayRig r, float limit, out bool down)
    {
        float t = 0f;
        r.Host.StepUntil(() => { t += PlayRig.Dt; return r.Player.IsDown || r.Code.bikeSpeed >= 4f; }, limit, PlayRig.Dt);
        down = r.Player.IsDown;
        return t;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void NoseFirstOnARailTheRiderTipsOverOrBacksOffAtWalkingPace(int bicycle)
    {
        // Level 1's first straight is 5 m wide between its rails: square on, 1.5 m from the middle, the nose is at the right rail.
        using (var r = new PlayRig(level: 1, bicycle: bicycle, shipped: true))
        {
            r.Seconds(4.5f);
            PlaceAcross(r, 20f, 1.5f, 90f);
            r.Host.PressKey(StuntCycle.Engine.KeyCode.UpArrow);
            r.Seconds(1f);
            Assert.True(r.Code.bikeSpeed < 1f, $"not pinned: {r.Code.bikeSpeed} km/h");
            float t = UntilOnOrDown(r, 5f, out bool down);
            output.WriteLine($"bicycle {bicycle}: pedalling against the rail, down after {t:0.00} s");
            Assert.True(down, "pedalling into a rail is not riding: the rider tips over");
            Assert.InRange(t + 1f, Player.StuckSeconds, Player.StuckSeconds + 1.5f);
            // and the retry is one key away
            r.Seconds(0.5f);
            r.Host.Tap(StuntCycle.Scenes.PlayScreen.RespawnKey);
            r.Step();
            Assert.False(r.Player.IsDown);
        }
        using (var r = new PlayRig(level: 1, bicycle: bicycle, shipped: true))
        {
            r.Seconds(4.5f);
            PlaceAcross(r, 20f, 1.5f, 90f);
            r.Host.PressKey(StuntCycle.Engine.KeyCode.UpArrow);
            r.Seconds(1f);
            r.Host.ReleaseKey(StuntCycle.Engine.KeyCode.UpArrow);
            r.Host.PressKey(StuntCycle.Engine.KeyCode.X);
            float t = UntilOnOrDown(r, 5f, out bool down);
            output.WriteLine($"bicycle {bicycle}: backing off the rail at {r.Code.bikeSpeed} km/h after {t:0.00} s");
            Assert.False(down);
            Assert.True(t <= 1.5f, $"walking pace only after {t:0.00} s");
        }
    }

    [Theory]
    [InlineData(1, 30f)]
    [InlineData(3, 40f)]
    [InlineData(3, -45f)]
    public void ARailMetAtAShallowAngleTurnsTheBicycleAlongIt(int bicycle, float turn)
    {
        using var r = new PlayRig(level: 1, bicycle: bicycle, shipped: true);
        r.Seconds(4.5f);
        // 0.9 m off the rail it is heading for, standing still, then pedalling.
        PlaceAcross(r, 20f, MathF.Sign(turn) * 1.6f, turn);
        r.Host.PressKey(StuntCycle.Engine.KeyCode.UpArrow);
        float t = UntilOnOrDown(r, 5f, out bool down);
        var ride = Ride();
        var f = ride.At(21f).Position - ride.At(20f).Position;
        float off = MathX.Wrap180(r.Bike.Transform.EulerAngles.Y - MathF.Atan2(f.X, f.Z) * 180f / MathF.PI);
        output.WriteLine($"bicycle {bicycle} at {turn}°: walking pace after {t:0.00} s, heading {off:0}° off the line");
        Assert.False(down);
        Assert.True(t < 2f, $"{r.Code.bikeSpeed} km/h after {t:0.00} s");
        r.Seconds(1.5f);
        Assert.True(r.Code.bikeSpeed > 6f, $"{r.Code.bikeSpeed} km/h along the rail");
        Assert.InRange(MathX.Wrap180(r.Bike.Transform.EulerAngles.Y - MathF.Atan2(f.X, f.Z) * 180f / MathF.PI), -10f, 10f);
    }

    [Fact]
    public void PedallingOnTheEndOfAWallEndsInATipOver()
    {
        using var r = new PlayRig(level: 5, bicycle: 1, shipped: true);
        r.Seconds(4.5f);
        // Level 5's first wall, its inner end 0.1 m into the line of the bicycle, 1.6 m ahead.
        var wall = SceneObject.FindAllWithTag(Player.HurdleBlockTag).First(w => w.Name == "wall").Transform;
        float width = wall.SceneObject.GetComponent<StuntCycle.Engine.Physics.BoxCollider>()!.Size.X;
        var middle = Ride().Points[Ride().Nearest(wall.Position, 0, int.MaxValue)].Position;
        float side = Vector3.Dot(middle - wall.Position, wall.Right) > 0f ? 1f : -1f;
        var at = wall.Position + wall.Right * side * (width * 0.5f - 0.1f) - wall.Forward * 1.6f;
        at.Y = wall.Position.Y - 1.1f + TrackBuilder.BikeOriginHeight;
        Place(r, at, MathX.Euler(0f, MathX.ToEuler(wall.Rotation).Y, 0f), wall.Forward * 2f);
        r.Host.PressKey(StuntCycle.Engine.KeyCode.UpArrow);
        r.Seconds(1f);
        Assert.True(r.Code.bikeSpeed < 1f && !r.Player.IsDown, "held on the wall's end, not thrown by it");
        float t = UntilOnOrDown(r, 5f, out bool down);
        output.WriteLine($"on the wall's end: down after {t:0.00} s more");
        Assert.True(down);
    }

    /// <summary>A narrow deck, a steep 1 m kicker and a 2.5 m gap whose landing stands only 0.3 m below the lip: too slow, a wheel drops into the gap and the frame lies across its edge.</summary>
    private const string ShortJump = """
        { "name": "Short jump", "time": 60, "ride": { "speed": 19, "startWidth": 3 }, "track": [
          { "piece": "straight", "length": 32, "width": 3 },
          { "piece": "kicker", "lip": 1, "gap": 2.5, "drop": 0.3 },
          { "piece": "straight", "length": 30 } ] }
        """;

    [Theory]
    [InlineData(8f, 22f, false)] // pedalling at full as a player does: the rear wheel drops into the gap
    [InlineData(3f, 10f, true)]  // far too slow: the front wheel drops into it
    public void WedgedOnALandingsEdgeAfterAShortJumpTheRiderTipsOver(float before, float kmh, bool noseDown)
    {
        using var r = new PlayRig(bicycle: 1, levelFile: ShortJump);
        r.Seconds(4.5f);
        // The kicker, taken too slowly.
        var ride = Ride();
        int air = ride.Points.FindIndex(p => (p.Mark & RideMark.Air) != 0);
        var lip = ride.Points[air - 1];
        var a = ride.At(lip.Distance - before).Position;
        var f = Vector3.Normalize(ride.At(lip.Distance - before + 0.5f).Position - a);
        Place(r, a + new Vector3(0f, 0.05f, 0f), MathX.LookRotation(f), f * (kmh / 3.6f));
        r.Host.PressKey(StuntCycle.Engine.KeyCode.UpArrow);
        // One wheel on an edge of the gap, the other hanging in it, the frame across the edge.
        bool Wedged()
        {
            float pitch = MathX.Wrap180(r.Bike.Transform.EulerAngles.X);
            bool hanging = noseDown ? r.Code.isFrontWheelInAir && pitch > 20f : !r.Code.coll_rearWheel.IsGrounded && pitch < -20f;
            return r.Code.bikeSpeed < 0.5f && hanging;
        }
        Assert.True(r.Host.StepUntil(Wedged, 8f, PlayRig.Dt),
            $"not wedged: {r.Code.bikeSpeed} km/h, pitch {MathX.Wrap180(r.Bike.Transform.EulerAngles.X):0}, at {r.Bike.Transform.Position}");
        Assert.False(r.Player.IsDown);
        float t = UntilOnOrDown(r, 5f, out bool down);
        output.WriteLine($"{kmh} km/h {before} m before the lip: wedged, down after {t:0.00} s");
        Assert.True(down);
    }

    /// <summary>A low barrel row across a narrow straight, the autopilot's to hop. Hung on it, the
    /// autopilot hops it free or starts again from the checkpoint (here the start): never pedals on
    /// until the rider tips over, which ends its ride.</summary>
    private const string BarrelRow = """
        { "name": "Barrel row", "time": 60, "ride": { "speed": 19, "startWidth": 3 }, "track": [
          { "piece": "straight", "length": 30, "width": 3 },
          { "piece": "barrels", "height": 0.4 },
          { "piece": "straight", "length": 30 } ] }
        """;

    [Theory]
    [InlineData(0.2f, 0.2f, 0f)] // front wheel over the row, the frame on it: hung on it
    [InlineData(0f, 0.3f, 0f)]   // the front wheel coming down onto the row's far edge
    [InlineData(3f, 0f, 8f)]     // far too slow: the hop lands against it, and a standing hop will not clear it
    public void TheAutopilotHeldOnABarrierWorksItselfFreeBeforeTheRiderTipsOver(float before, float lift, float kmh)
    {
        using var r = new PlayRig(bicycle: 1, levelFile: BarrelRow, autopilot: true);
        r.Seconds(4.5f);
        var ride = Ride();
        float row = ride.Hops[0].Distance;
        var a = ride.At(row - before).Position;
        var f = Vector3.Normalize(ride.At(row - before + 0.5f).Position - a);
        Place(r, a + new Vector3(0f, TrackBuilder.BikeOriginHeight + lift, 0f), MathX.LookRotation(f), f * (kmh / 3.6f));
        var pilot = SceneObject.FindAllOfType<StuntCycle.Autopilot.Autopilot>().Single();
        bool wentDown = false;
        float t = 0f;
        bool past = r.Host.StepUntil(() =>
        {
            t += PlayRig.Dt;
            wentDown |= r.Player.IsDown;
            return pilot.DistanceAlong > row + 3f;
        }, 25f, PlayRig.Dt);
        output.WriteLine($"{before} m before the row, {lift} m up, {kmh} km/h: {(past ? "past it" : "still at it")} after {t:0.00} s, at {pilot.DistanceAlong - row:0.0} m from it");
        Assert.False(wentDown, "the rider tipped over: the autopilot pedalled on against the row");
        Assert.True(past, $"held at the barrel row: {pilot.DistanceAlong - row:0.0} m from it, {pilot.State}");
    }
}
