using System.Text.RegularExpressions;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Promo;

/// <summary>The promotion addresses of the build settings and the store links built from them.</summary>
public static partial class PromoLinks
{
    public const string CrossPromotionUrlKey = "promo.crossPromotionUrl";
    public const string NativeAdsUrlKey = "promo.nativeAdsUrl";
    public const string MoreAppsUrlKey = "promo.moreAppsUrl";
    public const string StorePagePrefixKey = "promo.storePagePrefix";

    public static string CrossPromotionUrl => Application.Settings.GetString(CrossPromotionUrlKey);
    public static string NativeAdsUrl => Application.Settings.GetString(NativeAdsUrlKey);
    public static string MoreAppsUrl => Application.Settings.GetString(MoreAppsUrlKey);

    /// <summary>This program's own store id: it is never advertised to itself.</summary>
    public static string OwnId => Application.PackageId;

    /// <summary>A store id that may go into a link: dotted segments of letters, digits and underscores, each starting with a letter.</summary>
    public static bool IsPackageId(string? id) => id is { Length: > 0 and <= 150 } && PackageIdPattern().IsMatch(id);

    /// <summary>The store page of an application: the promo prefix followed by the id, or the game's own store mapping when no prefix is set.</summary>
    public static string StorePage(string id)
    {
        string prefix = Application.Settings.GetString(StorePagePrefixKey);
        return prefix.Length > 0 ? prefix + id : "market://details?id=" + id;
    }

    /// <summary>
    /// An action that opens the store page of a checked id (telling the player when no browser
    /// answers, as the menus' other links do); null for an id that is not a package id.
    /// </summary>
    public static Action? StoreAction(string? id)
    {
        if (!IsPackageId(id)) return null;
        string page = StorePage(id!);
        return () => UI.MenuLinks.Open(page);
    }

    /// <summary>A descriptor value made safe for one log line.</summary>
    public static string Quote(string? s)
    {
        if (s == null) return "(none)";
        var clean = new string(s.Take(80).Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return "'" + clean + (s.Length > 80 ? "…'" : "'");
    }

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+\z", RegexOptions.CultureInvariant)]
    private static partial Regex PackageIdPattern();
}
