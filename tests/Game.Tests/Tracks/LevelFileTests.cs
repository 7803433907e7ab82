/*
 * Feeds good and bad level text to LevelFile and checks either the level that comes back or the
 * words in the LevelFormatException. Text cases go straight through Parse; cases about bytes,
 * links or size are written to a temporary folder by MakeBadFile and read with Load; pieces that
 * parse but cannot be laid go on to TrackBuilder in a headless host. The theory data pairs an
 * input with fragments its message must contain, so rewording a message means editing the tables
 * here. LevelProofTests also calls MakeBadFile, to hand such files to the game's command line.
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
    /// Pieces are numbered from 1 and a valid straight comes first, so the piece under test is
    /// reported as "piece 2". Both arguments are pasted in as raw text, which lets a case hold
    /// broken JSON, and extra must bring its own trailing comma.
    /// </summary>
    private static string Level(string pieces, string extra = "") =>
        $$"""{ "name": "Test", {{extra}} "track": [ { "piece": "straight", "length": 20 }, {{pieces}} ] }""";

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
        // Parse gets the name only as text to quote in the message; there is no bad.json on disk
        // here.
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(text, "bad.json"));
        foreach (var m in mentions) Assert.Contains(m, e.Message);
    }

    /// <summary>
    /// Each file here passes Parse, because its fields are acceptable one by one. The refusal comes
    /// from how they combine, such as a radius of 3 with a width of 8.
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
        // An empty scene means that whatever track parts the searches below find must have come
        // from the failed build.
        host.Engine.Scenes.Register("empty", () => { });
        host.LoadScene("empty");
        // Parsing stays outside Assert.Throws, so a file refused too early fails the test instead
        // of passing for the wrong reason.
        var level = LevelFile.Parse(text, "bad.json");
        var e = Assert.Throws<LevelFormatException>(() => TrackBuilder.Build(level));
        foreach (var m in mentions) Assert.Contains(m, e.Message);
        host.Step();
        // The track's object carries the level's name, which Level sets to "Test". The two
        // searches after this include inactive objects, so parts that were merely switched off
        // would be found as well.
        Assert.Null(SceneObject.Find("Track Test"));
        Assert.Empty(SceneObject.FindAllOfType<StuntCycle.Engine.Physics.Collider>(includeInactive: true));
        Assert.Empty(SceneObject.FindAllOfType<StuntCycle.Engine.Render.MeshRenderer>(includeInactive: true));
    }

    [Fact]
    public void TheShippedLevelsAreTheCatalogsTwentyWithItsTimeLimits()
    {
        var catalog = DataProvider.GetLevelsDataList();
        Assert.Equal(20, catalog.Count);
        foreach (var item in catalog)
        {
            // Loading by catalog id ties the two sources together: a changed time limit or name
            // must be changed in both the catalog and the level file.
            var level = LevelFile.LoadShipped(item.Id);
            Assert.Equal($"Level {item.Id}", level.Name);
            Assert.Equal(item.TimeSeconds, level.TimeSeconds);
        }
    }

    private static readonly string Valid = """{ "name": "Test", "track": [ { "piece": "straight", "length": 20 } ] }""";

    private static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    /// <summary>"é" as one Latin-1 byte, the way an editor set to another encoding saves it.</summary>
    private static byte[] Latin1(string text) => System.Text.Encoding.Latin1.GetBytes(text);

    private static string Pieces(int count, string piece) =>
        $$"""{ "name": "Test", "track": [ {{string.Join(", ", Enumerable.Repeat(piece, count))}} ] }""";

    /// <summary>Puts a bad level file of the named kind at the path.</summary>
    internal static void MakeBadFile(string kind, string path)
    {
        switch (kind)
        {
            case "fifo": Run("mkfifo", path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to /dev/urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            case "folder": Directory.CreateDirectory(path); break;
            // Dropping the closing brace of Valid lets a "pad" field be added and the object
            // closed again. The padding alone is MaxFileBytes long, so the JSON around it takes
            // the file over the limit while it stays well formed.
            case "over 1 MB":
                File.WriteAllText(path, Valid[..^1] + ", \"pad\": \"" + new string('x', (int)LevelFile.MaxFileBytes) + "\" }");
                break;
            // At about 39 bytes a piece this comes to some 3.9 million bytes, so the size limit
            // answers before the pieces are counted.
            case "100,000 pieces": File.WriteAllText(path, Pieces(100_000, """{ "piece": "straight", "length": 20 }""")); break;
            // One piece over the limit of 400, yet only about 11 kB, so the size limit cannot
            // answer first.
            case "401 pieces": File.WriteAllText(path, Pieces(401, """{ "piece": "checkpoint" }""")); break;
            // Ten pieces make 4600 m and the eleventh makes 5060 m, which is why the message must
            // name piece 11.
            case "5 km of track": File.WriteAllText(path, Pieces(11, """{ "piece": "straight", "length": 460 }""")); break;
            // The length counts for each roller: 30 rollers of 30 m are 900 m a piece, so five
            // pieces make 4500 m and the sixth reaches 5400 m. Counting 30 m a piece would give
            // just 180 m and let the file through.
            case "rollers laid end to end": File.WriteAllText(path, Pieces(6, """{ "piece": "rollers", "count": 30, "height": 0.3, "length": 30 }""")); break;
            case "Latin-1 name": File.WriteAllBytes(path, Latin1("""{ "name": "Café", "track": [ { "piece": "straight", "length": 20 } ] }""")); break;
            case "Latin-1 in a piece":
                File.WriteAllBytes(path, Latin1("{ \"name\": \"Test\",\n \"track\": [ { \"piece\": \"straight\", \"length\": 20 },\n { \"piece\": \"wall\", \"side\": \"gauche é\" } ] }"));
                break;
            // A comment belongs to no field, so the line number is the only place the message can
            // give.
            case "Latin-1 in a comment": File.WriteAllBytes(path, Latin1("{\n \"name\": \"Test\",\n // é\n \"track\": [ { \"piece\": \"straight\", \"length\": 20 } ] }")); break;
            // In a raw string the escape reaches the file as six plain ASCII characters. The bytes
            // are therefore valid UTF-8, and the fault shows only once the JSON string is
            // unescaped.
            case "lone surrogate": File.WriteAllText(path, """{ "name": "\ud800", "track": [ { "piece": "straight", "length": 20 } ] }"""); break;
            case "lone surrogate in a field name":
                File.WriteAllText(path, """{ "name": "Test", "track": [ { "piece": "straight", "length": 20 }, { "piece": "beam", "\udc00": 1, "length": 9 } ] }""");
                break;
            case "name twice": File.WriteAllText(path, """{ "name": "A", "name": "B", "track": [ { "piece": "straight", "length": 20 } ] }"""); break;
            case "length twice": File.WriteAllText(path, Level("""{ "piece": "straight", "length": 10, "length": 400 }""")); break;
            // With no second piece the track array ends in a trailing comma; the message must
            // still be about the repeated colour.
            case "colour twice": File.WriteAllText(path, Level("", """ "sky": { "top": "#101010", "top": "#202020" }, """)); break;
            case "escaped duplicate": File.WriteAllText(path, Level("""{ "piece": "beam", "length": 10, "\u006cength": 12 }""")); break;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Waits for the program to end so that its file exists before it is read, and checks the exit
    /// code so that a failed mkfifo is not taken for a fault in the loader.
    /// </summary>
    private static void Run(string program, string arg)
    {
        using var p = System.Diagnostics.Process.Start(program, arg)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Pairs a kind known to MakeBadFile with the expected words; the file itself is made inside
    /// the test.
    /// </summary>
    public static TheoryData<string, string[]> BadLevelFiles => new()
    {
        // read only when a regular file, opened without waiting on a pipe
        { "fifo", ["bad.json", "not a plain file"] },
        { "link to /dev/zero", ["bad.json", "not a plain file"] },
        { "link to /dev/urandom", ["bad.json", "not a plain file"] },
        { "folder", ["bad.json", "not a plain file"] },
        // what a track can be
        { "over 1 MB", ["bad.json", "at most 1048576 bytes"] },
        { "100,000 pieces", ["bad.json", "at most 1048576 bytes"] },
        { "401 pieces", ["bad.json", "level: field 'track'", "401 pieces", "at most 400"] },
        { "5 km of track", ["bad.json", "level: field 'track'", "piece 11 (straight)", "at most 5000 m"] },
        { "rollers laid end to end", ["bad.json", "level: field 'track'", "piece 6 (rollers)", "at most 5000 m"] },
        // text that is not UTF-8, named where it is
        { "Latin-1 name", ["bad.json", "level: field 'name'", "not UTF-8", "line 1"] },
        { "Latin-1 in a piece", ["bad.json", "piece 2 (wall): field 'side'", "not UTF-8", "line 3"] },
        { "Latin-1 in a comment", ["bad.json", "line 3", "not UTF-8"] },
        { "lone surrogate", ["bad.json", "level: field 'name'", "half a character"] },
        { "lone surrogate in a field name", ["bad.json", "piece 2 (beam)", "field name", "half a character"] },
        // a key written twice, of which the reader would keep one without a word
        { "name twice", ["bad.json", "level: field 'name'", "given twice"] },
        { "length twice", ["bad.json", "piece 2 (straight): field 'length'", "given twice"] },
        { "colour twice", ["bad.json", "sky: field 'top'", "given twice"] },
        { "escaped duplicate", ["bad.json", "piece 2 (beam): field 'length'", "given twice"] },
    };

    [Theory]
    [MemberData(nameof(BadLevelFiles))]
    public void ABadLevelFileOnDiskIsRefusedWithAClearMessage(string kind, string[] mentions)
    {
        string dir = Directory.CreateTempSubdirectory("level-files-").FullName;
        try
        {
            string path = Path.Combine(dir, "bad.json");
            MakeBadFile(kind, path);
            var e = Assert.Throws<LevelFormatException>(() => LevelFile.Load(path));
            foreach (var m in mentions) Assert.Contains(m, e.Message);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    public static TheoryData<string> GoodLevelFiles => new() { "link to a level", "byte-order mark", "at the limits", "text in UTF-8" };

    [Theory]
    [MemberData(nameof(GoodLevelFiles))]
    public void AGoodLevelFileLoads(string kind)
    {
        string dir = Directory.CreateTempSubdirectory("level-files-").FullName;
        try
        {
            string path = Path.Combine(dir, "good.json");
            string name = "Test";
            switch (kind)
            {
                // Links as such are allowed: this one ends at a regular file, unlike the links to
                // devices above.
                case "link to a level": File.CreateSymbolicLink(path, LevelFile.ShippedPath(20)); name = "Level 20"; break;
                case "byte-order mark": File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Utf8(Valid)]); break;
                // Both limits are inclusive: 400 pieces of 12.5 m make exactly 5000 m.
                case "at the limits": File.WriteAllText(path, Pieces(LevelFile.MaxPieces, """{ "piece": "checkpoint", "length": 12.5 }""")); break;
                // The bicycle is written as an escaped surrogate pair and the other characters as
                // UTF-8 bytes. Two matching halves make one character, so this must load where a
                // lone half is refused.
                case "text in UTF-8": File.WriteAllBytes(path, Utf8("""{ "name": "Café \ud83d\udeb2 ⛰", "track": [ { "piece": "straight", "length": 20 } ] }""")); name = "Café 🚲 ⛰"; break;
            }
            var level = LevelFile.Load(path);
            Assert.Equal(name, level.Name);
            Assert.NotEmpty(level.Pieces);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [MemberData(nameof(TrackBuilderTests.AllLevels), MemberType = typeof(TrackBuilderTests))]
    public void TheLengthLimitCountsATrackAsTheBuilderLaysIt(int n)
    {
        using var host = new HeadlessHost();
        float built = 0f;
        // The length is captured inside the scene's build callback, which LoadScene runs; until
        // then built is 0.
        host.Engine.Scenes.Register("t", () => built = TrackBuilder.BuildShipped(n).Ride.Length);
        host.LoadScene("t");
        // LaidLength covers the listed pieces only, so the pads the builder adds at both ends are
        // added here. For a built line of 1000 m the count may lie between 920 m and 1050 m.
        float counted = LevelFile.LoadShipped(n).Pieces.Sum(LevelFile.LaidLength) + TrackBuilder.StartPadLength + TrackBuilder.FinishPadLength;
        Assert.InRange(counted, built * 0.92f, built * 1.05f);
    }

    [Fact]
    public void AMissingFileIsAnIoErrorNotAFormatError()
    {
        // ThrowsAny also accepts subclasses such as FileNotFoundException, which Throws would
        // reject.
        Assert.ThrowsAny<IOException>(() => LevelFile.Load(Path.Combine(Path.GetTempPath(), "no-such-level-7f3a.json")));
    }
}
