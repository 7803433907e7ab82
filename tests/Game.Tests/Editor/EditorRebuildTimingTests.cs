using System.Diagnostics;
using StuntCycle.Content.Track;
using StuntCycle.Editor;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using Xunit.Abstractions;

namespace StuntCycle.Tests.Editor;

/// <summary>
/// What a field change costs the editor headless: the loader's check and a fresh build of the
/// track. The numbers are printed; the bound is loose, only to catch a rebuild gone badly wrong.
/// </summary>
public class EditorRebuildTimingTests(ITestOutputHelper output)
{
    private static TrackDocument TwentyPieces()
    {
        var doc = TrackDocument.New("twenty");
        string[] kinds = ["straight", "curve", "kicker", "straight", "rollers", "straight", "ramp", "straight", "checkpoint", "barrels"];
        while (doc.PieceCount < 20) doc.Insert(doc.PieceCount, TrackDocument.NewPiece(kinds[doc.PieceCount % kinds.Length]));
        return doc;
    }

    public static TheoryData<string> Tracks => new() { "twenty pieces", "level 20" };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void AFieldChangeRebuildsTheTrack(string which)
    {
        var doc = which == "level 20" ? TrackDocument.Open(File.ReadAllText(LevelFile.ShippedPath(20)), "level20.json") : TwentyPieces();
        Assert.True(doc.IsValid, doc.Error);
        using var host = new HeadlessHost();
        SceneObject? shown = null;
        var times = new List<double>();
        host.Engine.Scenes.Register("edit", () =>
        {
            for (int i = 0; i < 12; i++)
            {
                var clock = Stopwatch.StartNew();
                doc.SetField(0, "length", 20 + (i % 2));
                if (shown != null) SceneObject.Destroy(shown);
                shown = TrackBuilder.Build(doc.Valid!).Root;
                times.Add(clock.Elapsed.TotalMilliseconds);
            }
        });
        host.LoadScene("edit");
        // The first builds warm the code up; a player's edit comes after many.
        var warm = times.Skip(2).Order().ToList();
        output.WriteLine($"{which} ({doc.PieceCount} pieces): a field change rebuilds in {warm[warm.Count / 2]:0.0} ms median, {warm[^1]:0.0} ms slowest");
        Assert.True(warm[warm.Count / 2] < 2000, $"{warm[warm.Count / 2]:0} ms");
    }
}
