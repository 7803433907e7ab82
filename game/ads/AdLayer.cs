using StuntCycle.Engine;

namespace StuntCycle.Ads;

/// <summary>The local ad layer that stands in for the networks' SDKs on this desktop build.</summary>
public sealed class AdLayer : Behaviour
{
    public static bool IsPresent => false;
}
