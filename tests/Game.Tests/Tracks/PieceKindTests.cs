using System.Numerics;
using StuntCycle.Content.Track;
using StuntCycle.Engine.Hosting;

namespace StuntCycle.Tests.Tracks;

/// <summary>
/// Every kind of piece the reader knows agrees with itself: the metres it counts, the deck the
/// builder lays and the plan the crossing check walks. A new kind must be given its fields here.
/// </summary>
public class PieceKindTests
{
    /// <summary>The fields each kind cannot do without.</summary>
    private static readonly Dictionary<string, string> Required = new()
    {
        ["straight"] = "\"length\": 20", ["ramp"] = "\"length\": 20, \"rise\": 2", ["curve"] = "\"angle\": 90, \"radius\": 12",
        ["kicker"] = "\"lip\": 0.6, \"gap\": 2", ["rollers"] = "\"count\": 3, \"height\": 0.3", ["stairs"] = "\"count\": 4, \"step\": 0.15",
        ["drop"] = "\"height\": 0.5", ["beam"] = "\"length\": 10", ["zigzag"] = "\"count\": 2, \"length\": 6", ["crates"] = "",
        ["wall"] = "\"side\": \"left\"", ["barrels"] = "", ["hammer"] = "", ["slider"] = "", ["bar"] = "", ["checkpoint"] = "",
        ["spinner"] = "\"side\": \"right\"",
    };

    public static TheoryData<string> Kinds => new(LevelFile.Kinds.Keys);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AKindCountsBuildsAndWalksTheSameTrack(string kind)
    {
        Assert.True(Required.TryGetValue(kind, out string? fields), $"no fields for '{kind}' in this test");
        string piece = fields.Length == 0 ? $"{{ \"piece\": \"{kind}\" }}" : $"{{ \"piece\": \"{kind}\", {fields} }}";
        var level = LevelFile.Parse($$"""{ "name": "T", "track": [ { "piece": "straight", "length": 20 }, {{piece}}, { "piece": "straight", "length": 10 } ] }""", "t.json");
        Assert.Equal(kind, level.Pieces[1].Kind);

        using var host = new HeadlessHost();
        TrackPoints? t = null;
        host.Engine.Scenes.Register("t", () => t = TrackBuilder.Build(level));
        host.LoadScene("t");
        var ride = t!.Ride;

        var plan = TrackPlan.Walk(level);
        float miss = Vector3.Distance(plan[^1].Position, ride.Points[^1].Position);
        Assert.True(miss < 0.3f, $"{kind}: the plan ends {miss:0.00} m from the built track's end");

        float counted = level.Pieces.Sum(LevelFile.LaidLength) + TrackBuilder.StartPadLength + TrackBuilder.FinishPadLength;
        Assert.InRange(ride.Length, counted * 0.97f - 1f, counted * 1.03f + 1f);
    }
}
