/*
 * Tests the folder that holds the player's tracks, using a temporary directory for each test that
 * is deleted afterwards. Names are checked both as text and as resolved paths. Saving, recovery
 * and listing are then checked through the files left on disk, with documents made by
 * TrackDocument.
 */
using StuntCycle.Editor;

namespace StuntCycle.Tests.Editor;

/// <summary>The player's tracks folder: names made safe, invalid states kept out of the track file, bad files listed with their error.</summary>
public sealed class TrackStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("track-store-").FullName;
    /// <summary>
    /// Makes a new store on each access, so whatever two accesses share has to come from the folder
    /// itself.
    /// </summary>
    private TrackStore Store => new(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The second row traces the rules: slashes become underscores, giving .._.._etc_passwd, runs
    /// of dots shrink to one, and the leading dot goes, leaving _._etc_passwd. A name with nothing
    /// left becomes track.
    /// </summary>
    [Theory]
    [InlineData("My track", "My track")]
    [InlineData("../../etc/passwd", "_._etc_passwd")]
    [InlineData("..", "track")]
    [InlineData("a\\b/c", "a_b_c")]
    [InlineData("tab\there\nnl", "tab_here_nl")]
    [InlineData("   ", "track")]
    [InlineData(".hidden", "hidden")]
    [InlineData("name.", "name")]
    [InlineData("a..b", "a.b")]
    public void ANameBecomesASafeFileName(string name, string expected) => Assert.Equal(expected, TrackStore.SafeName(name));

    [Fact]
    public void ALongNameIsCappedWithoutSplittingACharacter()
    {
        // Each emoji takes two UTF-16 units, so the length limit falls in the middle of the first
        // one. A plain cut there would end on a lone high surrogate.
        string name = TrackStore.SafeName(new string('x', TrackStore.MaxNameLength - 1) + "😀😀");
        Assert.True(name.Length <= TrackStore.MaxNameLength);
        Assert.False(char.IsHighSurrogate(name[^1]));
    }

    [Fact]
    public void ANamedTrackStaysInsideTheFolder()
    {
        // The rooted name matters because Path.Combine drops the folder when its second part is an
        // absolute path.
        foreach (var name in new[] { "../x", "/abs/x", "..\\x", "a/../../b" })
            Assert.Equal(Store.Folder, Path.GetDirectoryName(Path.GetFullPath(Store.PathFor(name))));
    }

    [Fact]
    public void AnInvalidStateGoesOnlyToTheRecoveryCopy()
    {
        var store = Store;
        var doc = TrackDocument.New("t");
        Assert.True(store.Save("t", doc));
        string saved = File.ReadAllText(store.PathFor("t"));
        doc.SetField(0, "length", -5);
        store.SaveRecovery("t", doc);
        // The recovery copy is written before this refused save, so the asserts below also show
        // that the refusal leaves both files alone.
        Assert.False(store.Save("t", doc));
        Assert.Equal(saved, File.ReadAllText(store.PathFor("t")));
        Assert.Equal(doc.Text, store.Recovery("t"));
        var reopened = TrackDocument.Open(store.Recovery("t")!, "t.json");
        Assert.Equal(doc.Error, reopened.Error);
    }

    [Fact]
    public void ABadFileIsListedWithItsErrorBesideTheGoodOnes()
    {
        var store = Store;
        store.Save("good", TrackDocument.New("good"));
        File.WriteAllText(Path.Combine(store.Folder, "bad.json"), "{ \"name\": \"bad\", \"track\": [] }");
        // A recovery copy now exists for good, and the list must not show it as a third track.
        store.SaveRecovery("good", TrackDocument.New("good"));
        var list = store.List();
        Assert.Equal(["bad", "good"], list.Select(t => t.Name));
        Assert.Contains("at least one piece", list[0].Error);
        Assert.Null(list[0].Level);
        Assert.NotNull(list[1].Level);
    }

    [Fact]
    public void RenameDuplicateAndDeleteKeepToFreeNames()
    {
        var store = Store;
        store.Save("a", TrackDocument.New("a"));
        store.Save("b", TrackDocument.New("b"));
        Assert.False(store.Rename("a", "b"));
        Assert.True(store.Rename("a", "c"));
        // Numbering starts at 2 and takes the next free number, so a second copy of c becomes c 3.
        Assert.Equal("c 2", store.Duplicate("c"));
        Assert.Equal("c 3", store.Duplicate("c"));
        store.Delete("c");
        Assert.Equal(["b", "c 2", "c 3"], store.List().Select(t => t.Name));
    }
}
