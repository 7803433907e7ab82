using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Level;
using StuntCycle.Scenes;

namespace StuntCycle.Tests.Level;

public sealed class OutcomeTests
{
    /// <summary>
    /// The limits are inclusive: up to 10 seconds left give one star, 11 to 20 two, and 21 or more
    /// three. Finishing with nothing left still earns one.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(10, 1)]
    [InlineData(11, 2)]
    [InlineData(20, 2)]
    [InlineData(21, 3)]
    [InlineData(300, 3)]
    public void StarsFollowTheSecondsLeft(int secondsLeft, int stars) => Assert.Equal(stars, PlayUI.StarsFor(secondsLeft));

    /// <summary>Rides to the point of the finish with the given seconds left (the countdown is set there).</summary>
    private static void Finish(PlayRig r, int secondsLeft)
    {
        // Lets the level get under way before the time left is overwritten.
        r.Seconds(4.5f);
        r.Ui.LevelTime = secondsLeft;
        // Level counts from 1 and the array from 0. The end point is placed on the bicycle itself,
        // so the finish is reached without riding there.
        PlayRig.Trigger(r.Manager.Levels[r.Manager.Level - 1], Player.EndPointTag, r.Bike.Transform.Position, new System.Numerics.Vector3(4f));
        // The contact is handled while stepping, so the flag can be read only after these two
        // steps.
        r.Step(); r.Step();
        Assert.True(r.Player.IsLevelComplete);
    }

    /// <summary>
    /// True only when the saved key and the record in memory agree. A missing key reads as 1, which
    /// counts as locked.
    /// </summary>
    private static bool Unlocked(PlayRig r, int levelId) =>
        Prefs.GetInt($"Level{levelId}" + GameUtils.TAG_IS_LOCKED, 1) == 0 && !r.Game.LevelsDataList[levelId - 1].IsLocked;

    [Fact]
    public void CompletingLevelFivePaysShowsTheTimeLightsThreeStarsAndUnlocksLevelSix()
    {
        using var r = new PlayRig(level: 5, saved: PlayRig.UnlockedUpTo(5));
        int coins = r.Game.Currency;
        Finish(r, 25);
        r.Seconds(0.9f);
        Assert.False(SoundManager.Instance.FireSound.SceneObject.ActiveSelf);
        r.Seconds(0.2f);
        Assert.True(SoundManager.Instance.FireSound.SceneObject.ActiveSelf); // fireworks sound at +1 s
        r.Seconds(1.85f);
        Assert.Equal(RideOutcome.Riding, r.Ui.Outcome);
        r.Seconds(0.1f);
        Assert.Equal(RideOutcome.Complete, r.Ui.Outcome);
        Assert.Equal("300 xp", r.Ui.Result.EarningText!.Value);
        Assert.Equal("25 Sec", r.Ui.Result.TotalTimeTakeText!.Value);
        Assert.Equal(coins + 300, r.Game.Currency);
        Assert.Equal(coins + 300, Prefs.GetInt("FreeCash", 0));
        Assert.True(Unlocked(r, 6)); // saved with the payment, not a second later
        Assert.Equal(200 - 25, Prefs.GetInt("Level5" + PlayUI.TAG_BEST_TIME, 0));
        Assert.False(r.Ui.LevelCompletePanel!.ActiveSelf);

        r.Seconds(1.05f);
        Assert.True(r.Ui.LevelCompletePanel.ActiveSelf);
        Assert.True(r.Ui.CompleteCelebration!.ActiveSelf);
        Assert.False(r.Ui.RateUsPopUp!.ActiveSelf);
        Assert.True(r.Ui.PlayButtonAds!.ActiveSelf && r.Ui.CrossPromotoion!.ActiveSelf && r.Ui.Native!.ActiveSelf);
        var fx = starFxController.myStarFxController!;
        Assert.Equal(3, fx.ea);
        r.Seconds(2f);
        Assert.All(fx.starFX, s => Assert.True(s!.ActiveSelf));
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(r.Ui.CompleteCelebration.GetComponent<Fireworks>()!.Alive > 0);
        Assert.Equal("Best 02:55", r.Ui.Result.BestTimeText!.Value);
    }

    [Theory]
    [InlineData(6, 7)]
    [InlineData(3, 4)]
    [InlineData(18, 19)]
    public void EveryThirdLevelAsksForARatingInsteadAndStillPaysAndUnlocks(int level, int next)
    {
        using var r = new PlayRig(level: level, saved: PlayRig.UnlockedUpTo(level));
        int coins = r.Game.Currency;
        Finish(r, 50);
        r.Seconds(4.1f);
        Assert.True(r.Ui.RateUsPopUp!.ActiveSelf);
        Assert.False(r.Ui.LevelCompletePanel!.ActiveSelf);
        Assert.Equal(coins + r.Game.LevelsDataList[level - 1].MaxReward, r.Game.Currency);
        Assert.True(Unlocked(r, next));
    }

