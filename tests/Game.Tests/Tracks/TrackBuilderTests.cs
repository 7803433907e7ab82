using System.Numerics;
using StuntCycle.Content.Track;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Engine.Physics;
using StuntCycle.Engine.Render;
using StuntCycle.Level.Track;
using Xunit.Abstractions;

namespace StuntCycle.Tests.Tracks;

/// <summary>What a built track carries: its points, tags, volumes and merged meshes.</summary>
public class TrackBuilderTests(ITestOutputHelper output)
{
    private static (HeadlessHost Host, TrackPoints Track) Build(int level)
    {
        var host = new HeadlessHost();
        TrackPoints? t = null;
        host.Engine.Scenes.Register("track", () => t = TrackBuilder.BuildShipped(level));
        host.LoadScene("track");
        host.Step(0.02f);
        return (host, t!);
    }

    private static float DeckBelow(Vector3 p, out string tag)
    {
        // Off the deck mesh's edges: a ray exactly along a shared triangle edge can slip between the two.
        p += new Vector3(0.011f, 0f, 0.013f);
        Assert.True(Physics.Raycast(p, MathX.Down, out var hit, 5f), $"no deck under {p}");
        tag = hit.Collider.SceneObject.Tag;
        return hit.Distance;
    }

    public static TheoryData<int> AllLevels => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20 };

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void EveryLevelCarriesItsPointsTagsAndVolumes(int n)
    {
        var (host, t) = Build(n);
        using var owner = host;
        var level = LevelFile.LoadShipped(n);

        // The bicycle's start: tyres on the deck, facing along the ride line.
        var start = t.BicycleStartPoint.Transform;
        Assert.InRange(DeckBelow(start.Position, out _), TrackBuilder.BikeOriginHeight - 0.05f, TrackBuilder.BikeOriginHeight + 0.05f);
        var along = t.Ride.At(30f).Position - start.Position;
        Assert.True(Vector3.Dot(Vector3.Normalize(along with { Y = 0 }), start.Forward) > 0.9f);

        // Checkpoints: one per checkpoint piece, in ride order, each pose on the deck and facing the ride.
        Assert.Equal(level.Pieces.Count(p => p.Kind == "checkpoint"), t.CheckPoints.Count);
        float last = -1f;
        foreach (var cp in t.CheckPoints)
        {
            Assert.Equal("CheckPoint", cp.Tag);
            Assert.InRange(DeckBelow(cp.Transform.Position + MathX.Up, out _), 0.95f, 1.05f);
            int k = t.Ride.Nearest(cp.Transform.Position, 0, t.Ride.Points.Count);
            Assert.True(t.Ride.Points[k].Distance > last);
            last = t.Ride.Points[k].Distance;
            var next = t.Ride.At(t.Ride.Points[k].Distance + 3f).Position - cp.Transform.Position;
            Assert.True(Vector3.Dot(Vector3.Normalize(next with { Y = 0 }), cp.Transform.Forward) > 0.9f);
        }

        // The finish and its camera; the start camera is carried, switched off.
        Assert.Equal("EndPoint", t.EndPoint.Tag);
        Assert.True(t.EndPoint.GetComponent<Collider>()!.IsTrigger);
        Assert.False(t.EndPointCamera.ActiveSelf);
        Assert.NotNull(t.EndPointCamera.GetComponent<Camera>());
        Assert.False(t.StartCamera.ActiveSelf);

        // A fall-off volume under every point of the ride line, below the deck.
        var falls = SceneObject.FindAllWithTag("GameOver");
        foreach (var p in t.Ride.Points)
        {
            bool under = falls.Any(f =>
            {
                var c = f.GetComponent<BoxCollider>()!;
                var local = f.Transform.InverseTransformPoint(p.Position with { Y = f.Transform.Position.Y });
                return c.IsTrigger && MathF.Abs(local.X) < c.Size.X / 2 && MathF.Abs(local.Z) < c.Size.Z / 2
                    && f.Transform.Position.Y + c.Size.Y / 2 < p.Position.Y - 2f;
            });
            Assert.True(under, $"level {n}: nothing catches a fall at {p.Position}");
        }

        // Moving hurdles are kinematic bodies tagged to crash a rider; loose crates wait kinematic in their trigger.
        foreach (var z in t.Ride.Hazards)
        {
            Assert.Equal("MovingHurdle", z.Object.Tag);
            Assert.True(z.Object.GetComponent<Rigidbody>()!.IsKinematic);
        }
        foreach (var pile in SceneObject.FindAllWithTag("Hurdle"))
        {
            Assert.True(pile.GetComponent<Collider>()!.IsTrigger);
            Assert.All(pile.Transform.Children, c => Assert.True(c.SceneObject.GetComponent<Rigidbody>()!.IsKinematic));
        }
        Assert.InRange(t.BuildMilliseconds, 0, 5000);
    }

    [Fact]
    public void ATallWallStandsInTheRidersForwardRayAndTheStaticTrackIsAFewDraws()
    {
        var (host, t) = Build(5);
        using var owner = host;
        var walls = SceneObject.FindAllWithTag("HurdleBlock").Where(w => w.Name == "wall").ToList();
        Assert.NotEmpty(walls);
        // Straight at a wall from its front, at riding height: the ray must see it.
        var wall = walls[0].Transform;
        var from = wall.Position - wall.Forward * 0.6f;
        from.Y = wall.Position.Y - 1.1f + TrackBuilder.BikeOriginHeight + 1f;
        Assert.True(Physics.Raycast(from, wall.Forward, out var h, 0.48f) && h.Collider.SceneObject.Tag == "HurdleBlock");

        int draws = t.Root.GetComponentsInChildren<MeshRenderer>().Count(r => r.IsVisible && !r.SceneObject.Transform.IsChildOf(SceneObject.Find("moving")!.Transform));
        output.WriteLine($"static draws {draws}, built in {t.BuildMilliseconds:0.0} ms");
        Assert.InRange(draws, 1, 60);
    }
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void GuardRailsAreFewBarsEachWithALineAlongIt(int n)
    {
        var (host, t) = Build(n);
        using var owner = host;
        var renderers = t.Root.GetComponentsInChildren<MeshRenderer>();
        var rails = renderers.Where(r => r.SceneObject.Name == "rails").ToList();
        Assert.NotEmpty(rails);
        int bars = rails.Sum(r => r.Mesh!.TriangleCount / 8); // a bar is four quads
        int lines = 0;
        float lineLength = 0f;
        {
            foreach (var l in renderers.Where(x => x.Mesh!.Lines))
            {
                Assert.Null(l.Mesh!.Validate());
                Assert.False(l.CastShadows);
                Assert.Same(rails[0].SharedMaterial, l.SharedMaterial);
                lines += l.Mesh.LineCount;
                for (int i = 0; i < l.Mesh.Indices.Length; i += 2)
                    lineLength += Vector3.Distance(l.Mesh.Vertices[l.Mesh.Indices[i]], l.Mesh.Vertices[l.Mesh.Indices[i + 1]]);
            }
        }
        Assert.Equal(bars, lines);
        // Laid a metre at a time, the tubes' bars would average under a metre with the short posts among them.
        output.WriteLine($"level {n}: {bars} bars, {lineLength / lines:0.00} m each on average");
        Assert.True(lineLength / lines > 1.1f, $"{lineLength / lines:0.00} m a bar");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(20)]
    public void FarRailsAreFewerBarsInTheSamePlace(int n)
    {
        var (host, t) = Build(n);
        using var owner = host;
        var rails = t.Root.GetComponentsInChildren<MeshRenderer>().Where(r => r.SceneObject.Name == "rails").ToList();
        Assert.NotEmpty(rails);
        long near = 0, far = 0;
        foreach (var r in rails)
        {
            var f = r.FarMesh;
            Assert.NotNull(f);
            Assert.Null(f.Validate());
            Assert.Equal(TrackBuilder.FarRailDistance, r.FarDistance);
            Assert.True(f.TriangleCount <= r.Mesh!.TriangleCount, $"{f.TriangleCount} far against {r.Mesh.TriangleCount}");
            // The coarser tubes stray a few centimetres at most, and only posts are left out: the far
            // piece lies in the near one's box and spans nearly all of it.
            Bounds a = r.Mesh.Bounds, b = f.Bounds;
            var slack = new Vector3(0.05f);
            Assert.True(Vector3.Min(b.Min, a.Min - slack) == a.Min - slack && Vector3.Max(b.Max, a.Max + slack) == a.Max + slack, $"{b} outside {a}");
            Assert.True(b.Size.Length() > a.Size.Length() * 0.9f, $"{b} against {a}");
            near += r.Mesh.TriangleCount;
            far += f.TriangleCount;
        }
        output.WriteLine($"level {n}: {near} triangles near, {far} far");
        Assert.True(far < near * 0.8f, $"{far} far against {near} near");
    }
}
