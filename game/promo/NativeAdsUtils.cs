/*
 * Forwards static calls to one PromoCache, which builds the descriptor and icon paths from its two
 * names.
 */
using StuntCycle.Engine.UI;

namespace StuntCycle.Promo;

/// <summary>The native promotion panel's cache ("Quillon_NativeAds.json", "NativeAds_i.png").</summary>
public static class NativeAdsUtils
{
    /// <summary>
    /// The descriptor name also keys the run state, so another cache reusing it would share its
    /// holder.
    /// </summary>
    public static readonly PromoCache Cache = new("Quillon_NativeAds.json", "NativeAds_");
    public static string GetSettingsFilePath() => Cache.GetSettingsFilePath();
    public static bool ConfigFileExists() => Cache.ConfigFileExists();
    public static string GetImagePath(int i) => Cache.GetImagePath(i);
    public static IconImage? LoadPNG(string path) => PromoCache.LoadPNG(path);
    public static Sprite? SpriteFromTex2d(IconImage? texture) => PromoCache.SpriteFromTex2d(texture);
    /// <summary>
    /// Reads and decodes on the calling thread; null without a decodable file.
    /// </summary>
    public static Sprite? GetSprite(int i) => Cache.GetSprite(i);
}
