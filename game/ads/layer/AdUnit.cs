namespace StuntCycle.Ads.Layer;

public enum AdUnitState { Empty, Loading, Ready, Showing }

/// <summary>How a full-screen ad plays: a still picture, a skippable video, or a video that pays when watched to the end.</summary>
public enum FullScreenStyle { Picture, Video, RewardedVideo }

public enum ShowOutcome { NotReady, Busy, Shown }

/// <summary>Screen positions of a banner.</summary>
public enum BannerPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>
/// One loadable ad of one network: empty, loading (for the network's load delay), ready (filled)
/// or on screen. The SDK that owns it hears the outcome of a load through the two callbacks.
/// </summary>
public sealed class AdUnit(char network, AdKind kind, string name)
{
    public char Network { get; } = network;
    public AdKind Kind { get; } = kind;
    /// <summary>The SDK's name for the unit (an ad unit id's role, a placement).</summary>
    public string Name { get; } = name;
    public AdUnitState State { get; internal set; }
    public bool IsReady => State == AdUnitState.Ready;

    internal float Timer;
    internal bool ReloadWhenClosed;
    internal Action? Filled;
    internal Action<string>? Failed;

    public override string ToString() => $"network {Network} {Kind} '{Name}' ({State})";
}

/// <summary>What a full-screen ad tells the SDK that showed it.</summary>
public interface IFullScreenAdListener
{
    void OnAdOpened(AdUnit unit);
    /// <summary>A video reached its end (the moment a rewarded video pays).</summary>
    void OnAdCompleted(AdUnit unit);
    void OnAdClicked(AdUnit unit);
    void OnAdClosed(AdUnit unit, bool completed);
}

/// <summary>A banner: an ad unit with a place on the screen and a visible flag.</summary>
public sealed class BannerAd(AdUnit unit, BannerPosition position)
{
    public AdUnit Unit { get; } = unit;
    public BannerPosition Position { get; internal set; } = position;
    public bool Visible { get; internal set; }
    public bool Destroyed { get; internal set; }
    internal Action? Clicked;
    /// <summary>On screen now: loaded, asked to show and not destroyed.</summary>
    public bool OnScreen => Visible && !Destroyed && Unit.IsReady;
}
