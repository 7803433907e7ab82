/*
 * Drives promotion panels through headless runs against a local HTTP server and a temporary data
 * folder, then checks what was cached, shown, logged and opened. A test serves its descriptor and
 * icons, starts a PromoRun, attaches a panel and calls Settle, which steps frames until the panel
 * is idle; checks made sooner would race with the download. Server and folder outlive a PromoRun,
 * so a second run on the same folder stands for the next start of the program. Cached icon files
 * are numbered by position in the descriptor's list, starting at 0.
 */
using System.Net;
using System.Text;
using StuntCycle.Engine;
using StuntCycle.Promo;
using StuntCycle.Scenes;
using StuntCycle.Tests.Http;

namespace StuntCycle.Tests.Promo;

public sealed class PromoPanelTests : IDisposable
{
    private const string A = "org.example.alpha", B = "org.example.beta", C = "org.example.gamma";
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so hit counts and cached files
    /// start from nothing in every case.
    /// </summary>
    private readonly TestHttpServer _server = new();
    private readonly DataFolder _data = new();
    /// <summary>
    /// The three pictures differ in their bytes, so comparing a cached file with one of them tells
    /// which entry it came from.
    /// </summary>
    private readonly byte[] _iconA = TestImages.Png(16, 16, 255, 0, 0), _iconB = TestImages.Jpeg12x8, _iconC = TestImages.Png(20, 10, 0, 0, 255);

    public void Dispose() { _server.Dispose(); _data.Dispose(); }

    private string Page(string id) => PromoRun.StorePrefix + id;

    /// <summary>
    /// Serving a path again replaces its earlier answer; a test publishes a newer descriptor by
    /// calling this a second time between two runs.
    /// </summary>
    private void Publish(string desc, params (string Path, byte[] Body)[] icons)
    {
        _server.Serve("desc.json", desc);
        foreach (var (path, body) in icons) _server.Serve(path, body);
    }

    /// <summary>
    /// Both kinds of panel go through the same two starts. They differ in log prefix and cache file
    /// names, which are therefore worked out from the flag first.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FirstStartCachesTheDescriptorAndIconsAndASecondStartWithTheSameVersionChangesNothing(bool native)
    {
        string prefix = native ? "NativeAds: " : "SelfCrossPromo: ";
        string file = native ? "Quillon_NativeAds.json" : "Quillon_SelfCrossPromo.json";
        string icon = native ? "NativeAds_" : "SelfCrossPromo_";
        string desc = Descriptors.Of(1, ("Alpha", _server.Url("a.png"), A), ("Beta", _server.Url("b.jpg"), B));
        Publish(desc, ("a.png", _iconA), ("b.jpg", _iconB));
        Func<StuntCycle.Engine.SceneObject, PromoPanelHandler> attach = native ? Promotions.AttachNative : Promotions.AttachCrossPromotion;

        // The block disposes the first run before the second begins, because the settings and the
        // log event are static and a run still open would go on collecting lines.
        using (var run = new PromoRun(_data.Path))
        {
            var h = run.Panel(_server.Url("desc.json"), attach);
            run.Settle(h);
            Assert.True(run.Logged(prefix + "First time file load"));
            Assert.Equal(desc, Encoding.UTF8.GetString(_data.Bytes(file)!));
            Assert.Equal(_iconA, _data.Bytes(icon + "0.png"));
            Assert.Equal(_iconB, _data.Bytes(icon + "1.png"));   // JPEG bytes kept as they came, under the .png name
            Assert.True(h.HasPick);
            Assert.NotNull(h.PromoImage!.Sprite);
            Assert.True(h.PromoImage.SceneObject.ActiveSelf);
            // Either entry may be picked, so the expected address is built from the id the panel
            // reports instead of a fixed one.
            Assert.Equal([Page(h.ChosenId!)], run.Click(h.PlayBtn));
            // This compares whole log lines, unlike Logged, which looks for a part of a line. Only
            // the cross promotion panel is expected to write it.
            Assert.Equal(!native, run.Lines.Contains("called1"));
            // No intermediate file may remain once the cache has been written.
            Assert.Empty(Directory.GetFiles(_data.Path, "*.tmp").Concat(Directory.GetFiles(_data.Path, "*.new")));
        }
        // The count taken here is the baseline for the second start: one request for each of the
        // two icons.
        int iconHits = _server.Hits("a.png") + _server.Hits("b.jpg");
        Assert.Equal(2, iconHits);

        using (var run = new PromoRun(_data.Path))
        {
            var h = run.Panel(_server.Url("desc.json"), attach);
            run.Settle(h);
            Assert.True(run.Logged(prefix + "Downloaded version is not new."));
            // The server counts across both runs, so 2 means one descriptor request per start: the
            // version is checked again although the icons are not fetched again.
            Assert.Equal(2, _server.Hits("desc.json"));
            Assert.Equal(iconHits, _server.Hits("a.png") + _server.Hits("b.jpg"));
            Assert.Equal(desc, Encoding.UTF8.GetString(_data.Bytes(file)!));
            Assert.True(h.HasPick);
        }
    }

