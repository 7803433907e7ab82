/*
 * Starts the promotion panels and the page of more games on folders with stale, damaged or missing
 * files, and against descriptors that are too long, newer or short of icons. A test first writes
 * files or serves replies, builds a feed with run.CrossPanel or MorePage, lets run.Settle finish
 * the pass, and then reads ChosenId, the log, the server's hit counts and the folder. Server and
 * folder last for the whole test while each PromoRun is one start of the game, so what one run
 * leaves on disk is what the next one finds.
 */
using System.Text;
using StuntCycle.Engine.UI;
using StuntCycle.Promo;
using StuntCycle.Scenes;
using StuntCycle.Tests.Http;

namespace StuntCycle.Tests.Promo;

/// <summary>Caches and descriptors that went wrong in an earlier run, or that ask for too much.</summary>
public sealed class PromoCacheFaultTests : IDisposable
{
    private const string A = "org.example.alpha", B = "org.example.beta";
    private readonly TestHttpServer _server = new();
    private readonly DataFolder _data = new();
    /// <summary>
    /// Different in size and colour, so a cached file's bytes tell which of the two it holds.
    /// </summary>
    private readonly byte[] _iconA = TestImages.Png(16, 16, 255, 0, 0), _iconB = TestImages.Png(8, 8, 0, 255, 0);

    public void Dispose() { _server.Dispose(); _data.Dispose(); }

    /// <summary>
    /// Joins the entries as raw text under version 1. The callback gets the index and must return a
    /// whole JSON object, since nothing is escaped or checked here.
    /// </summary>
    private static string Many(int count, Func<int, string> entry) =>
        "{\"Version\":1,\"AppsList-Android\":[" + string.Join(",", Enumerable.Range(0, count).Select(entry)) + "]}";

    [Fact]
    public void FilesLeftByKilledDownloadsAreSweptAtStartAndThoseOfRunningGamesKept()
    {
        const string gone = "2147483646";   // above any process id the system hands out
        // A file counts as abandoned when the process id in its name belongs to no running
        // process, or when a staging name of this cache carries no id at all.
        string[] stale =
        [
            "SelfCrossPromo_0.png.new",                       // staged before staging names carried the process
            $"SelfCrossPromo_12.png.{gone}.new",
            $"SelfCrossPromo_3.png.{gone}.new.{gone}-{Guid.NewGuid():N}.tmp",
            $"Quillon_SelfCrossPromo.json.{gone}-{Guid.NewGuid():N}.tmp",
        ];
        string[] kept =
        [
            "SelfCrossPromo_4.png.1.new",                     // process 1 always runs
            "NativeAds_0.png.new",                            // another cache's, swept by its own component
            "holiday.png.new",
        ];
        // Every file gets the same valid picture, so only its name can decide whether it is swept.
        foreach (var f in stale.Concat(kept)) File.WriteAllBytes(_data.File(f), _iconA);
        _server.Serve("desc.json", Descriptors.Of(1, ("Alpha", _server.Url("a.png"), A)));
        _server.Serve("a.png", _iconA);

        using var run = new PromoRun(_data.Path);
        var h = run.CrossPanel(_server.Url("desc.json"));
        run.Settle(h);
        Assert.Equal(A, h.ChosenId);
        Assert.All(stale, f => Assert.False(File.Exists(_data.File(f)), f));
        Assert.All(kept, f => Assert.True(File.Exists(_data.File(f)), f));
        Assert.True(run.Logged("SelfCrossPromo: removed 4 files left by unfinished downloads"));
        Assert.Equal(["SelfCrossPromo_0.png"], Directory.GetFiles(_data.Path).Select(Path.GetFileName).Where(f => f!.StartsWith("SelfCrossPromo_0.", StringComparison.Ordinal)));   // its own staging moved in
    }

    [Theory]
    [InlineData(false, 32)]
    [InlineData(true, 48)]
    public void ADescriptorOfThousandsOfEntriesIsCutToWhatAPanelOrThePageShows(bool page, int cap)
    {
        _server.Serve("desc.json", Many(2000, i => $"{{\"AppTitle\":\"App {i}\",\"IconUrl\":\"{_server.Url("a.png")}\",\"Id\":\"org.example.app{i}\"}}"));
        _server.Serve("a.png", _iconA);
        using var run = new PromoRun(_data.Path);
        PromoFeed h = page ? MorePage(run, _server.Url("desc.json")) : run.CrossPanel(_server.Url("desc.json"));
        run.Settle(h);
        // All entries share one icon address, so the hits equal the icons fetched: the cap limits
        // the downloads themselves, not just what is shown.
        Assert.Equal(cap, _server.Hits("a.png"));
        string prefix = page ? "MoreAppsPage: " : "SelfCrossPromo: ";
        // The cut is reported once, not once for each of the dropped entries.
        Assert.Equal(1, run.Count(prefix + $"the descriptor lists 2000 applications; only the first {cap} are used"));
        Assert.Equal(cap, Directory.GetFiles(_data.Path, (page ? "MoreAppIcon_" : "SelfCrossPromo_") + "*.png").Length);
        if (page) Assert.Equal(cap, h.GetComponent<MoreAppsScrollController>()!.ItemCount);
    }