    [Fact]
    public void TheLastLevelPaysAndUnlocksNothingAndAReplayPaysAgain()
    {
        using var r = new PlayRig(level: 20);
        int coins = r.Game.Currency;
        // Every lock key before the finish. Comparing the full set afterwards would reveal a key
        // written for a level 21, which does not exist.
        var keys = PreferenceStore.Current.Keys.Where(k => k.EndsWith(GameUtils.TAG_IS_LOCKED)).OrderBy(k => k).ToArray();
        Finish(r, 100);
        r.Seconds(4.1f);
        Assert.Equal(coins + 500, r.Game.Currency);
        Assert.Equal(keys, PreferenceStore.Current.Keys.Where(k => k.EndsWith(GameUtils.TAG_IS_LOCKED)).OrderBy(k => k).ToArray());
        r.Ui.OnRestartClick();
        r.Step();
        Finish(r, 150);
        r.Seconds(4.1f);
        Assert.Equal(coins + 1000, r.Game.Currency);
        // The first ride took 300 - 100 = 200 seconds and the second 150, so the shorter time has
        // replaced the longer one.
        Assert.Equal(300 - 150, PlayUI.BestTime(r.Game.LevelsDataList[19]));
    }

    [Fact]
    public void LeavingRightAfterThePaymentKeepsTheUnlock()
    {
        using var r = new PlayRig(level: 4, withMenu: true, saved: PlayRig.UnlockedUpTo(4));
        Finish(r, 40);
        r.Seconds(3.5f); // paid at +3, the panel would come at +4
        r.Ui.OnHomeClick();
        for (int i = 0; i < 200 && !r.MenuOpened; i++) r.Step();
        Assert.True(r.MenuOpened);
        Assert.True(Unlocked(r, 5));
    }

    /// <summary>
    /// `--level N` can start a level the saved progress still has locked. Its completion pays, but an
    /// unlock past locked levels would break the rule that levels unlock in order, so none is saved;
    /// a level that is unlocked unlocks the next one as ever.
    /// </summary>
    [Theory]
    [InlineData("", 5, false)]                                 // a first run straight into level 5
    [InlineData("Level2_isLocked=0", 7, false)]                 // levels 1-2 unlocked, level 7 played
    [InlineData("Level2_isLocked=0,Level7_isLocked=0", 7, true)] // a gap the store already had: level 7 is unlocked
    [InlineData("", 1, true)]                                  // level 1 is never locked
    public void OnlyALevelUnlockedInTheSavedProgressUnlocksTheNextOne(string saved, int level, bool unlocksNext)
    {
        using var r = new PlayRig(level: level, saved: saved);
        int coins = r.Game.Currency;
        Finish(r, 30);
        r.Seconds(4.1f); // past the payment and the panel's second save
        Assert.Equal(coins + r.Game.LevelsDataList[level - 1].MaxReward, Prefs.GetInt("FreeCash", 0));
        string nextKey = $"Level{level + 1}" + GameUtils.TAG_IS_LOCKED;
        Assert.Equal(unlocksNext, PreferenceStore.Current.HasKey(nextKey));
        Assert.Equal(unlocksNext, Unlocked(r, level + 1));
        // Nothing else was unlocked on the way: the lock keys are those saved before, level 1's on a first run, and the earned one.
        var expected = saved.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(k => k.Split('=')[0]);
        if (!saved.Contains("Level2_isLocked=0")) expected = expected.Append("Level1_isLocked");
        if (unlocksNext) expected = expected.Append(nextKey);
        Assert.Equal(expected.Distinct().Order(), PreferenceStore.Current.Keys.Where(k => k.EndsWith(GameUtils.TAG_IS_LOCKED)).Order());
    }

    [Fact]
    public void TimeUpBeatsACrashOneSecondBeforeIt()
    {
        using var r = new PlayRig(level: 2);
        r.Seconds(4.5f);
        r.Ui.LevelTime = 2;
        r.Seconds(0.98f); // one second before zero
        r.Player.CrashCycle();
        Assert.True(r.Host.StepUntil(() => r.Ui.Outcome != RideOutcome.Riding, 3f, PlayRig.Dt));
        Assert.Equal(RideOutcome.TimeUp, r.Ui.Outcome);
        r.Seconds(2f);
        Assert.Equal(RideOutcome.TimeUp, r.Ui.Outcome);
        Assert.Equal(0f, PlayRig.Scale(r.Ui.LevelFailPanel));
    }

