/*
 * Takes the page of more games from its fixed entries, through downloaded descriptors, to a click
 * on a row. Page builds the button and the hidden slot and has Promotions.AttachMoreApps join
 * them; run.Settle then steps the game until the handler is done, and the test reads the rows, the
 * log and the cached files. The local server and the data folder last for the whole test, while
 * each PromoRun is one start of the game, so a later run finds the cache an earlier one left.
 */
using StuntCycle.Engine;
using StuntCycle.Engine.UI;
using StuntCycle.Promo;
using StuntCycle.Scenes;
using StuntCycle.Tests.Http;

namespace StuntCycle.Tests.Promo;

public sealed class MoreAppsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no server or folder is shared
    /// between cases.
    /// </summary>
    private readonly TestHttpServer _server = new();
    private readonly DataFolder _data = new();

    public void Dispose() { _server.Dispose(); _data.Dispose(); }

    private static (MoreAppsHandler Handler, SceneObject Button, MoreAppsScrollController List) Page(PromoRun run, string url)
    {
        var button = UiBuilder.Button(run.Root, "MoreAppsButton", "More games").SceneObject;
        var slot = UiBuilder.Element(run.Root, "MoreAppsPage", new System.Numerics.Vector2(1100f, 800f)).SceneObject;
        slot.SetActive(false);
        var h = Promotions.AttachMoreApps(slot, button);
        // Address and fixed entries are set before a frame is stepped, so the first pass already
        // sees them. The middle entry carries this program's own id and must never become a row.
        h.configFileUrl = url;
        h.logOn = true;
        h.SceneObject.GetComponent<ItemLoader>()!.AndroidApps =
        [
            new() { AppName = "Fixed One", AppId = "org.example.one", AppIcon = null },
            new() { AppName = "Ourselves", AppId = PromoRun.OwnId },
            new() { AppName = "Fixed Two", AppId = "org.example.two" },
        ];
        return (h, button, h.SceneObject.GetComponent<MoreAppsScrollController>()!);
    }

    private static string[] Names(MoreAppsScrollController list) => list.Rows().Select(r => r.appName!.Value).ToArray();

    [Fact]
    public void FixedEntriesThenAListOfOnlyThisProgramThenANewerListInItsOrder()
    {
        // No cache, no network: the fixed entries without this program, and the button shows.
        using (var run = new PromoRun(_data.Path))
        {
            var (h, button, list) = Page(run, TestHttpServer.RefusedUrl("more.json"));
            run.Settle(h);
            Assert.True(run.Logged("MoreAppsPage: WWW error: "));
            Assert.Equal(["Fixed One", "Fixed Two"], Names(list));
            Assert.Equal(2, list.ItemCount);
            Assert.True(button.ActiveSelf);
            run.Host.StepSeconds(0.2f);
            Assert.Null(h.GetComponent<ItemLoader>());   // used once
            button.GetComponent<Button>()!.OnPointerClick(new PointerEventData());   // the button opens the page
            Assert.True(SceneObject.Find("MoreAppsPage")!.ActiveSelf);
            // Click gives back the links the press opened. The last row is used to show that a row
            // leads to its own entry and not to the first.
            Assert.Equal([PromoRun.StorePrefix + "org.example.two"], run.Click(list.Rows().Last().btn));
        }

        // A descriptor that lists only this program empties the list; the button stays.
        _server.Serve("own.png", TestImages.Png(8, 8));
        _server.Serve("more.json", Descriptors.Of(1, ("Ourselves", _server.Url("own.png"), PromoRun.OwnId)));
        using (var run = new PromoRun(_data.Path))
        {
            var (h, button, list) = Page(run, _server.Url("more.json"));
            run.Settle(h);
            // The run before saved no descriptor, so this one still counts as the first load
            // although the folder is the same.
            Assert.True(run.Logged("MoreAppsPage: First time file load"));
            // The only entry is this program, so no row is left, yet the list replaces the fixed
            // entries. Its icon is fetched and cached all the same.
            Assert.Empty(Names(list));
            Assert.Equal(0, list.ItemCount);
            Assert.True(button.ActiveSelf);
            Assert.NotNull(_data.Bytes("Quillon_MoreApps.json"));
            Assert.NotNull(_data.Bytes("MoreAppIcon_0.png"));
        }

        // A newer descriptor replaces the whole list, in its order; a bad id and a broken icon are left out.
        _server.Serve("c.png", TestImages.Png(8, 8, 0, 200, 0));
        _server.Serve("d.jpg", TestImages.Jpeg12x8);
        _server.Serve("broken.png", "not a picture");
        // Version 2 beats the cached 1. Of four entries two become rows: Sneaky fails the package
        // id check, Broken fails to decode, and the others keep their order.
        _server.Serve("more.json", Descriptors.Of(2,
            ("Gamma", _server.Url("c.png"), "org.example.gamma"),
            ("Sneaky", _server.Url("c.png"), "org.example.sneaky/../../x"),
            ("Broken", _server.Url("broken.png"), "org.example.broken"),
            ("Delta", _server.Url("d.jpg"), "org.example.delta")));
        using (var run = new PromoRun(_data.Path))
        {
            var (h, button, list) = Page(run, _server.Url("more.json"));
            run.Settle(h);
            Assert.Equal(["Gamma", "Delta"], Names(list));
            Assert.All(list.Rows(), r => Assert.NotNull(r.icon!.Sprite));
            Assert.True(run.Logged("is not a package id"));
            Assert.True(run.Logged("MoreAppsPage: Failded to load image"));
            // Icon files are numbered by place in the descriptor, from 0, so 2 is Broken; bytes
            // that do not decode must not stay in the cache.
            Assert.Null(_data.Bytes("MoreAppIcon_2.png"));
            button.GetComponent<Button>()!.OnPointerClick(new PointerEventData());
            Assert.Equal([PromoRun.StorePrefix + "org.example.delta"], run.Click(list.Rows().Last().btn));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AGetThatOpensNoBrowserIsToldToThePlayerLikeTheOtherLinks(bool opens)
    {
        using var run = new PromoRun(_data.Path);
        var (h, button, list) = Page(run, TestHttpServer.RefusedUrl("more.json"));
        run.Settle(h);
        button.GetComponent<Button>()!.OnPointerClick(new PointerEventData());
        var opened = new List<string>();
        // Stands in for the browser and returns the result under test. The link is tried in both
        // cases; only a false result may raise the toast.
        EngineState<StuntCycle.Engine.Platform.ApplicationState>.Current.UrlOpener = u => { opened.Add(u); return opens; };
        list.Rows().First().btn!.OnPointerClick(new PointerEventData());
        Assert.Equal([PromoRun.StorePrefix + "org.example.one"], opened);
        Assert.Equal(opens ? null : StuntCycle.UI.MenuLinks.NotOpenedText, Toast.Current);
    }

    [Fact]
    public void APassWhoseEveryIconFailsKeepsTheEarlierRows()
    {
        // The server has no gone.png, so the descriptor arrives but its single icon ends in a 404.
        _server.Serve("more.json", Descriptors.Of(1, ("Gamma", _server.Url("gone.png"), "org.example.gamma")));
        using var run = new PromoRun(_data.Path);
        var (h, _, list) = Page(run, _server.Url("more.json"));
        run.Settle(h);
        Assert.True(run.Logged("MoreAppsPage: WWW error: HTTP 404"));
        // A list with nothing to show must not clear the page. The list of only this program did
        // clear it, but there the icon had arrived.
        Assert.Equal(["Fixed One", "Fixed Two"], Names(list));
    }
}
