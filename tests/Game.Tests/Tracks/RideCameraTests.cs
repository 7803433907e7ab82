using System.Globalization;
using System.Numerics;
using StuntCycle.Bicycle;
using StuntCycle.Content.Track;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.Render;
using StuntCycle.Level;
using StuntCycle.Scenes;
using StuntCycle.Tests.Level;
using Xunit.Abstractions;

namespace StuntCycle.Tests.Tracks;

/// <summary>
/// What a player sees of the way ahead: the autopilot rides each level through the play scene, and
/// in every bend the next 20 m of ride line must be in the picture of the camera that is showing,
/// not off its edges and not mostly behind the bicycle and rider.
/// </summary>
public class RideCameraTests(ITestOutputHelper output)
{
    /// <summary>Metres of line ahead that must be seen.</summary>
    private const float Ahead = 20f;
    /// <summary>A stretch whose heading turns more than this within the next 20 m is a bend.</summary>
    private const float BendDegrees = 25f;
    /// <summary>Every how many frames the picture is checked (a 60 Hz ride, looked at 15 times a second).</summary>
    private const int Every = 4;
    /// <summary>Share of the stretch that may sit behind the bicycle and rider: the first few metres always do from behind.</summary>
    private const float HiddenShare = 0.3f;

    public static IEnumerable<object[]> Levels() => Enumerable.Range(1, GamePlay.LevelCount).Select(l => new object[] { l });

    public sealed record Sight(int Frames, int Bends, List<string> Faults, RideOutcome Outcome);

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheNextTwentyMetresOfTrackStayInViewThroughEveryBend(int level)
    {
        var sight = Ride(level, null);
        output.WriteLine($"level {level}: {sight.Outcome}, {sight.Bends} bend frames of {sight.Frames} looked at, {sight.Faults.Count} with the way out of view");
        foreach (var f in sight.Faults.Take(8)) output.WriteLine("  " + f);
        Assert.Equal(RideOutcome.Complete, sight.Outcome);
        Assert.True(sight.Bends > 0, "the ride met no bend to look at");
        Assert.True(sight.Faults.Count == 0, $"level {level}: the way ahead left the picture in {sight.Faults.Count} of {sight.Bends} bend frames:\n" + string.Join("\n", sight.Faults.Take(8)));
    }

    [Theory]
    [InlineData(13, CameraView.Far)]
    [InlineData(20, CameraView.Far)]
    public void TheFarViewKeepsTheWayInViewToo(int level, CameraView view)
    {
        var sight = Ride(level, view);
        output.WriteLine($"level {level} ({view}): {sight.Bends} bend frames, {sight.Faults.Count} faults");
        Assert.True(sight.Bends > 0);
        Assert.True(sight.Faults.Count == 0, string.Join("\n", sight.Faults.Take(8)));
    }

    /// <summary>
    /// The classic chase shows what the new views mend: on a level with zig-zags it loses the way,
    /// so the check above can tell a camera that looks down the track from one that does not.
    /// </summary>
    [Fact]
    public void TheClassicChaseLosesTheWayInTheZigZags()
    {
        var sight = Ride(20, CameraView.Classic);
        output.WriteLine($"level 20 (classic): {sight.Bends} bend frames, {sight.Faults.Count} faults");
        Assert.True(sight.Faults.Count > sight.Bends / 10, $"only {sight.Faults.Count} of {sight.Bends}");
    }

