using StuntCycle.Core;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Level;

/// <summary>The best stars won on each level, kept under the level's "_earnedStars" key; a slower ride never lowers them.</summary>
public static class EarnedStars
{
    /// <summary>The best stars of a level, 0 when it has none (a value out of 0…3 in the store reads as the nearest).</summary>
    public static int Of(LevelItem level) =>
        Math.Clamp(Prefs.GetInt(level.Name + GameUtils.TAG_EARNED_STARS, 0), 0, GameUtils.MAX_STARS_TO_EARN);

    /// <summary>Keeps the stars of a completed ride when they beat the stored ones; the caller saves the store.</summary>
    public static bool Record(LevelItem level, int stars)
    {
        stars = Math.Clamp(stars, 1, GameUtils.MAX_STARS_TO_EARN);
        if (stars <= Of(level)) return false;
        Prefs.SetInt(level.Name + GameUtils.TAG_EARNED_STARS, stars);
        return true;
    }
}