    [Theory]
    [InlineData(false)] // the autopilot's ride: the crash decides it
    [InlineData(true)]  // a player's: the panel offers the retry and waits
    public void AFailFreezesTheGameAndRestartRunsItAgain(bool retryOffered)
    {
        using var r = new PlayRig(level: 2);
        r.Ui.RetryOffered = retryOffered;
        r.Seconds(4.5f);
        r.Player.CrashCycle();
        r.Seconds(3.1f);
        Assert.Equal(retryOffered ? RideOutcome.Riding : RideOutcome.Fail, r.Ui.Outcome);
        Assert.Equal(!retryOffered, r.Game.IsGameEnded);
        Assert.Equal(retryOffered, r.Ui.IsOnScreen(r.Ui.LevelFailPanel!.Transform.Find("Card/RetryButton")!.SceneObject) && r.Ui.IsFailHeld);
        if (!retryOffered)
        {
            r.Host.Tap(PlayScreen.RespawnKey); // no retry to take
            r.Step();
            Assert.True(r.Player.IsDown);
        }
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(PlayRig.Scale(r.Ui.LevelFailPanel) > 0.99f);
        // The camera toggle keeps the freeze.
        r.Ui.OnSwitchCameraClick();
        Assert.Equal(0f, Time.TimeScale);
        long steps = r.Host.Engine.Clock.FixedStepCount;
        r.Seconds(1f);
        Assert.Equal(steps, r.Host.Engine.Clock.FixedStepCount);

        r.Host.Tap(PlayScreen.RestartKey);
        r.Step(); r.Step();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(RideOutcome.Riding, r.Ui.Outcome);
        Assert.False(r.Game.IsGameEnded);
        steps = r.Host.Engine.Clock.FixedStepCount;
        r.Seconds(1f);
        Assert.True(r.Host.Engine.Clock.FixedStepCount >= steps + 49);
        Assert.False(r.Code.crashed);
    }

    [Fact]
    public void ResultButtonsGoHomeOrToLevelSelectionThroughTheLoader()
    {
        using (var r = new PlayRig(level: 2, withMenu: true))
        {
            Finish(r, 30);
            r.Seconds(4.5f);
            r.Host.Tap(PlayScreen.NextKey);
            r.Step();
            Assert.True(r.Ui.LoadingPanel!.ActiveSelf);
            Assert.True(r.Game.IsNextLevelCicked);
            // The fireworks loop until they are stopped and outlive a scene load, so leaving the
            // result has to silence them.
            Assert.False(SoundManager.Instance.FireSound.SceneObject.ActiveSelf);
            for (int i = 0; i < 200 && !r.MenuOpened; i++) r.Step();
            Assert.True(r.MenuOpened);
        }
        using (var r = new PlayRig(level: 2))
        {
            // No menu in this run (a direct start): home quits instead of loading nothing.
            r.Seconds(4.5f);
            r.Player.CrashCycle();
            r.Seconds(3.1f);
            r.Host.Tap(PlayScreen.HomeKey);
            r.Step();
            Assert.Equal(1, r.QuitRequests);
            Assert.False(r.Game.IsNextLevelCicked);
        }
    }
}

public sealed class PlayAdsTests
{
    // A player closes a full-screen ad as soon as its close button shows.
    private static void CloseAnyAd(PlayRig r, bool wait = true)
    {
        var layer = StuntCycle.Ads.Layer.AdLayer.Current!;
        if (wait) r.Seconds(3f);
        for (int i = 0; i < 600 && layer.FullScreen != null; i++)
        {
            if (layer.FullScreen.CanClose) layer.Overlay!.Close();
            r.Step();
            if (!wait) return;
        }
    }

    private static List<string> Events() => StuntCycle.Ads.AnalyticsService.Current.Recent.ToList();

    // The recent list rolls over once full, so count from the service's own total.
    private static long Sent() => StuntCycle.Ads.AnalyticsService.Current.SentCount;

    /// <summary>
    /// The events sent after the given total. If the list holds 100 entries and the total went from
    /// 250 to 253, 97 are skipped and the last 3 remain. If more were sent than the list holds, the
    /// skip is limited to 0 and the whole list is returned.
    /// </summary>
    private static IEnumerable<string> Since(long before)
    {
        var all = Events();
        return all.Skip((int)Math.Max(0, all.Count - (Sent() - before)));
    }

    [Fact]
    public void PauseAndTheResultReportTheirEventsAndCallTheirPlacementsInOrder()
    {
        using var r = new PlayRig(level: 7, ads: true);
        r.Seconds(4.5f);
        var ads = StuntCycle.Ads.AdsLoader.instance;
        int pauseCounter = ads.pauseCounter;
        var before = Sent();
        r.Ui.OnPauseClick();
        Assert.Equal(pauseCounter + 1, ads.pauseCounter); // the pause placement was asked
        Assert.StartsWith("GamePaused_AtGameTime:", Since(before).Last());
        r.Ui.OnResumeClick();
        // A full-screen ad may hold the game: wait for it to close.
        CloseAnyAd(r);

        before = Sent();
        r.Player.CrashCycle();
        Assert.True(r.Host.StepUntil(() => { CloseAnyAd(r, wait: false); return r.Ui.IsFailHeld; }, 40f, PlayRig.Dt));
        Assert.DoesNotContain(StuntCycle.Ads.EventTexts.MissionResult(400, false), Since(before)); // a retry is still open

        // Home takes the fail: its result is reported first, then the way home.
        int home = ads.GOhomeCounter;
        before = Sent();
        r.Ui.OnHomeClick();
        Assert.Equal(home + 1, ads.GOhomeCounter);
        Assert.Equal(StuntCycle.Ads.EventTexts.MissionResult(400, false), Since(before).First());
        Assert.StartsWith("NextMissionFromGameOver_GameTime", Since(before).Skip(1).First());
    }
}
