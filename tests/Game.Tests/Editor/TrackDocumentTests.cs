/*
 * Exercises the track document without a scene: edits, undo and redo, copy and paste, and the
 * loader's verdict after each change. The tests start either from a shipped level or from a new
 * document filled piece by piece, and compare the JSON text before and after to see exactly what
 * an edit did. Error, ErrorPiece and ErrorField describe the current text, while Valid keeps the
 * last track that passed.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using StuntCycle.Content.Track;
using StuntCycle.Editor;
using StuntCycle.Tests.Tracks;

namespace StuntCycle.Tests.Editor;

/// <summary>Editing a track: every change checked by the loader, undone and redone, errors placed on their piece and field.</summary>
public class TrackDocumentTests
{
    /// <summary>
    /// Reads the level from disk at each call, so an edit in one test cannot reach another.
    /// </summary>
    private static TrackDocument Shipped(int level) =>
        TrackDocument.Open(File.ReadAllText(LevelFile.ShippedPath(level)), $"level{level:00}.json");

    [Theory]
    [MemberData(nameof(TrackBuilderTests.AllLevels), MemberType = typeof(TrackBuilderTests))]
    public void AShippedLevelSavedUnchangedBuildsTheSameTrack(int n)
    {
        var doc = Shipped(n);
        Assert.True(doc.IsValid, doc.Error);
        // The saved text goes through the loader again and the digests of the two tracks are
        // compared, so a difference in JSON layout alone does not fail the test.
        var reread = LevelFile.Parse(doc.Text, "copy.json");
        Assert.Equal(TrackDigestTests.Digest(LevelFile.LoadShipped(n)), TrackDigestTests.Digest(reread));
    }

    /// <summary>
    /// Each edit has to alter the text of level 3, because the test first asserts that before and
    /// after differ. A null value removes the field.
    /// </summary>
    public static TheoryData<string, Action<TrackDocument>> Edits => new()
    {
        { "field", d => d.SetField(1, "length", 33) },
        { "remove field", d => d.SetField(0, "width", null) },
        { "level field", d => d.SetLevelField("sky.fogEnd", 900) },
        { "kind", d => d.SetKind(1, "beam") },
        { "insert", d => d.Insert(1, TrackDocument.NewPiece("rollers")) },
        { "delete", d => d.Delete(2) },
        { "move", d => d.Move(1, 1) },
        { "paste", d => d.Paste(0, d.Copy(3)) },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void EveryChangeIsUndoneAndRedoneExactly(string what, Action<TrackDocument> edit)
    {
        var doc = Shipped(3);
        string before = doc.Text;
        edit(doc);
        string after = doc.Text;
        Assert.NotEqual(before, after);
        Assert.True(doc.Undo(), what);
        Assert.Equal(before, doc.Text);
        Assert.True(doc.Redo(), what);
        Assert.Equal(after, doc.Text);
        // One edit makes one step, so after a single redo nothing is left to redo.
        Assert.False(doc.Redo());
    }

    [Fact]
    public void UndoReachesBackThroughEveryStepAndANewChangeDropsTheRedos()
    {
        var doc = Shipped(3);
        var states = new List<string> { doc.Text };
        // The lengths run from 10 to 39 and each differs from the one before; setting an equal
        // value would add no step and put the list out of line with the history.
        for (int i = 0; i < 30; i++)
        {
            doc.SetField(0, "length", 10 + i);
            states.Add(doc.Text);
        }
        // The last of the 31 states is the current one, so the walk back starts at index 29 and
        // ends at the opened text, index 0.
        for (int i = states.Count - 2; i >= 0; i--)
        {
            Assert.True(doc.Undo());
            Assert.Equal(states[i], doc.Text);
        }
        Assert.False(doc.Undo());
        // One redo of thirty leaves 29 waiting, so the edit that follows has something to drop.
        doc.Redo();
        doc.SetField(1, "width", 4);
        Assert.False(doc.CanRedo);
    }

    [Fact]
    public void SettingAFieldToWhatItHoldsIsNoStep()
    {
        var doc = Shipped(3);
        // A JSON node can have only one parent, so a clone is passed in. It also means the values
        // must be compared by content, not by reference.
        doc.SetField(0, "length", doc.Field(0, "length")!.DeepClone());
        Assert.False(doc.CanUndo);
    }

    /// <summary>
    /// Each row holds the field to set, the value that breaks it and a part of the expected error.
    /// </summary>
    public static TheoryData<string, JsonNode, string> Breaks => new()
    {
        // out of the field's range, a curve too tight, a deck steeper than a bicycle climbs
        { "gap", 25, "out of range" },
        { "radius", 1, "out of range" },
        { "rise", 40, "steeper" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void AnImpossibleChangeIsMarkedOnItsPieceAndFieldAndTheLastGoodTrackStays(string field, JsonNode value, string problem)
    {
        var doc = TrackDocument.New("t");
        // Picks a kind that has the field: gap is set on a kicker, radius on a curve and rise on a
        // ramp.
        var kind = field switch { "gap" => "kicker", "radius" => "curve", _ => "ramp" };
        doc.Insert(1, TrackDocument.NewPiece(kind));
        doc.Insert(2, TrackDocument.NewPiece("straight"));
        Assert.True(doc.IsValid, doc.Error);
        // The track is known to be valid here, so the error that follows comes from the one field
        // set. The same object must still be held while the text is invalid.
        var good = doc.Valid;
        doc.SetField(1, field, value);
        Assert.False(doc.IsValid);
        Assert.Contains(problem, doc.Error);
        Assert.Equal(1, doc.ErrorPiece);
        Assert.Equal(field, doc.ErrorField);
        Assert.Same(good, doc.Valid);
        doc.Undo();
        Assert.True(doc.IsValid);
        Assert.Null(doc.ErrorPiece);
    }

    [Fact]
    public void ATrackThatRunsIntoItselfIsRefused()
    {
        var doc = TrackDocument.New("t");
        // Four curves of 90 degrees add up to 360, and with equal radii they close a circle, so
        // the straight added after them runs over track already laid.
        for (int i = 0; i < 4; i++)
        {
            doc.Insert(doc.PieceCount, TrackDocument.NewPiece("curve"));
            doc.SetField(doc.PieceCount - 1, "angle", 90);
            doc.SetField(doc.PieceCount - 1, "radius", 10);
        }
        doc.Insert(doc.PieceCount, TrackDocument.NewPiece("straight"));
        Assert.False(doc.IsValid);
        Assert.NotNull(doc.ErrorPiece);
    }

    /// <summary>
    /// Taken from the loader's own table, so a kind added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> Kinds => new(LevelFile.Kinds.Keys);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryKindInsertsAsAValidPieceAndKindChangesKeepTheTrackValid(string kind)
    {
        var doc = TrackDocument.New("t");
        doc.Insert(1, TrackDocument.NewPiece(kind));
        doc.Insert(2, TrackDocument.NewPiece("straight"));
        Assert.True(doc.IsValid, doc.Error);
        // Going to straight and back makes the kind change fill in what the piece needs. For the
        // straight row both calls set the kind it already has.
        doc.SetKind(1, "straight");
        doc.SetKind(1, kind);
        Assert.True(doc.IsValid, doc.Error);
        Assert.Equal(kind, doc.KindOf(1));
    }

    /// <summary>
    /// The rows fail at different depths: text that does not parse, JSON that is not an object, and
    /// an object without a kind.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"name\": \"x\"}")]
    public void PastingWhatIsNotAPieceChangesNothing(string text)
    {
        var doc = Shipped(3);
        Assert.False(doc.Paste(0, text));
        Assert.False(doc.CanUndo);
    }

    [Fact]
    public void MovingPastAnEndIsRefused()
    {
        var doc = Shipped(3);
        // The second argument is an offset, so these ask for index -1 and for one past the last
        // piece. A refused move must leave no undo step.
        Assert.False(doc.Move(0, -1));
        Assert.False(doc.Move(doc.PieceCount - 1, 1));
        Assert.False(doc.CanUndo);
    }

    [Fact]
    public void AFieldChangeOnTheLongestLevelIsCheckedQuickly()
    {
        // The loader's check is the editor's part of a rebuild; a loose bound catches it going quadratic.
        var doc = Shipped(20);
        var clock = Stopwatch.StartNew();
        // Twenty changes within 5 s allow 250 ms for each, with the loader's check included.
        for (int i = 0; i < 20; i++) doc.SetField(0, "length", 10 + i);
        Assert.True(clock.Elapsed.TotalSeconds < 5, $"{clock.Elapsed.TotalMilliseconds / 20:0.0} ms a change");
    }
}
