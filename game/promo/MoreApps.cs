using System.Collections;
using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;

namespace StuntCycle.Promo;

/// <summary>One row's data.</summary>
public sealed class ItemContainer
{
    public Sprite? sprite;
    public string? appName;
    public Action? btnAction;
}

/// <summary>One row of the more-apps list: icon, name and the store button.</summary>
public sealed class ItemView : Component
{
    public Image? icon;
    public Text? appName;
    public Button? btn;
}

/// <summary>A fixed entry of the more-apps page, set by the scene author.</summary>
public sealed class ItemElement
{
    public Sprite? AppIcon;
    public string AppName = "";
    public string AppId = "";
}

/// <summary>The fixed entries the page shows until a descriptor is cached. Only <see cref="AndroidApps"/> is read, on every platform.</summary>
public sealed class ItemLoader : Component
{
    public ItemElement[] AndroidApps = [];
    public ItemElement[] IosApps = [];
}

/// <summary>Builds the rows of the list from a template under the list's content object.</summary>
public sealed class MoreAppsScrollController : Component
{
    /// <summary>The row template (kept inactive); it carries an <see cref="ItemView"/>.</summary>
    public SceneObject? _itemTemplate;
    /// <summary>The list's content object, which grows with its rows.</summary>
    public SceneObject? _fitter;

    internal int _itemCount;

    public int ItemCount => _itemCount;

    public void AddItem(ItemContainer itemData)
    {
        if (_itemTemplate == null || _fitter == null) return;
        var row = SceneObject.Instantiate(_itemTemplate, _fitter.Transform);
        row.Name = "Item" + _itemCount;
        var view = row.GetComponent<ItemView>();
        if (view != null)
        {
            if (itemData.btnAction != null) view.btn?.OnClick.AddListener(itemData.btnAction);
            if (view.appName != null) view.appName.Value = itemData.appName ?? "";
            if (view.icon != null) view.icon.Sprite = itemData.sprite;
        }
        row.Transform.LocalScale = Vector3.One;
        row.SetActive(true);
        _itemCount++;
    }

    public void ClearList()
    {
        _itemCount = 0;
        if (_fitter == null) return;
        foreach (var child in _fitter.Transform.Children.ToArray())
        {
            if (child.SceneObject == _itemTemplate) continue;
            // Out of the layout now, gone at the end of the frame.
            child.SceneObject.SetActive(false);
            child.SetParent(null, false);
            SceneObject.Destroy(child.SceneObject);
        }
    }

    /// <summary>The rows in order (for tools and tests).</summary>
    public IEnumerable<ItemView> Rows()
    {
        if (_fitter == null) yield break;
        foreach (var child in _fitter.Transform.Children)
        {
            if (child.SceneObject == _itemTemplate || child.SceneObject.IsDestroyed) continue;
            if (child.SceneObject.GetComponent<ItemView>() is { } v) yield return v;
        }
    }
}

/// <summary>
/// Drives the more-apps page: the fixed entries first, then the cached or downloaded
/// descriptor's list (its own cache "Quillon_MoreApps.json", log prefix "MoreAppsPage: "). The
/// page button stays hidden until the list has a row, and is never hidden again.
/// </summary>
public sealed class MoreAppsHandler : PromoFeed
{
    public const string KEY_VERSION = DescriptorFormat.KEY_VERSION;
    public const string KEY_APPLIST = DescriptorFormat.KEY_APPLIST;
    public const string KEY_IOS = DescriptorFormat.KEY_IOS;
    public const string KEY_ANDROID = DescriptorFormat.KEY_ANDROID;
    public const string LogPrefix = "MoreAppsPage: ";

    /// <summary>The more-apps button (its action is wired by the scene author).</summary>
    public SceneObject? _moreAppsBtn;

    public static bool _updatesChecked => Utils.Cache.State(null).UpdatesChecked;

    protected override PromoCache Cache => Utils.Cache;
    protected override string Prefix => LogPrefix;
    protected override CrossPromoDescriptor? ParseQuiet(string json, out string? problem) => DescriptorFormat.Parse<MoreAppsDescriptor>(json, out problem, PromoLimits.MaxPageEntries);

    private MoreAppsScrollController? Scroll => GetComponent<MoreAppsScrollController>();

    protected override void BeforeStartUp()
    {
        _moreAppsBtn?.SetActive(false);
        loadStaticItems();
    }

    public void loadStaticItems()
    {
        var loader = GetComponent<ItemLoader>();
        var scroll = Scroll;
        if (loader == null || scroll == null) return;
        string own = PromoLinks.OwnId;
        foreach (var e in loader.AndroidApps)
        {
            if (e == null || e.AppId == own) continue;
            var action = getBtnAction(e.AppId);
            if (action == null) continue;
            scroll.AddItem(new ItemContainer { sprite = e.AppIcon, appName = e.AppName, btnAction = action });
        }
        if (scroll.ItemCount > 0) _moreAppsBtn?.SetActive(true);
        Invoke(nameof(DropItemLoader), 0.1f);
    }

    /// <summary>The fixed entries are used once.</summary>
    private void DropItemLoader() => SceneObject.Destroy(GetComponent<ItemLoader>());

    protected override void LogParseError(string? detail)
    {
        if (detail != null) Log.Warning(LogPrefix + detail);
        base.LogParseError(detail);
    }

    protected override IEnumerator Fill(CrossPromoDescriptor desc, bool[] available)
    {
        var scroll = Scroll;
        if (scroll == null) yield break;
        var positions = new List<int>();
        for (int i = 0; i < desc.AppsCount; i++) if (available[i]) positions.Add(i);
        if (positions.Count == 0) yield break; // every icon failed: the earlier rows stay

        string own = PromoLinks.OwnId;
        var rows = positions.Where(i => desc.Items[i].Id != own).ToList();
        var sprites = new Sprite?[rows.Count];
        yield return LoadSprites(rows, sprites);

        scroll.ClearList();
        for (int k = 0; k < rows.Count; k++)
        {
            var item = desc.Items[rows[k]];
            var action = PromoLinks.StoreAction(item.Id);
            if (action == null)
            {
                Fault("bad id", "store id " + PromoLinks.Quote(item.Id) + " is not a package id; left out");
                continue;
            }
            if (sprites[k] == null)
            {
                Fault("Failded to load image", "Failded to load image");
                continue;
            }
            scroll.AddItem(new ItemContainer { sprite = sprites[k], appName = item.AppTitle, btnAction = action });
        }
        if (scroll.ItemCount > 0) _moreAppsBtn?.SetActive(true);
    }

    public IEnumerator updateMoreAppsPage(string responseJson) => AcceptDescriptor(responseJson);

    public static AppItem parseItem(System.Text.Json.Nodes.JsonNode? node) => DescriptorFormat.ParseItem(node);

    public static MoreAppsDescriptor? parseResponse(string json)
    {
        var d = DescriptorFormat.Parse<MoreAppsDescriptor>(json, out string? error, PromoLimits.MaxPageEntries);
        if (d == null)
        {
            Log.Warning(LogPrefix + error);
            Log.Warning(LogPrefix + "Json parse error");
        }
        return d;
    }
}