    /// <summary>
    /// Both passes use one data folder but a fresh run, and the log lines belong to the run. A
    /// count of exactly 1 in the second pass therefore proves that the failed first start did not
    /// stop a new attempt.
    /// </summary>
    [Fact]
    public void FirstStartWithoutNetworkLeavesThePanelEmptyAndTheNextStartTriesAgain()
    {
        string url = TestHttpServer.RefusedUrl("desc.json");
        for (int start = 1; start <= 2; start++)
        {
            using var run = new PromoRun(_data.Path);
            var h = run.CrossPanel(url);
            run.Settle(h);
            Assert.Equal(1, run.Count("SelfCrossPromo: WWW error: "));
            Assert.False(h.HasPick);
            Assert.False(h.contentRoot!.ActiveSelf);
            Assert.Empty(run.Click(h.PlayBtn));
            // The pattern matches the descriptor as well as the numbered icons, so a failed
            // download may leave neither behind.
            Assert.Empty(Directory.GetFiles(_data.Path, "*SelfCrossPromo*"));
        }
    }

    /// <summary>
    /// Version 1 fills slots 0 to 2 and version 2 lists a single app, so slot 0 must be overwritten
    /// and slots 1 and 2 must be deleted.
    /// </summary>
    [Fact]
    public void ANewerDescriptorWithFewerAppsDropsSurplusIconsRefetchesTheRestAndRewiresTheButton()
    {
        Publish(Descriptors.Of(1, ("Alpha", _server.Url("a.png"), A), ("Beta", _server.Url("b.jpg"), B), ("Beta2", _server.Url("b.jpg"), B)),
            ("a.png", _iconA), ("b.jpg", _iconB));
        using (var run = new PromoRun(_data.Path)) run.Settle(run.CrossPanel(_server.Url("desc.json")));
        // Without this check the final assertion that slot 2 is gone would also pass if the file
        // had never been written.
        Assert.NotNull(_data.Bytes("SelfCrossPromo_2.png"));

        string v2 = Descriptors.Of(2, ("Gamma", _server.Url("c.png"), C));
        Publish(v2, ("c.png", _iconC));
        using (var run = new PromoRun(_data.Path))
        {
            var h = run.CrossPanel(_server.Url("desc.json"));
            // The cached list fills the panel before the refresh arrives ...
            run.StepUntil(() => h.HasPick);
            // Two of the three cached entries carry the id of Beta, so only two ids are possible
            // here.
            Assert.Contains(h.ChosenId, new[] { A, B });
            run.Settle(h);
            // ... and the refresh leaves the button opening only the new choice.
            Assert.Equal(C, h.ChosenId);
            // The whole list of opened addresses is compared, so a click handler left over from
            // the cached pick would show up as a second address.
            Assert.Equal([Page(C)], run.Click(h.PlayBtn));
        }
        Assert.Equal(v2, Encoding.UTF8.GetString(_data.Bytes("Quillon_SelfCrossPromo.json")!));
        Assert.Equal(_iconC, _data.Bytes("SelfCrossPromo_0.png"));
        Assert.Null(_data.Bytes("SelfCrossPromo_1.png"));
        Assert.Null(_data.Bytes("SelfCrossPromo_2.png"));
    }

    /// <summary>
    /// The entry's id equals the PackageId that PromoRun puts into the settings; that match is what
    /// makes it the program's own entry. The panel itself stays visible and only the picture is
    /// hidden.
    /// </summary>
    [Fact]
    public void ThisProgramsOwnEntryHidesTheIconAndTheButtonOpensItsOwnPage()
    {
        Publish(Descriptors.Of(1, ("Us", _server.Url("own.png"), PromoRun.OwnId)), ("own.png", _iconA));
        using var run = new PromoRun(_data.Path);
        var h = run.CrossPanel(_server.Url("desc.json"));
        run.Settle(h);
        Assert.Equal(PromoRun.OwnId, h.ChosenId);
        Assert.False(h.PromoImage!.SceneObject.ActiveSelf);
        Assert.True(h.contentRoot!.ActiveSelf);
        Assert.Equal([Page(PromoRun.OwnId)], run.Click(h.PlayBtn));
    }

