using System.Numerics;
using StuntCycle.Content.Track;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Engine.Physics;
using Xunit.Abstractions;

namespace StuntCycle.Tests.Tracks;

/// <summary>How a track lies: it never runs through itself, its surfaces grip as written, and the levels open differently.</summary>
public class TrackLayoutTests(ITestOutputHelper output)
{
    private static string Track(string pieces, string extra = "") => $$"""{ "name": "Test", {{extra}} "track": [ {{pieces}} ] }""";

    public static TheoryData<string, string> CrossingTracks => new()
    {
        // The last straight runs through the first at the same height.
        { Track("""
            { "piece": "straight", "length": 40, "width": 4 }, { "piece": "curve", "angle": 180, "radius": 10 },
            { "piece": "straight", "length": 20 }, { "piece": "curve", "angle": 90, "radius": 10 }, { "piece": "straight", "length": 40 }
            """), "piece 5 (straight): field 'length': the deck runs through piece 1 (straight)" },
        // A full turn comes back onto its own start.
        { Track("""{ "piece": "straight", "length": 20 }, { "piece": "curve", "angle": 360, "radius": 12 }, { "piece": "straight", "length": 10 }"""),
            "piece 2 (curve): field 'angle': the deck runs through piece 1 (straight)" },
        // Back over the start pad, a metre lower: still the same height for a rider.
        { Track("""
            { "piece": "straight", "length": 10, "width": 4 }, { "piece": "curve", "angle": -180, "radius": 8 }, { "piece": "ramp", "length": 20, "rise": -1 },
            { "piece": "curve", "angle": -90, "radius": 6 }, { "piece": "straight", "length": 30 }
            """), "piece 5 (straight): field 'length': the deck runs through the start pad" },
    };

