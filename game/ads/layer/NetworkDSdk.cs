/*
 * Runs the show cycle of one video-ad service on top of the shared ad layer. Construction sets up
 * two placements, and Initialize starts their first loads after a short delay. Show hands a unit
 * to the layer with this object as listener; the layer reports the close to OnAdClosed, which ends
 * the show, loads the unit again and delivers the result. One pending callback links the two ends,
 * so it belongs to the show on screen.
 */
using StuntCycle.Engine;

namespace StuntCycle.Ads.Layer;

public enum ShowResult { Finished, Skipped, Failed }

/// <summary>Options of one show: the completion callback.</summary>
public sealed class ShowOptions
{
    public Action<ShowResult>? resultCallback;
}

/// <summary>
/// Network D, the video-ad service: a game id, placements that load by themselves once the SDK is
/// initialised ("video", the default, skippable; "rewardedVideo"), and one completion callback per
/// show with finished, skipped or failed. In test mode every load fills.
/// </summary>
public sealed class NetworkDSdk : IFullScreenAdListener
{
    public const string DefaultPlacement = "video";
    public const float InitSeconds = 0.5f;

    private readonly AdLayer _layer;
    private readonly Dictionary<string, AdUnit> _placements = new();
    private Action<ShowResult>? _pending;

    public bool TestMode { get; private set; }
    public bool IsInitialized { get; private set; }
    public bool IsShowing { get; private set; }
    /// <summary>The service runs wherever the ad layer does.</summary>
    public bool IsSupported => AdLayer.IsPresent;
    public string GameId { get; private set; } = "";

    internal NetworkDSdk(AdLayer layer)
    {
        _layer = layer;
        Add("video", AdKind.Interstitial);
        Add("rewardedVideo", AdKind.Rewarded);
    }

    private void Add(string name, AdKind kind)
    {
        var unit = new AdUnit('D', kind, name);
        // A failed load is tried again after RetrySeconds. The handler stays on the unit, so a
        // retry that fails schedules the next one.
        unit.Failed = _ => _layer.After(_layer.Settings.RetrySeconds, () => _layer.Load(unit));
        _placements[name] = unit;
    }

    public void Initialize(string gameId, bool testMode)
    {
        if (IsInitialized || string.IsNullOrEmpty(gameId)) return;
        GameId = gameId;
        TestMode = testMode;
        _layer.After(InitSeconds, () =>
        {
            IsInitialized = true;
            foreach (var u in _placements.Values) _layer.Load(u);
        });
    }

    /// <summary>
    /// A null or empty id asks for the default placement. An unknown name, or any name before
    /// initialisation has finished, gives false without asking the layer.
    /// </summary>
    public bool IsReady(string? placementId = null) =>
        IsInitialized && _placements.TryGetValue(string.IsNullOrEmpty(placementId) ? DefaultPlacement : placementId, out var u) && _layer.Offers(u);

    public AdUnit? Placement(string name) => _placements.GetValueOrDefault(name);

    public void Show(string? placementId, ShowOptions? options)
    {
        var cb = options?.resultCallback;
        string name = string.IsNullOrEmpty(placementId) ? DefaultPlacement : placementId;
        // Before initialisation the unit stays null, so an early show takes the same Failed branch
        // as an unknown placement.
        var unit = IsInitialized ? _placements.GetValueOrDefault(name) : null;
        var style = unit?.Kind == AdKind.Rewarded ? FullScreenStyle.RewardedVideo : FullScreenStyle.Video;
        if (unit == null || _layer.ShowFullScreen(unit, style, this) != ShowOutcome.Shown)
        {
            // The failure goes through the layer's Post, and _pending is left alone, so a refused
            // show does not replace the callback of one that is running.
            if (cb != null) _layer.Post(() => cb(ShowResult.Failed));
            return;
        }
        _pending = cb;
        IsShowing = true;
    }

    void IFullScreenAdListener.OnAdOpened(AdUnit unit) { }
    void IFullScreenAdListener.OnAdCompleted(AdUnit unit) { }
    void IFullScreenAdListener.OnAdClicked(AdUnit unit) { }

    void IFullScreenAdListener.OnAdClosed(AdUnit unit, bool completed)
    {
        IsShowing = false;
        // Emptied before the callback runs, because the callback may call Show and set a new one,
        // which clearing afterwards would lose.
        var cb = _pending;
        _pending = null;
        _layer.Load(unit);
        cb?.Invoke(completed ? ShowResult.Finished : ShowResult.Skipped);
    }
}