    /// <summary>
    /// When listed is false the id is unused and the descriptor holds an empty array. Otherwise it
    /// holds one entry whose id has to be rejected.
    /// </summary>
    [Theory]
    [InlineData("", false)]                 // nothing listed
    [InlineData("../../etc/passwd", true)]  // an id that is not a package id
    [InlineData("org.example.x?y=1", true)]
    public void AListWithNothingToShowLeavesThePanelEmpty(string id, bool listed)
    {
        string desc = listed ? Descriptors.Of(1, ("Bad", _server.Url("a.png"), id)) : Descriptors.Of(1);
        // The icon can be downloaded, so a listed entry can fail only because of its id and not
        // for want of a picture.
        Publish(desc, ("a.png", _iconA));
        using var run = new PromoRun(_data.Path);
        var h = run.CrossPanel(_server.Url("desc.json"));
        run.Settle(h);
        Assert.False(h.HasPick);
        Assert.False(h.contentRoot!.ActiveSelf);
        Assert.Empty(run.Click(h.PlayBtn));
        // The complaint about the id must appear for a listed bad entry and must be absent for an
        // empty list.
        Assert.Equal(listed, run.Logged("is not a package id"));
    }

    /// <summary>
    /// Each name selects a case of the switch in the test below. A new name needs its own case
    /// there, since desc.json is served nowhere else in that test.
    /// </summary>
    public static TheoryData<string> Faults => ["404", "timeout", "refused", "truncated", "huge", "malformed", "notarray", "icon", "file icon", "file redirect icon", "other host redirect"];

    /// <summary>
    /// Starts from a cache written by hand, lets one download go wrong and expects the files, the
    /// pick and the button to be those of the cached version 1. Version 2 lists only Gamma, so a
    /// cache or pick that changed by mistake is easy to see.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void ANetworkFaultLeavesTheCacheAndThePanelAsTheyWere(string fault)
    {
        // The cache of an earlier run: Alpha with its icon, Beta whose icon is missing.
        string betaIcon = fault switch { "file icon" => "file:///etc/hostname", "file redirect icon" => _server.Url("moved.jpg"), _ => _server.Url("b.jpg") };
        // Beta stands second, so its icon belongs in slot 1, which is left empty on purpose: the
        // icon faults need a picture that still has to be fetched.
        string v1 = Descriptors.Of(1, ("Alpha", _server.Url("a.png"), A), ("Beta", betaIcon, B));
        File.WriteAllText(_data.File("Quillon_SelfCrossPromo.json"), v1);
        File.WriteAllBytes(_data.File("SelfCrossPromo_0.png"), _iconA);
        _server.Serve("a.png", _iconA);
        // The answer succeeds but its body is no image, so Beta's icon cannot be stored from this
        // address.
        _server.Serve("b.jpg", "<html>not found</html>");
        string v2 = Descriptors.Of(2, ("Gamma", _server.Url("c.png"), C));
        _server.Serve("c.png", _iconC);
        string url = _server.Url("desc.json");
        // The cases append the reason they expect. "refused" and "truncated" append nothing, so
        // for them the prefix alone is checked.
        string expected = "SelfCrossPromo: WWW error: ";
        float timeout = 5f;
        switch (fault)
        {
            case "404": expected += "HTTP 404"; url = _server.Url("missing.json"); break;
            case "timeout":
                // The server holds its answer for 3 seconds against a limit of 0.3, so the limit
                // runs out well before version 2 could arrive.
                expected += "timed out"; timeout = 0.3f;
                _server.Serve("desc.json", async (res, stop) => { await Task.Delay(3000, stop); await TestHttpServer.Write(res, Encoding.UTF8.GetBytes(v2)); });
                break;
            case "refused": url = TestHttpServer.RefusedUrl("desc.json"); break;
            case "truncated":
                _server.Serve("desc.json", async (res, stop) =>
                {
                    // The header promises 1000 bytes, but only 20 are sent and flushed before the
                    // connection is aborted, so the client sees the body end early.
                    res.ContentLength64 = 1000;
                    await res.OutputStream.WriteAsync(Encoding.UTF8.GetBytes(v2).AsMemory(0, 20), stop);
                    await res.OutputStream.FlushAsync(stop);
                    res.Abort();
                });
                break;
            case "huge":
                expected += "the answer is larger than";
                // 20 << 20 adds 20,971,520 spaces. Trailing blanks leave the JSON valid, so size
                // is the only ground for refusing it.
                _server.Serve("desc.json", Encoding.UTF8.GetBytes(v2 + new string(' ', 20 << 20)));
                break;
            // Dropping the last three characters removes the closing brackets of the entry, the
            // list and the document.
            case "malformed": expected = "SelfCrossPromo: Error parsing downloaded descriptor file"; _server.Serve("desc.json", v2[..^3]); break;
            // This one is well-formed JSON, but the list is an object where an array is expected,
            // and it must be refused just like broken text.
            case "notarray": expected = "SelfCrossPromo: Error parsing downloaded descriptor file"; _server.Serve("desc.json", "{\"Version\":2,\"AppsList-Android\":{\"Id\":\"org.example.gamma\"}}"); break;
            // The served version equals the cached one, so the descriptor brings nothing new; the
            // error can only come from fetching the missing icon of Beta.
            case "icon": expected += "the icon is not a PNG or JPEG image"; _server.Serve("desc.json", v1); break;
            case "file icon": expected += "not an http or https address"; _server.Serve("desc.json", v1); break;
            case "file redirect icon":
                expected += "refused a redirect to the scheme 'file'";
                _server.Serve("desc.json", v1);
                // The icon's own address is plain http; only the redirect target has the file
                // scheme, so the check has to cover redirects as well as the address in the
                // descriptor.
                _server.Serve("moved.jpg", (res, _) => { res.StatusCode = 302; res.RedirectLocation = "file:///etc/hostname"; res.Close(); return Task.CompletedTask; });
                break;
            case "other host redirect":
                // The same machine under another name is another host all the same.
                expected += "refused a redirect to another host ('localhost')";
                url = _server.Url("moved.json");
                _server.Serve("moved.json", (res, _) => { res.StatusCode = 302; res.RedirectLocation = _server.Url("desc.json").Replace("127.0.0.1", "localhost"); res.Close(); return Task.CompletedTask; });
                // Version 2 waits at the redirect target, so following the redirect would replace
                // the cache and fail the checks below.
                _server.Serve("desc.json", v2);
                break;
        }

        using var run = new PromoRun(_data.Path);
        var h = run.CrossPanel(url, timeout);
        run.Settle(h);
        Assert.True(run.Logged(expected), $"expected \"{expected}\" in:\n{string.Join("\n", run.Lines)}");
        if (fault is "malformed" or "notarray") Assert.True(run.Logged("SelfCrossPromo: Json parse error"));
        Assert.Equal(v1, File.ReadAllText(_data.File("Quillon_SelfCrossPromo.json")));
        Assert.Equal(_iconA, _data.Bytes("SelfCrossPromo_0.png"));
        Assert.Null(_data.Bytes("SelfCrossPromo_1.png"));   // Beta's broken icon was never written
        Assert.Equal(A, h.ChosenId);                          // the only entry with an icon
        Assert.Equal([Page(A)], run.Click(h.PlayBtn));
        // Slot 1 is empty in every case, so loading Beta's picture fails and is logged whichever
        // fault is played.
        Assert.True(run.Logged("SelfCrossPromo: Failded to load image"));
    }

