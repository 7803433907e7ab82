/*
 * Gives static access to one PromoCache, created once with this page's file name and icon prefix,
 * so callers share its state without holding an instance.
 */
using StuntCycle.Engine.UI;

namespace StuntCycle.Promo;

/// <summary>The more-apps page's cache ("Quillon_MoreApps.json", "MoreAppIcon_i.png").</summary>
public static class Utils
{
    public const string MORE_APPS_FILENAME = "Quillon_MoreApps.json";
    public static readonly PromoCache Cache = new(MORE_APPS_FILENAME, "MoreAppIcon_");
    public static string GetSettingsFilePath() => Cache.GetSettingsFilePath();
    public static bool ConfigFileExists() => Cache.ConfigFileExists();
    public static string GetImagePath(int i) => Cache.GetImagePath(i);
    /// <summary>
    /// Goes to the PromoCache type, not the instance above, so the path must come from the caller,
    /// for example from GetImagePath.
    /// </summary>
    public static IconImage? LoadPNG(string path) => PromoCache.LoadPNG(path);
    public static Sprite? SpriteFromTex2d(IconImage? texture) => PromoCache.SpriteFromTex2d(texture);
    public static Sprite? GetSprite(int i) => Cache.GetSprite(i);
}
