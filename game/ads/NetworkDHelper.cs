/*
 * Runs network D's SDK: OnStart checks and initialises it, and a routine logs when it becomes
 * ready. The one-argument ShowAd records whether the placement pays, then the five-argument ShowAd
 * stores the callbacks and starts the ad. HandleShowResult later reads that stored state to run
 * the callbacks and decide on the reward. The state is held per engine and has room for one ad, so
 * each new ShowAd replaces the callbacks of the one before.
 */
using StuntCycle.Ads.Layer;
using StuntCycle.Core;
using StuntCycle.Engine;

namespace StuntCycle.Ads;

/// <summary>Network D: the "video" placement (grants nothing) and the "rewardedVideo" placement.</summary>
public sealed class NetworkDHelper : Behaviour
{
    public const string VideoPlacement = "video";
    public const string RewardedVideoPlacement = "rewardedVideo";

    public static NetworkDHelper? instance => PersistentSingleton.Get<NetworkDHelper>();

    /// <summary>
    /// Read once, when OnStart initialises the SDK; changing it later has no effect here. AdLayer
    /// fills every network D load while the SDK's test mode is on.
    /// </summary>
    public bool enableTestMode;

    // The running engine's ad in hand: its placement and what to call when it ends.
    private sealed class Showing
    {
        /// <summary>
        /// Set from the placement by the one-argument ShowAd and cleared when such an ad finishes.
        /// </summary>
        public bool Native;
        public Action? HandleFinished, HandleSkipped, HandleFailed, OnContinue;
    }

    private static Showing Ad => EngineState<Showing>.Current;

    /// <summary>True while the ad on screen belongs to the "video" placement, which grants nothing.</summary>
    public static bool isNative => Ad.Native;

    private static NetworkDSdk? Sdk => AdLayer.Current?.D;

    /// <summary>
    /// These three answer false when there is no ad layer, so callers need no null check of their
    /// own.
    /// </summary>
    public bool isShowing => Sdk?.IsShowing ?? false;
    public bool isSupported => Sdk?.IsSupported ?? false;
    public bool isInitialized => Sdk?.IsInitialized ?? false;

    /// <summary>
    /// Registers on creation rather than in OnStart, so the instance can be found before the SDK
    /// set-up has run.
    /// </summary>
    protected override void OnCreate() => PersistentSingleton.Register(this);
    protected override void OnDestroy() { PersistentSingleton.Unregister(this); }

    protected override void OnStart()
    {
        Log.Info("Running precheck for network D initialization...");
        string gameId = AdIds.Instance?.NetworkDAdId ?? "";
        // Support is checked first because a missing SDK also counts as unsupported; past this
        // line Sdk is not null, which the Initialize call relies on.
        if (!isSupported) { Log.Warning("Network D ads are not supported on the current runtime platform."); return; }
        if (isInitialized) { Log.Warning("Network D ads are already initialized."); return; }
        if (string.IsNullOrEmpty(gameId)) { Log.Error("The game ID value is not set. A valid game ID is required to initialize network D ads."); return; }
        Sdk!.Initialize(gameId, enableTestMode);
        StartRoutine(LogWhenInitialized(), nameof(LogWhenInitialized));
    }

    private System.Collections.IEnumerator LogWhenInitialized()
    {
        float started = Time.UnscaledTime;
        var poll = new WaitSeconds(0.1f); // one wait, reused: a device whose SDK never starts polls for good
        while (!isInitialized) yield return poll;
        // The time is measured in steps of the poll, so it can run slightly over the real one;
        // 0.34 seconds is logged as 0.3.
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Network D ads initialized in {0:F1} seconds.", Time.UnscaledTime - started));
    }

    public bool IsReady() => IsReady(null);
    /// <summary>
    /// An empty zone is turned into null, which stands for the default placement, as in the
    /// five-argument ShowAd.
    /// </summary>
    public bool IsReady(string? zoneID) => Sdk?.IsReady(string.IsNullOrEmpty(zoneID) ? null : zoneID) ?? false;

    /// <summary>The entry the facade uses: "video" grants nothing and ends the chain; other placements fall back to network C.</summary>
    public void ShowAd(string zoneID)
    {
        try
        {
            if (zoneID == VideoPlacement)
            {
                // The flag must be set before the ad starts, since HandleShowResult decides by it.
                // A "video" that finishes pays nothing, while a "rewardedVideo" that finishes
                // calls GiveReward. If "video" is not ready, nothing is shown and no other network
                // is asked.
                Ad.Native = true;
                if (IsReady(zoneID)) ShowAd(zoneID, null, null, null, null);
            }
            else
            {
                Ad.Native = false;
                if (IsReady(zoneID)) ShowAd(zoneID, null, null, null, null);
                else AdsLoader.instance?.ShowNetworkCRewarded();
            }
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }

    public void ShowAd() => ShowAd("", null, null, null, null);
    public void ShowAd(string zoneID, Action? handleFinished) => ShowAd(zoneID, handleFinished, null, null, null);
    public void ShowAd(string zoneID, Action? handleFinished, Action? handleSkipped) => ShowAd(zoneID, handleFinished, handleSkipped, null, null);
    public void ShowAd(string zoneID, Action? handleFinished, Action? handleSkipped, Action? handleFailed) => ShowAd(zoneID, handleFinished, handleSkipped, handleFailed, null);

    /// <summary>
    /// Stores the callbacks and shows the ad if the zone is ready. When it is not, only a warning
    /// is logged: no callback runs, not even handleFailed or onContinue.
    /// </summary>
    public void ShowAd(string zoneID, Action? handleFinished, Action? handleSkipped, Action? handleFailed, Action? onContinue)
    {
        string? zone = string.IsNullOrEmpty(zoneID) ? null : zoneID;
        var ad = Ad;
        ad.HandleFinished = handleFinished;
        ad.HandleSkipped = handleSkipped;
        ad.HandleFailed = handleFailed;
        ad.OnContinue = onContinue;
        if (IsReady(zone))
        {
            Log.Info("Showing ad now...");
            Sdk!.Show(zone, new ShowOptions { resultCallback = HandleShowResult });
        }
        else
        {
            Log.Warning(string.Format("Unable to show ad. The ad placement zone {0} is not ready.", zone ?? "default"));
        }
    }

    /// <summary>
    /// Called by the SDK with the outcome of the ad. Only Finished can lead to a reward; Skipped
    /// and Failed just run their own callback. OnContinue comes last and runs for each outcome, so
    /// it suits work that must follow the ad however it ended.
    /// </summary>
    public void HandleShowResult(ShowResult result)
    {
        var ad = Ad;
        switch (result)
        {
            case ShowResult.Finished:
                Log.Info("The ad was successfully shown.");
                ad.HandleFinished?.Invoke();
                // A non-paying ad uses up its flag here instead of paying. For the others,
                // GiveReward still pays only if a free-coins request is pending.
                if (ad.Native) ad.Native = false;
                else OnRewardedComplete.instance?.GiveReward();
                break;
            case ShowResult.Skipped:
                Log.Warning("The ad was skipped before reaching the end.");
                ad.HandleSkipped?.Invoke();
                break;
            case ShowResult.Failed:
                Log.Error("The ad failed to be shown.");
                ad.HandleFailed?.Invoke();
                break;
        }
        ad.OnContinue?.Invoke();
    }
}