    [Fact]
    public void AnUnreadableCachedDescriptorIsReplacedByTheNextDownload()
    {
        // The text breaks off after Version 5, while the download is only version 1. Its
        // acceptance shows that a version from a descriptor that cannot be parsed does not count
        // in the comparison.
        File.WriteAllText(_data.File("Quillon_SelfCrossPromo.json"), "{\"Version\": 5, \"AppsList-Android\": [");
        File.WriteAllBytes(_data.File("SelfCrossPromo_0.png"), _iconA);   // of nobody known: fetched again
        File.WriteAllBytes(_data.File("SelfCrossPromo_3.png"), _iconA);   // and beyond the new list: deleted
        string v1 = Descriptors.Of(1, ("Gamma", _server.Url("c.png"), C));
        Publish(v1, ("c.png", _iconC));
        using var run = new PromoRun(_data.Path);
        var h = run.CrossPanel(_server.Url("desc.json"));
        run.Settle(h);
        Assert.True(run.Logged("SelfCrossPromo: Json parse error"));
        Assert.Equal(C, h.ChosenId);
        Assert.Equal(v1, File.ReadAllText(_data.File("Quillon_SelfCrossPromo.json")));
        Assert.Equal(_iconC, _data.Bytes("SelfCrossPromo_0.png"));
        Assert.Null(_data.Bytes("SelfCrossPromo_3.png"));
    }

