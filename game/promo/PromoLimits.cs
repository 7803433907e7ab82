namespace StuntCycle.Promo;

/// <summary>Caps and time-outs for everything that comes from the network.</summary>
public static class PromoLimits
{
    public const long MaxDescriptorBytes = 256 * 1024;
    public const long MaxIconBytes = 2 * 1024 * 1024;
    public const float DefaultTimeoutSeconds = 15f;
    /// <summary>A panel shows one application: a few dozen to pick from is plenty (and each costs an icon download).</summary>
    public const int MaxPanelEntries = 32;
    /// <summary>The page lists a few dozen rows at most.</summary>
    public const int MaxPageEntries = 48;
}