    [Fact]
    public void EightyThousandEmptyEntriesLogEachFaultOnceWithItsCount()
    {
        _server.Serve("desc.json", Many(80_000, _ => "{}"));   // 240 KB, under the descriptor's cap
        using var run = new PromoRun(_data.Path);
        var h = run.CrossPanel(_server.Url("desc.json"));
        run.Settle(h);
        var mine = run.Lines.Where(l => l.StartsWith("SelfCrossPromo: ", StringComparison.Ordinal)).ToList();
        // The 32 entries in use have two faults each, 64 lines if each were logged alone. Grouped,
        // each fault takes one line with its count, which leaves room for a few other messages
        // within 8.
        Assert.True(mine.Count <= 8, string.Join("\n", mine));
        Assert.Contains("SelfCrossPromo: the descriptor lists 80000 applications; only the first 32 are used", mine);
        Assert.Contains("SelfCrossPromo: WWW error: not an http or https address: '' (32 times)", mine);
        Assert.Contains("SelfCrossPromo: Failded to load image (32 times)", mine);
        Assert.False(h.HasPick);
    }

    [Theory]
    [InlineData(false)]   // every icon of the new list fails
    [InlineData(true)]    // one of its icons arrives
    public void ANewerDescriptorReplacesAGoodCacheOnlyWhenItHasSomethingToShow(bool replaces)
    {
        string v1 = Descriptors.Of(1, ("Alpha", _server.Url("a.png"), A), ("Beta", _server.Url("b.png"), B));
        _server.Serve("a.png", _iconA);
        _server.Serve("b.png", _iconB);
        _server.Serve("desc.json", v1);
        // The first start fills the cache with version 1 and both its icons.
        using (var run = new PromoRun(_data.Path)) run.Settle(run.CrossPanel(_server.Url("desc.json")));

        const string C = "org.example.gamma", D = "org.example.delta";
        // None of the three new icons is served at first; the replacing case adds just Delta's,
        // which has index 1.
        string v2 = Descriptors.Of(2, ("Gamma", _server.Url("c.png"), C), ("Delta", _server.Url("d.png"), D), ("Eps", _server.Url("e.png"), "org.example.eps"));
        _server.Serve("desc.json", v2);
        if (replaces) _server.Serve("d.png", _iconB);
        using (var run = new PromoRun(_data.Path))
        {
            var h = run.CrossPanel(_server.Url("desc.json"));
            run.Settle(h);
            string file = File.ReadAllText(_data.File("Quillon_SelfCrossPromo.json"));
            if (replaces)
            {
                Assert.Equal(v2, file);
                Assert.Equal(D, h.ChosenId);
                // Index 0 now means Gamma, whose icon failed. Alpha's old picture had the same
                // file name and must go, or it would pass for Gamma's.
                Assert.Null(_data.Bytes("SelfCrossPromo_0.png"));
                Assert.Equal(_iconB, _data.Bytes("SelfCrossPromo_1.png"));
            }
            else
            {
                Assert.True(run.Logged("SelfCrossPromo: no icon of the new descriptor (version 2) could be fetched; the cached one (version 1) is kept"));
                Assert.Equal(v1, file);
                Assert.Equal(_iconA, _data.Bytes("SelfCrossPromo_0.png"));
                Assert.Equal(_iconB, _data.Bytes("SelfCrossPromo_1.png"));
                // Either cached entry may be chosen; the click below must then lead to that one.
                Assert.Contains(h.ChosenId, new[] { A, B });
                Assert.Equal([PromoRun.StorePrefix + h.ChosenId], run.Click(h.PlayBtn));
            }
            // Whether the new list was taken or turned down, no staged file may stay behind.
            Assert.Empty(Directory.GetFiles(_data.Path, "*.new"));
        }

        // The publisher mends the icons without raising the version: the next start fetches what is missing.
        _server.Serve("c.png", _iconA);
        _server.Serve("d.png", _iconB);
        _server.Serve("e.png", _iconA);
        // Both cases must end alike. Where version 1 was kept, version 2 is still newer and is
        // taken now; where version 2 is already cached, the versions are equal and only the two
        // missing icons are due.
        using (var run = new PromoRun(_data.Path)) run.Settle(run.CrossPanel(_server.Url("desc.json")));
        Assert.Equal(v2, File.ReadAllText(_data.File("Quillon_SelfCrossPromo.json")));
        Assert.Equal(3, Directory.GetFiles(_data.Path, "SelfCrossPromo_*.png").Length);
    }