    [Theory]
    [MemberData(nameof(CrossingTracks))]
    public void ATrackThatCrossesItselfIsRefusedNamingThePiece(string text, string mention)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(text, "loop.json"));
        output.WriteLine(e.Message);
        Assert.StartsWith("loop.json: ", e.Message);
        Assert.Contains(mention, e.Message);
    }

    public static TheoryData<string> NearMisses => new()
    {
        // A hairpin whose return leg runs close beside the first.
        Track("""{ "piece": "straight", "length": 40, "width": 4 }, { "piece": "curve", "angle": 180, "radius": 3 }, { "piece": "straight", "length": 40 }"""),
        // A zig-zag's legs meet only at their corners.
        Track("""{ "piece": "straight", "length": 10 }, { "piece": "zigzag", "count": 8, "length": 12, "angle": 45, "radius": 3 }, { "piece": "straight", "length": 10 }"""),
        // Round and over the start, high enough to ride under.
        Track("""
            { "piece": "ramp", "length": 40, "rise": 7 }, { "piece": "curve", "angle": 180, "radius": 10 }, { "piece": "straight", "length": 20 },
            { "piece": "curve", "angle": 90, "radius": 10 }, { "piece": "straight", "length": 40 }
            """),
    };

    [Theory]
    [MemberData(nameof(NearMisses))]
    public void TracksThatComeCloseWithoutCrossingAreAccepted(string text)
    {
        var level = LevelFile.Parse(text, "near.json");
        Assert.NotEmpty(level.Pieces);
    }

    [Fact]
    public void TheLoadersPlanLiesWhereTheBuilderLaysTheDeck()
    {
        // The crossing check walks the pieces on its own: it must follow the deck that is built.
        for (int n = 1; n <= 20; n++)
        {
            var level = LevelFile.LoadShipped(n);
            var plan = TrackPlan.Walk(level);
            using var host = new HeadlessHost();
            TrackPoints? t = null;
            host.Engine.Scenes.Register("t", () => t = TrackBuilder.Build(level));
            host.LoadScene("t");
            var end = t!.Ride.Points[^1].Position;
            float miss = Vector3.Distance(plan[^1].Position, end);
            Assert.True(miss < 0.3f, $"level {n}: the plan ends {miss:0.00} m from the built track's end");
            // And along the way: every tenth plan point has deck right under it.
            for (int i = 0; i < plan.Count; i += 10)
            {
                // Nudged off the mesh's edges, forwards or back: a point at a jump's lip has deck only behind it.
                // An obstacle standing on the deck (barrels, crates) hides it from the ray and counts as deck.
                bool Deck(Vector3 nudge) => Physics.Raycast(plan[i].Position + MathX.Up + nudge, MathX.Down, out var hit, 1.2f)
                    && (hit.Distance > 0.9f || hit.Collider.SceneObject.Tag is "HurdleBlock" or "Hurdle");
                Assert.True(Deck(new Vector3(0.011f, 0f, 0.013f)) || Deck(new Vector3(-0.011f, 0f, -0.013f)),
                    $"level {n}: no deck under plan point {i} ({plan[i].Position}, piece {plan[i].Piece + 1})");
            }
        }
    }

    [Fact]
    public void GripIsReadFromTheLevelAndThePieceAndDefaultsToDryDeck()
    {
        var dry = LevelFile.Parse(Track("""{ "piece": "straight", "length": 20 }"""), "dry.json");
        Assert.Equal(1f, dry.Grip);
        Assert.True(float.IsNaN(dry.Pieces[0].Grip));
        var icy = LevelFile.Parse(Track("""{ "piece": "straight", "length": 20 }, { "piece": "beam", "length": 10, "grip": 0.8 }""", "\"grip\": 0.5,"), "icy.json");
        Assert.Equal(0.5f, icy.Grip);
        Assert.Equal(0.8f, icy.Pieces[1].Grip);
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(Track("""{ "piece": "straight", "length": 20, "grip": 0 }"""), "bad.json"));
        Assert.Contains("piece 1 (straight): field 'grip'", e.Message);
    }

    /// <summary>A bicycle's stopping distance on a straight deck of the given grip, from its cruise, front brake held.</summary>
    private static (float Distance, float Grip) StoppingDistance(float grip)
    {
        var level = LevelFile.Parse(Track($$"""{ "piece": "straight", "length": 200, "grip": {{grip.ToString(System.Globalization.CultureInfo.InvariantCulture)}} }"""), "brake.json");
        using var host = new HeadlessHost();
        StuntCycle.Scenes.Bicycles.SkidClip = () => null;
        StuntCycle.Scenes.LevelRide.Setup? setup = null;
        host.Engine.Scenes.Register("ride", () => setup = StuntCycle.Scenes.LevelRide.Build(level, 0, false));
        host.LoadScene("ride");
        var bike = setup!.Bike;
        var code = bike.GetComponent<StuntCycle.Bicycle.bicycle_code>()!;
        host.PressKey(KeyCode.UpArrow);
        for (int i = 0; i < 300; i++) host.Step(0.02f);
        host.ReleaseKey(KeyCode.UpArrow);
        float surface = code.coll_rearWheel.SurfaceGrip;
        host.PressKey(KeyCode.DownArrow);
        float z0 = bike.Transform.Position.Z;
        for (int i = 0; i < 400 && code.bikeSpeed > 0.05f; i++) host.Step(0.02f);
        return (bike.Transform.Position.Z - z0, surface);
    }

    [Fact]
    public void OnAnIcyDeckTheWheelsSlideFurtherWhenBraking()
    {
        var (dry, dryGrip) = StoppingDistance(1f);
        var (ice, iceGrip) = StoppingDistance(0.45f);
        output.WriteLine($"stopping from cruise: {dry:0.00} m on dry deck, {ice:0.00} m on ice");
        Assert.Equal(1f, dryGrip);
        Assert.Equal(0.45f, iceGrip);
        Assert.True(ice > dry * 1.25f, $"on ice the bicycle stopped in {ice:0.00} m against {dry:0.00} m on dry deck");
    }

    /// <summary>The kinds of the first pieces a rider meets (decorations beside the track left out).</summary>
    private static string Opening(LevelFile level, int count) =>
        string.Join(", ", level.Pieces.Where(p => p.Kind != "spinner").Take(count).Select(p => p.Kind));

    [Fact]
    public void NoTwoLevelsOpenAlike()
    {
        // Widths or lengths alone do not make an opening new: the kinds of the first four pieces must differ.
        const int first = 4;
        var seen = new Dictionary<string, int>();
        for (int n = 1; n <= 20; n++)
        {
            var level = LevelFile.LoadShipped(n);
            string opening = Opening(level, first);
            output.WriteLine($"level {n}: {opening}");
            Assert.False(seen.TryGetValue(opening, out int other), $"levels {other} and {n} open with the same {first} pieces: {opening}");
            seen[opening] = n;
        }
    }

    /// <summary>Pieces that test a rider most, hardest first.</summary>
    private static readonly string[] Hard = ["zigzag", "hammer", "slider", "bar", "kicker", "beam"];

    [Fact]
    public void NoLevelOpensWithItsHardestPiece()
    {
        for (int n = 1; n <= 20; n++)
        {
            var pieces = LevelFile.LoadShipped(n).Pieces.Where(p => p.Kind != "spinner").ToList();
            int hardest = pieces.Select(p => Array.IndexOf(Hard, p.Kind)).Where(i => i >= 0).DefaultIfEmpty(-1).Min();
            if (hardest < 0) continue;
            // The first two pieces are a warm-up: whatever the level's hardest kind is, it comes later.
            for (int i = 0; i < Math.Min(2, pieces.Count); i++)
                Assert.True(pieces[i].Kind != Hard[hardest], $"level {n} opens with its hardest piece, a {pieces[i].Kind} (piece {pieces[i].Index + 1})");
        }
    }
}
