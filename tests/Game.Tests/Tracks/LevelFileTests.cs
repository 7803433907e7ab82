/*
 * Checks how level text becomes a LevelFile and how each stage refuses bad input. Table rows pair
 * a text with fragments that must all appear in the LevelFormatException message: one table for
 * texts that Parse rejects, another for texts that pass Parse and fail in TrackBuilder.Build. The
 * other tests read from disk, comparing shipped levels with the catalogue and asking for a path
 * that does not exist.
 */
using StuntCycle.Content.Track;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;

namespace StuntCycle.Tests.Tracks;

/// <summary>Reading level files: the shipped twenty, and bad files that must be refused with the file, piece and field named.</summary>
public class LevelFileTests
{
    /// <summary>
    /// Puts a valid straight first, so the piece under test is reported as piece 2, counting from
    /// one. The extra text lands between two fields and must bring its own trailing comma.
    /// </summary>
    private static string Level(string pieces, string extra = "") =>
        $$"""{ "name": "Test", {{extra}} "track": [ { "piece": "straight", "length": 20 }, {{pieces}} ] }""";

    /// <summary>
    /// A misspelt required field is reported as the missing one ('length'), while a misspelt
    /// optional field is reported under its own spelling ('widht'). The ramp rising 5 over 10 has a
    /// slope of 0.5, which must be refused. The last row lacks its closing brace, so only the file
    /// can be named.
    /// </summary>
    public static TheoryData<string, string[]> BadFiles => new()
    {
        // missing field, wrong type, negative width, unknown piece, NaN (as JSON cannot write it, and as text)
        { Level("""{ "piece": "ramp", "rise": 2 }"""), ["bad.json", "piece 2 (ramp)", "'length'", "missing"] },
        { Level("""{ "piece": "straight", "length": "long" }"""), ["bad.json", "piece 2 (straight)", "'length'", "number"] },
        { Level("""{ "piece": "straight", "length": 10, "width": -3 }"""), ["bad.json", "piece 2 (straight)", "'width'", "-3", "out of range"] },
        { Level("""{ "piece": "loop", "length": 10 }"""), ["bad.json", "piece 2", "'piece'", "unknown piece 'loop'"] },
        { Level("""{ "piece": "curve", "angle": NaN, "radius": 10 }"""), ["bad.json", "piece 2 (curve)", "'angle'", "finite"] },
        { Level("""{ "piece": "curve", "angle": "NaN", "radius": 10 }"""), ["bad.json", "piece 2 (curve)", "'angle'", "finite"] },
        { Level("""{ "piece": "kicker", "lip": 1, "gap": Infinity }"""), ["bad.json", "piece 2 (kicker)", "'gap'", "finite"] },
        // a misspelt field is not silently ignored
        { Level("""{ "piece": "straight", "lenght": 10 }"""), ["bad.json", "piece 2 (straight)", "'length'", "missing"] },
        { Level("""{ "piece": "straight", "length": 10, "widht": 2 }"""), ["bad.json", "piece 2 (straight)", "'widht'", "not a field"] },
        { Level("""{ "piece": "ramp", "length": 10, "rise": 5 }"""), ["bad.json", "piece 2 (ramp)", "'rise'", "steeper"] },
        { Level("""{ "piece": "stairs", "count": 2.5, "step": 0.2 }"""), ["bad.json", "piece 2 (stairs)", "'count'", "whole number"] },
        { Level("""{ "piece": "wall", "side": "up" }"""), ["bad.json", "piece 2 (wall)", "'side'", "'up'"] },
        { Level("\"oops\""), ["bad.json", "piece 2", "object"] },
        { """{ "track": [] }""", ["bad.json", "'name'", "missing"] },
        { """{ "name": "x", "track": [] }""", ["bad.json", "'track'", "at least one piece"] },
        { """{ "name": "x", "sky": { "top": "blue" }, "track": [ { "piece": "straight", "length": 5 } ] }""", ["bad.json", "sky", "'top'", "#rrggbb"] },
        { """{ "name": "x", "track": [ { "piece": "straight", "length": 5 } ] """, ["bad.json", "not valid JSON"] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileIsRefusedNamingTheFilePieceAndField(string text, string[] mentions)
    {
        // The second argument is just the name the message must quote; no such file is opened.
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(text, "bad.json"));
        foreach (var m in mentions) Assert.Contains(m, e.Message);
    }

    /// <summary>
    /// These are well formed and fail only once laid out: for the curve, half the width is 4, more
    /// than the radius of 3.
    /// </summary>
    public static TheoryData<string, string[]> UnbuildableFiles => new()
    {
        { Level("""{ "piece": "kicker", "lip": 0.4, "gap": 8 }"""), ["piece 2 (kicker)", "'gap'", "too far to jump"] },
        { Level("""{ "piece": "curve", "angle": 90, "radius": 3, "width": 8 }"""), ["piece 2 (curve)", "'radius'", "too tight"] },
        { Level("""{ "piece": "wall", "side": "left", "opening": 4.5, "width": 5 }"""), ["piece 2 (wall)", "'opening'"] },
    };

    [Theory]
    [MemberData(nameof(UnbuildableFiles))]
    public void APieceThatCannotBeLaidLeavesNothingBuilt(string text, string[] mentions)
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("empty", () => { });
        host.LoadScene("empty");
        // Parsing stays outside the Assert.Throws, so a refusal here fails the test and the
        // expected exception can come only from Build.
        var level = LevelFile.Parse(text, "bad.json");
        var e = Assert.Throws<LevelFormatException>(() => TrackBuilder.Build(level));
        foreach (var m in mentions) Assert.Contains(m, e.Message);
        // A frame runs before the search, so removals left to the next step are not mistaken for
        // leftovers.
        host.Step();
        Assert.Null(SceneObject.Find("Track Test"));
        Assert.Empty(SceneObject.FindAllOfType<StuntCycle.Engine.Physics.Collider>(includeInactive: true));
        Assert.Empty(SceneObject.FindAllOfType<StuntCycle.Engine.Render.MeshRenderer>(includeInactive: true));
    }

    [Fact]
    public void TheShippedLevelsAreTheCatalogsTwentyWithItsTimeLimits()
    {
        var catalog = DataProvider.GetLevelsDataList();
        // Without the count, an empty catalogue would pass the loop below unchecked.
        Assert.Equal(20, catalog.Count);
        foreach (var item in catalog)
        {
            var level = LevelFile.LoadShipped(item.Id);
            Assert.Equal($"Level {item.Id}", level.Name);
            Assert.Equal(item.TimeSeconds, level.TimeSeconds);
        }
    }

    [Fact]
    public void AMissingFileIsAnIoErrorNotAFormatError()
    {
        // ThrowsAny accepts subclasses such as FileNotFoundException, where Throws would demand
        // IOException itself.
        Assert.ThrowsAny<IOException>(() => LevelFile.Load(Path.Combine(Path.GetTempPath(), "no-such-level-7f3a.json")));
    }
}