    private static MoreAppsHandler MorePage(PromoRun run, string url)
    {
        var button = UiBuilder.Button(run.Root, "MoreAppsButton", "More games").SceneObject;
        var slot = UiBuilder.Element(run.Root, "MoreAppsPage", new System.Numerics.Vector2(1100f, 800f)).SceneObject;
        slot.SetActive(false);
        var h = Promotions.AttachMoreApps(slot, button);
        h.configFileUrl = url;
        return h;
    }

    [Theory]
    [InlineData("pipe", true)]          // fetched again at once, and the download replaces it
    [InlineData("too large", true)]
    [InlineData("not a picture", false)] // seen to be bad only when shown: removed, fetched at the next start
    [InlineData("folder", true)]         // cannot be replaced: the download is shown, the folder left alone
    public void ACachedIconThatCannotBeShownIsFetchedAgain(string what, bool shownAtOnce)
    {
        string v1 = Descriptors.Of(1, ("Alpha", _server.Url("a.png"), A));
        // The cache is written by hand with the same version as the server's, so the descriptor
        // gives no reason to download; only the state of the icon can.
        File.WriteAllText(_data.File("Quillon_SelfCrossPromo.json"), v1);
        string icon = _data.File("SelfCrossPromo_0.png");
        switch (what)
        {
            case "pipe":
                // A pipe has a name like a file, but opening it to read normally blocks until a
                // writer comes, so it must be recognised and not simply opened. This case needs
                // the Unix mkfifo command.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [icon])) mkfifo.WaitForExit();
                break;
            // One byte over the limit, the smallest size that has to be refused.
            case "too large": File.WriteAllBytes(icon, new byte[PromoLimits.MaxIconBytes + 1]); break;
            case "not a picture": File.WriteAllText(icon, "<html>gone</html>"); break;
            // The file inside makes the folder non-empty, so a plain delete cannot remove it.
            case "folder": Directory.CreateDirectory(icon); File.WriteAllText(Path.Combine(icon, "keep"), ""); break;
        }
        _server.Serve("desc.json", v1);
        _server.Serve("a.png", _iconA);

        for (int start = 1; start <= 2; start++)
        {
            using var run = new PromoRun(_data.Path);
            var h = run.CrossPanel(_server.Url("desc.json"));
            run.Settle(h);
            // The first start shows the icon in every case but the HTML text, which is found out
            // only on decoding; the second start shows it in all four.
            Assert.Equal(shownAtOnce || start == 2 ? A : null, h.ChosenId);
            if (h.HasPick) Assert.NotNull(h.PromoImage!.Sprite);
        }
        // Except for the folder, the good bytes have taken the bad icon's place in the cache.
        if (what == "folder") Assert.True(Directory.Exists(icon));
        else Assert.Equal(_iconA, _data.Bytes("SelfCrossPromo_0.png"));
    }

    [Fact]
    public void AnIconMissingAfterOneStartIsFetchedAgainOnTheNext()
    {
        _server.Serve("desc.json", Descriptors.Of(1, ("Alpha", _server.Url("a.png"), A), ("Beta", _server.Url("b.png"), B)));
        _server.Serve("a.png", _iconA);
        using (var run = new PromoRun(_data.Path))
        {
            var h = run.CrossPanel(_server.Url("desc.json"));
            run.Settle(h);
            Assert.True(run.Logged("SelfCrossPromo: WWW error: HTTP 404"));
            Assert.Equal(A, h.ChosenId);
        }
        // The failed icon leaves no file behind, and that gap is what the next start has to
        // notice.
        Assert.Null(_data.Bytes("SelfCrossPromo_1.png"));

        _server.Serve("b.png", _iconB);   // the publisher mends it; the version stays
        using (var run = new PromoRun(_data.Path))
        {
            var h = run.CrossPanel(_server.Url("desc.json"));
            run.Settle(h);
            Assert.Equal(_iconB, _data.Bytes("SelfCrossPromo_1.png"));
            // One hit over both runs: the good icon is read from the cache while its neighbour is
            // fetched.
            Assert.Equal(1, _server.Hits("a.png"));
        }
    }
}