    /// <summary>
    /// The download succeeds in both cases and only storing it fails, so the panel must show the
    /// pick from what it downloaded.
    /// </summary>
    [Theory]
    [InlineData("folder")]      // the data folder is not a folder at all
    [InlineData("descriptor")]  // the descriptor cannot be put in place
    public void ACacheThatCannotBeWrittenIsLoggedAndThePanelShowsTheDownload(string what)
    {
        Publish(Descriptors.Of(1, ("Alpha", _server.Url("a.png"), A)), ("a.png", _iconA));
        using var run = new PromoRun(_data.Path);
        if (what == "folder")
        {
            string notAFolder = _data.File("plain-file");
            File.WriteAllText(notAFolder, "");
            // The host was built on a usable folder; the switch to a plain file comes before the
            // panel is attached, so its cache work meets the bad path.
            StuntCycle.Engine.Platform.Application.UseDataFolder(notAFolder);
        }
        else Directory.CreateDirectory(_data.File("Quillon_SelfCrossPromo.json.blocked"));
        if (what == "descriptor")
        {
            // A folder where the descriptor file would go cannot be replaced by a file.
            Directory.Delete(_data.File("Quillon_SelfCrossPromo.json.blocked"));
            Directory.CreateDirectory(_data.File("Quillon_SelfCrossPromo.json"));
            // A file inside keeps the folder from being empty, so it cannot be removed by a plain,
            // non-recursive delete either.
            File.WriteAllText(Path.Combine(_data.File("Quillon_SelfCrossPromo.json"), "keep"), "");
        }
        var h = run.CrossPanel(_server.Url("desc.json"));
        run.Settle(h);
        Assert.True(run.Logged("SelfCrossPromo: cannot write the cache: "));
        Assert.Equal(A, h.ChosenId);
        Assert.NotNull(h.PromoImage!.Sprite);
        Assert.Null(_data.Bytes("SelfCrossPromo_0.png"));   // no icon left beside a descriptor it does not belong to
    }

    /// <summary>
    /// Hiding the panel must not lose its work: the answer arrives while it is inactive, is not
    /// applied then, and is taken up once it is active again.
    /// </summary>
    [Fact]
    public async Task APanelHiddenDuringItsDownloadPicksUpAgainWhenShown()
    {
        string v1 = Descriptors.Of(1, ("Alpha", _server.Url("a.png"), A));
        _server.Serve("a.png", _iconA);
        // The delay of 400 ms leaves time to step three frames and hide the panel while the
        // request is still open.
        _server.Serve("desc.json", async (res, stop) => { await Task.Delay(400, stop); await TestHttpServer.Write(res, Encoding.UTF8.GetBytes(v1)); });
        using var run = new PromoRun(_data.Path);
        var h = run.CrossPanel(_server.Url("desc.json"));
        run.Host.StepFrames(3);
        Assert.False(h.Idle);
        h.SceneObject.SetActive(false);   // the game resumes before the answer comes
        // Waits on the panel's background task directly, because Settle would wait for a hidden
        // panel to become idle.
        await h.Waiting!.WaitAsync(TimeSpan.FromSeconds(20));   // the answer comes while it is hidden
        // The answer is already there, so these frames show that a hidden panel does not act on
        // it.
        run.Host.StepFrames(3);
        Assert.False(h.HasPick);
        h.SceneObject.SetActive(true);    // paused again
        run.Settle(h);
        Assert.Equal(A, h.ChosenId);
        Assert.Equal(v1, File.ReadAllText(_data.File("Quillon_SelfCrossPromo.json")));
    }

    /// <summary>
    /// Two panels of different layout share the same descriptor and icon files. They are settled
    /// together so that their work overlaps, and the files must still match one version in full.
    /// </summary>
    [Fact]
    public void TwoPanelsOnOneCacheFillFromOneConsistentSetOfFiles()
    {
        string v1 = Descriptors.Of(1, ("Alpha", _server.Url("a.png"), A), ("Beta", _server.Url("b.jpg"), B));
        Publish(v1, ("a.png", _iconA), ("b.jpg", _iconB));
        using var run = new PromoRun(_data.Path);
        var card = run.CrossPanel(_server.Url("desc.json"));
        var button = run.Panel(_server.Url("desc.json"), Promotions.AttachPlayButton);
        run.Settle(card, button);
        Assert.True(card.HasPick && button.HasPick);
        Assert.Equal(v1, File.ReadAllText(_data.File("Quillon_SelfCrossPromo.json")));
        Assert.Equal(_iconA, _data.Bytes("SelfCrossPromo_0.png"));
        Assert.Equal(_iconB, _data.Bytes("SelfCrossPromo_1.png"));
        // The two panels may pick different entries, so the button is compared with its own choice
        // and not with that of the card.
        Assert.Equal([Page(button.ChosenId!)], run.Click(button.PlayBtn));
    }
}