    private static Sight Ride(int level, CameraView? view)
    {
        var dir = Path.Combine(Path.GetTempPath(), "sc-ridecam-" + Guid.NewGuid().ToString("N"));
        var faults = new List<string>();
        int frames = 0, bends = 0;
        try
        {
            using var host = new HeadlessHost(new HostOptions { DataDir = dir, LogToFile = false });
            Bicycles.SkidClip = () => null;
            GameContext.Of(host.Engine).Autopilot = true;
            if (view is { } v) Prefs.SetInt(CameraViews.Key, (int)v);
            host.Engine.Scenes.Register(DirectStart.SceneName, DirectStart.Scene(level, 1));
            host.Engine.Scenes.Register(GamePlay.SceneName, GamePlay.Build);
            host.LoadScene(DirectStart.SceneName);
            host.Step();
            GameManager.Instance.IsTutorialShown = true;
            if (StuntCycle.Ads.Layer.AdLayer.Current is { } ads) ads.Enabled = false;
            var ride = SceneObject.FindAllOfType<TrackRide>().First(r => r.SceneObject.ActiveInHierarchy);
            var pilot = SceneObject.FindFirstOfType<StuntCycle.Autopilot.Autopilot>(includeInactive: true)!;
            int index = 0;
            float quietUntil = 5f, t = 0f;
            for (int frame = 0; t < 340f && PlayUI.Instance is null or { Outcome: RideOutcome.Riding }; frame++)
            {
                host.Step();
                t += HeadlessHost.DefaultDeltaTime;
                var player = Player.Instance;
                if (player == null || player.IsLevelComplete) continue;
                // A restart moves the bicycle: the camera gets a moment to come after it.
                if (pilot.State is not ("riding" or "waiting") || player.IsRagdollActive) { quietUntil = t + 1.5f; continue; }
                if (frame % Every != 0 || t < quietUntil) continue;
                var cam = ShowingCamera(player);
                if (cam == null) continue;
                frames++;
                var bike = player.Transform.Position;
                index = ride.Nearest(bike, index);
                float s = ride.Points[index].Distance;
                if (!IsBend(ride, s)) continue;
                bends++;
                if (Fault(cam, player.SceneObject, ride, s) is { } why)
                    faults.Add(string.Create(CultureInfo.InvariantCulture, $"{t:0.0} s, {s:0} m along the line ({cam.SceneObject.Name}): {why}"));
            }
            var outcome = PlayUI.Instance?.Outcome ?? RideOutcome.Riding;
            host.Quit();
            return new Sight(frames, bends, faults, outcome);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The ride camera in the picture: the chase camera, or the high view over a drop.</summary>
    private static Camera? ShowingCamera(Player p)
    {
        if (camSwitcher.Instance is { } s && s.IsActiveAndEnabled && s.backCamera is { IsActiveAndEnabled: true } back) return back;
        if (p.upCam?.GetComponent<Camera>() is { IsActiveAndEnabled: true } up) return up;
        return null;
    }

    private static float HeadingAt(TrackRide ride, float s)
    {
        var d = ride.At(s + 1f).Position - ride.At(s).Position;
        return MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
    }

    private static bool IsBend(TrackRide ride, float s)
    {
        float h0 = HeadingAt(ride, s);
        for (float d = 1f; d < Ahead && s + d + 1f < ride.Length; d += 1f)
            if (MathF.Abs(MathX.DeltaAngle(h0, HeadingAt(ride, s + d))) > BendDegrees) return true;
        return false;
    }

    /// <summary>Why the stretch ahead is not seen, or null when it is.</summary>
    private static string? Fault(Camera cam, SceneObject bike, TrackRide ride, float s)
    {
        // Each part of the bicycle and rider as its own box, turned with it: the outline that can hide
        // the line. (Skid marks left on the deck are not part of it.)
        var parts = bike.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.IsVisible && Vector3.Distance(r.WorldBounds.Center, bike.Transform.Position) < 2.5f && r.WorldBounds.Extents.Length() < 1.5f)
            .Select(r => (Box: r.Mesh!.Bounds, ToLocal: r.Transform.WorldToLocalMatrix)).ToList();
        var eye = cam.Transform.Position;
        int hidden = 0, count = 0;
        for (float d = 0f; d <= Ahead && s + d <= ride.Length; d += 1f)
        {
            count++;
            var p = ride.At(s + d).Position;
            var v = cam.WorldToViewportPoint(p);
            if (v.Z <= cam.Near || v.X < 0f || v.X > 1f || v.Y < 0f || v.Y > 1f)
                return string.Create(CultureInfo.InvariantCulture, $"the line {d:0} m ahead is out of the picture (viewport {v.X:0.00}, {v.Y:0.00}, depth {v.Z:0.0})");
            // The foot of a step down is hidden by the deck's own edge from any view behind: not the rider's doing.
            var sight = p - eye;
            float far = sight.Length() - 0.3f;
            if (far > 0f && StuntCycle.Engine.Physics.Physics.Raycast(eye, sight / sight.Length(), far)) continue;
            if (parts.Any(b => Blocks(b.Box, Vector3.Transform(eye, b.ToLocal), Vector3.Transform(p, b.ToLocal)))) hidden++;
        }
        if (hidden > HiddenShare * count + 0.01f)
            return $"{hidden} of {count} metres ahead are behind the bicycle and rider";
        return null;
    }

    /// <summary>Whether the sight line from eye to p (in the box's own frame) passes through the box before reaching p.</summary>
    private static bool Blocks(Bounds b, Vector3 eye, Vector3 p)
    {
        var dir = p - eye;
        float t0 = 0f, t1 = 0.98f;
        for (int a = 0; a < 3; a++)
        {
            float o = a == 0 ? eye.X : a == 1 ? eye.Y : eye.Z;
            float dd = a == 0 ? dir.X : a == 1 ? dir.Y : dir.Z;
            float lo = (a == 0 ? b.Center.X - b.Extents.X : a == 1 ? b.Center.Y - b.Extents.Y : b.Center.Z - b.Extents.Z);
            float hi = (a == 0 ? b.Center.X + b.Extents.X : a == 1 ? b.Center.Y + b.Extents.Y : b.Center.Z + b.Extents.Z);
            if (MathF.Abs(dd) < 1e-6f) { if (o < lo || o > hi) return false; continue; }
            float ta = (lo - o) / dd, tb = (hi - o) / dd;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta); t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }
}
