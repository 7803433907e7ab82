/*
 * Drives the editor scene on a headless host through key taps and direct view calls, then reads
 * the outcome from the session, its document and the scene objects. Open starts a host on a
 * shipped level and hands it over with the session, while View and Shown look the live objects up
 * again at each call, so they follow a change of scene. An input takes effect only once frames are
 * stepped, so the tests step the host before they assert.
 */
using System.Diagnostics;
using StuntCycle.Content.Track;
using StuntCycle.Editor;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Launch;
using StuntCycle.Scenes;
using Xunit.Abstractions;

namespace StuntCycle.Tests.Editor;

/// <summary>The editor scene driven by keys headless: selection, an invalid change kept off screen, undo, a test ride and back.</summary>
public class EditorSceneTests(ITestOutputHelper output)
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it, which the tests do with a using on
    /// the discard name. Two frames are stepped first so that the scene is running before a test
    /// looks for its objects.
    /// </summary>
    private static (HeadlessHost Host, EditorSession Session) Open(int level)
    {
        var host = new HeadlessHost();
        var doc = TrackDocument.Open(File.ReadAllText(LevelFile.ShippedPath(level)), $"level{level:00}.json");
        var session = EditorLaunch.Open(host, doc, $"level{level:00}");
        host.StepFrames(2);
        return (host, session);
    }

    private static EditorView View() => SceneObject.Find("editor")!.GetComponent<EditorView>()!;

    /// <summary>
    /// Throws rather than returning null, so that comparing two shown tracks cannot pass because
    /// both are missing.
    /// </summary>
    private static SceneObject Shown() => View().ShownTrack ?? throw new InvalidOperationException("no track on screen");

    [Fact]
    public void AnInvalidChangeIsMarkedOnItsPieceWhileTheLastValidTrackStaysAndUndoBringsItBack()
    {
        var (host, session) = Open(3);
        using var _ = host;
        // Three presses move the selection from piece 0 to piece 3. Each tap gets a frame of its
        // own so that it counts as a separate press.
        host.Tap(KeyCode.DownArrow); host.StepFrames(1);
        host.Tap(KeyCode.DownArrow); host.StepFrames(1);
        host.Tap(KeyCode.DownArrow); host.StepFrames(1);
        Assert.Equal(3, session.Selected);
        Assert.Equal("kicker", session.Document!.KindOf(3));
        string validBefore = session.Document.ValidText!;
        var trackBefore = Shown();

        // A drop of 5 lies outside the kicker's range, so the document takes the change but fails
        // its check.
        View().SetField("drop", System.Text.Json.Nodes.JsonValue.Create(5));
        host.StepFrames(2);
        Assert.False(session.Document.IsValid);
        Assert.Equal(3, session.Document.ErrorPiece);
        Assert.Equal("drop", session.Document.ErrorField);
        Assert.Same(trackBefore, Shown()); // not rebuilt: the last valid track stays
        Assert.Equal(validBefore, session.Document.ValidText);
        // The row's text object is kept and read again after the undo, so the mark has to be
        // cleared on this same object.
        var row = SceneObject.Find("Piece3")!.GetComponentInChildren<StuntCycle.Engine.UI.Text>()!;
        Assert.Contains("(!)", row.Value);
        Assert.Contains("out of range", SceneObject.Find("Error")!.GetComponent<StuntCycle.Engine.UI.Text>()!.Value);

        // Control stays down for the frame in which Z is handled, and is released only afterwards;
        // releasing it earlier would leave a plain Z.
        host.PressKey(KeyCode.LeftControl); host.Tap(KeyCode.Z); host.StepFrames(1); host.ReleaseKey(KeyCode.LeftControl); host.StepFrames(1);
        Assert.True(session.Document.IsValid);
        Assert.Equal(validBefore, session.Document.Text);
        Assert.DoesNotContain("(!)", row.Value);
        // Redo brings the invalid text back as well: history holds each edit, whether or not it
        // passed the check.
        host.PressKey(KeyCode.LeftControl); host.Tap(KeyCode.Y); host.StepFrames(1); host.ReleaseKey(KeyCode.LeftControl); host.StepFrames(1);
        Assert.False(session.Document.IsValid);
    }

    [Fact]
    public void AValidChangeIsBuiltAndShown()
    {
        var (host, session) = Open(3);
        using var _ = host;
        var before = Shown();
        var view = View();
        view.Nudge(0, 1); // the first straight's length, 30 to 31
        host.StepFrames(1);
        Assert.Equal(31, session.Document!.Field(0, "length")!.GetValue<long>());
        // A rebuild makes a new root object, so a different reference shows that the track was
        // built again.
        Assert.NotSame(before, Shown());
        output.WriteLine($"level 3: a field change rebuilt the shown track in {view.LastRebuildMs:0.0} ms");
    }

    /// <summary>
    /// A null for the written text means the field is gone: an empty entry removes it, and the
    /// check then reports length. A word is kept as a JSON string, so the error can name its field,
    /// and spaces around a number are dropped.
    /// </summary>
    [Theory]
    // The first piece of level 3 is a straight of 30 m; its first field row is its length.
    [InlineData("42", "42", null)]
    [InlineData(" 12.5 ", "12.5", null)]
    [InlineData("long", "\"long\"", "field 'length'")]
    [InlineData("", null, "field 'length'")]
    public void ATypedValueIsANumberAWordOrTheDefault(string typed, string? written, string? error)
    {
        var (host, session) = Open(3);
        using var _ = host;
        View().Typed(0, typed);
        host.StepFrames(1);
        Assert.Equal(written, session.Document!.Field(0, "length")?.ToJsonString());
        Assert.Equal(error == null, session.Document.IsValid);
        if (error != null) Assert.Contains(error, session.Document.Error);
    }

    [Fact]
    public void EnterRidesTheTrackAndEscapeComesBackWithTheSameSelectionAndHistory()
    {
        var (host, session) = Open(3);
        using var _ = host;
        View().Select(5);
        // The nudge leaves one step in the history, which the undo after the ride depends on.
        View().Nudge(0, 1);
        host.StepFrames(1);
        string text = session.Document!.Text;

        var clock = Stopwatch.StartNew();
        host.Tap(KeyCode.Return);
        host.StepUntil(() => host.Engine.Scenes.Active.Name == EditorScene.RideSceneName, 10f);
        double enter = clock.Elapsed.TotalMilliseconds;
        Assert.Equal(EditorScene.RideSceneName, host.Engine.Scenes.Active.Name);
        Assert.NotNull(SceneObject.Find("backToEditor"));
        // The ride runs for thirty frames, so Escape is pressed in a ride under way and not on its
        // first frame.
        host.StepFrames(30);

        clock.Restart();
        host.Tap(KeyCode.Escape);
        host.StepUntil(() => host.Engine.Scenes.Active.Name == EditorScene.SceneName, 10f);
        host.StepFrames(1);
        double leave = clock.Elapsed.TotalMilliseconds;
        Assert.Equal(EditorScene.SceneName, host.Engine.Scenes.Active.Name);
        // The session outlives both scene loads, so the selection and text are read from the same
        // object as before the ride.
        Assert.Equal(5, session.Selected);
        Assert.Equal(text, session.Document.Text);
        Assert.True(session.Document.Undo()); // the history lives on across the ride
        output.WriteLine($"level 3: into the test ride {enter:0} ms, back to the editor {leave:0} ms");
        Assert.True(enter < 5000 && leave < 5000, $"{enter:0} / {leave:0} ms");
    }
}
