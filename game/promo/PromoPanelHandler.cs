using System.Collections;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;

namespace StuntCycle.Promo;

/// <summary>
/// A panel that advertises one application picked at random from the descriptor: its icon in
/// <see cref="PromoImage"/> and its store page behind <see cref="PlayBtn"/>. The panel starts the
/// first time its object becomes active.
/// </summary>
public abstract class PromoPanelHandler : PromoFeed
{
    /// <summary>Shows the chosen application's icon.</summary>
    public Image? PromoImage;
    /// <summary>Opens the chosen application's store page.</summary>
    public Button? PlayBtn;
    /// <summary>Shown only while the panel has an application to show (optional): an empty panel shows nothing.</summary>
    public SceneObject? contentRoot;

    /// <summary>Position of the chosen application, -1 when none is chosen.</summary>
    internal int randomNumberofApps = -1;
    /// <summary>Store id of the chosen application, null when none is chosen.</summary>
    internal string? id;

    private Action? _btnAction;
    private Sprite? _shown;
    internal Random Rng = new();

    public int ChosenPosition => randomNumberofApps;
    public string? ChosenId => id;
    public bool HasPick => id != null;

    protected override void BeforeStartUp() => PickNothing();

    protected override IEnumerator Fill(CrossPromoDescriptor desc, bool[] available)
    {
        string own = PromoLinks.OwnId;
        var candidates = new List<int>();
        for (int i = 0; i < desc.AppsCount; i++)
        {
            string? appId = desc.Items[i].Id;
            if (!PromoLinks.IsPackageId(appId))
            {
                Fault("bad id", "store id " + PromoLinks.Quote(appId) + " of entry " + i + " is not a package id; left out");
                continue;
            }
            // This program needs no icon: its own entry shows none.
            if (appId == own || available[i]) candidates.Add(i);
        }
        if (candidates.Count == 0) { PickNothing(); yield break; }

        int pick = candidates[Rng.Next(candidates.Count)];
        string chosen = desc.Items[pick].Id!;
        Sprite? sprite = null;
        if (chosen != own)
        {
            var one = new Sprite?[1];
            yield return LoadSprites([pick], one);
            sprite = one[0];
            if (sprite == null)
            {
                Log.Warning(Prefix + "Failded to load image");
                PickNothing();
                yield break;
            }
        }
        randomNumberofApps = pick;
        id = chosen;
        ShowSprite(sprite);
        Wire(PromoLinks.StoreAction(chosen));
        SetShown(contentRoot, true);
    }

    protected override bool CanShow(CrossPromoDescriptor desc, bool[] available)
    {
        if (desc.AppsCount == 0) return true;
        string own = PromoLinks.OwnId;
        for (int i = 0; i < desc.AppsCount; i++)
            if (PromoLinks.IsPackageId(desc.Items[i].Id) && (available[i] || desc.Items[i].Id == own)) return true;
        return false;
    }

    /// <summary>Nothing to advertise: no picture, no action.</summary>
    private void PickNothing()
    {
        randomNumberofApps = -1;
        id = null;
        ShowSprite(null);
        Wire(null);
        SetShown(contentRoot, false);
    }

    /// <summary>Shows or hides an object, unless it holds this component (hiding it would stop the panel for good).</summary>
    private void SetShown(SceneObject? o, bool shown)
    {
        if (o == null || Transform.IsChildOf(o.Transform)) return;
        o.SetActive(shown);
    }

    private void ShowSprite(Sprite? sprite)
    {
        if (PromoImage != null)
        {
            PromoImage.Sprite = sprite;
            if (Transform.IsChildOf(PromoImage.Transform)) PromoImage.Enabled = sprite != null;
            else PromoImage.SceneObject.SetActive(sprite != null);
        }
        if (_shown != null && _shown != sprite) DropSprite(_shown);
        _shown = sprite;
    }

    /// <summary>The button opens only the latest choice.</summary>
    private void Wire(Action? action)
    {
        if (PlayBtn == null) return;
        if (_btnAction != null) PlayBtn.OnClick.RemoveListener(_btnAction);
        _btnAction = action;
        if (action != null) PlayBtn.OnClick.AddListener(action);
        PlayBtn.Interactable = action != null;
    }
}

/// <summary>The cross-promotion panel (its own cache "Quillon_SelfCrossPromo.json" and log prefix "SelfCrossPromo: ").</summary>
public sealed class SelfCrossPromotionHandler : PromoPanelHandler
{
    public const string KEY_VERSION = DescriptorFormat.KEY_VERSION;
    public const string KEY_APPLIST = DescriptorFormat.KEY_APPLIST;
    public const string KEY_IOS = DescriptorFormat.KEY_IOS;
    public const string KEY_ANDROID = DescriptorFormat.KEY_ANDROID;
    public const string LogPrefix = "SelfCrossPromo: ";

    /// <summary>Further references of the panel that this component leaves alone.</summary>
    public SceneObject? OkBtn, PromoWindow;

    /// <summary>True once the descriptor's download has been started in this run.</summary>
    public static bool _updatesChecked => SelfCrossPromoUtils.Cache.State(null).UpdatesChecked;

    protected override PromoCache Cache => SelfCrossPromoUtils.Cache;
    protected override string Prefix => LogPrefix;
    protected override bool WritesCallLines => true;
    protected override CrossPromoDescriptor? ParseQuiet(string json, out string? problem) => DescriptorFormat.Parse<CrossPromoDescriptor>(json, out problem, PromoLimits.MaxPanelEntries);

    public IEnumerator updateMoreAppsPage(string responseJson) => AcceptDescriptor(responseJson);

    public static AppItem parseItem(System.Text.Json.Nodes.JsonNode? node) => DescriptorFormat.ParseItem(node);

    public static CrossPromoDescriptor? parseResponse(string json)
    {
        var d = DescriptorFormat.Parse<CrossPromoDescriptor>(json, out _, PromoLimits.MaxPanelEntries);
        if (d == null) Log.Warning(LogPrefix + "Json parse error");
        return d;
    }
}

/// <summary>The native promotion panel: the same behaviour on its own cache ("Quillon_NativeAds.json") and log prefix "NativeAds: ".</summary>
public sealed class NativeAdsHandler : PromoPanelHandler
{
    public const string KEY_VERSION = DescriptorFormat.KEY_VERSION;
    public const string KEY_APPLIST = DescriptorFormat.KEY_APPLIST;
    public const string KEY_IOS = DescriptorFormat.KEY_IOS;
    public const string KEY_ANDROID = DescriptorFormat.KEY_ANDROID;
    public const string LogPrefix = "NativeAds: ";

    public static bool _updatesChecked => NativeAdsUtils.Cache.State(null).UpdatesChecked;

    protected override PromoCache Cache => NativeAdsUtils.Cache;
    protected override string Prefix => LogPrefix;
    protected override CrossPromoDescriptor? ParseQuiet(string json, out string? problem) => DescriptorFormat.Parse<CrossPromoDescriptor>(json, out problem, PromoLimits.MaxPanelEntries);

    public IEnumerator updateNativeAds(string responseJson) => AcceptDescriptor(responseJson);

    public static AppItem parseItem(System.Text.Json.Nodes.JsonNode? node) => DescriptorFormat.ParseItem(node);

    public static CrossPromoDescriptor? parseResponse(string json)
    {
        var d = DescriptorFormat.Parse<CrossPromoDescriptor>(json, out _, PromoLimits.MaxPanelEntries);
        if (d == null) Log.Warning(LogPrefix + "Json parse error");
        return d;
    }
}
