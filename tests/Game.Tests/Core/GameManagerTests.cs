/*
 * Checks how the game manager builds currency, bicycle choice and unlocks from the preference
 * store, and what it writes back. Most tests put keys in a store, build a CoreFixture on it and
 * compare the manager's lists with the store; two use a real file in a temporary folder and open
 * it again to see what reached the disk. The rest cover the single-instance rule across scene
 * loads, the catalog lists it draws on and its log output. Instance and Log.Message are static, so
 * the tests share them and the log handler has to be taken off again.
 */
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Tests.Core;

public sealed class GameManagerTests
{
    /// <summary>
    /// Ids of the items that are not locked, in catalog order. The two delegates let one helper
    /// serve both levels and bicycles, so the expected lists can be plain numbers.
    /// </summary>
    private static int[] Unlocked<T>(IEnumerable<T> items, Func<T, bool> locked, Func<T, int> id) =>
        items.Where(i => !locked(i)).Select(id).ToArray();

    [Fact]
    public void AFreshInstallStartsAtLevelOneWithTheFirstBicycleAndWritesOnlyLevelOnesKeys()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sc-gm-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "prefs.json");
        try
        {
            // The folder name is new for each run, so no file exists yet and every value below
            // comes from a default.
            var f = new CoreFixture(PreferenceStore.Open(path));
            var gm = f.Game;

            Assert.Equal(0, gm.Currency);
            Assert.Equal(0, gm.UpdatedBicycleIndex);
            Assert.Equal(new[] { 1 }, Unlocked(gm.LevelsDataList, l => l.IsLocked, l => l.Id));
            Assert.Equal(new[] { 1 }, Unlocked(gm.BicylesDataList, b => b.IsLocked, b => b.Id));
            Assert.True(gm.IsGameFirstLoop);
            Assert.False(gm.IsGameEnded || gm.IsVideoRewardEarned || gm.IsGamePaused || gm.IsRewardedVideoAvailable);
            Assert.Null(gm.SelectedLevel);
            Assert.Null(gm.SelectedBicycle);

            // Written and saved: a new store on the same file sees exactly these two keys.
            var reread = PreferenceStore.Open(path);
            // Sorted ordinally, so the check does not depend on the order in which the store
            // returns its keys.
            Assert.Equal(new[] { "Level1_earnedStars", "Level1_isLocked" }, reread.Keys.OrderBy(k => k, StringComparer.Ordinal));
            // The default passed here is 1, so a missing key would read as 1 and fail; only a
            // stored 0 passes.
            Assert.Equal(0, reread.GetInt("Level1_isLocked", 1));
            Assert.Equal(0, reread.GetInt("Level1_earnedStars", 1));
            Assert.False(reread.HasKey("_UpdatedVehicle"));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Each row gives the saved keys, then the expected unlocked level ids and bicycle ids. Take
    /// "Level2_isLocked=2, Level3_isLocked=0": 2 is not 1, so this is no first run and the other
    /// keys are read; 2 is not 0 either, so level 2 stays locked while level 3 opens, giving "1,3".
    /// </summary>
    [Theory]
    [InlineData("Level2_isLocked=0, Level7_isLocked=0", "1,2,7", "1")]     // the prefix rule is not enforced on read
    [InlineData("Level5_isLocked=0", "1", "1")]                             // level 2 locked: first-run path, level 5 ignored
    [InlineData("Level2_isLocked=1, Level3_isLocked=0", "1", "1")]
    [InlineData("Level2_isLocked=0, Level3_isLocked=2", "1,2", "1")]
    [InlineData("Level2_isLocked=2, Level3_isLocked=0", "1,3", "1")]       // only exactly 1 means a first run
    [InlineData("Bicycle1_isLocked=1", "1", "1")]                           // keys only unlock
    [InlineData("Bicycle3_isLocked=0", "1", "1,3")]                         // bought in any order
    [InlineData("Bicycle2_isLocked=0, Bicycle4_isLocked=0, FreeCash=750, _UpdatedVehicle=3", "1", "1,2,4")]
    public void SavedKeysUnlockTheCatalog(string keys, string levels, string bicycles)
    {
        var f = new CoreFixture(CoreFixture.StoreWith(keys));
        var gm = f.Game;
        Assert.Equal(levels, string.Join(",", Unlocked(gm.LevelsDataList, l => l.IsLocked, l => l.Id)));
        Assert.Equal(bicycles, string.Join(",", Unlocked(gm.BicylesDataList, b => b.IsLocked, b => b.Id)));
        // Compared with the store itself, with 0 as the default: rows without these keys expect 0,
        // the last row 750 and index 3.
        Assert.Equal(f.Store.GetInt("FreeCash", 0), gm.Currency);
        Assert.Equal(f.Store.GetInt("_UpdatedVehicle", 0), gm.UpdatedBicycleIndex);
        // The same rule the manager applies: level 2 missing or exactly 1 means a first run. That
        // path writes level 1's keys, so the presence of Level1_earnedStars shows which way was
        // taken.
        bool firstRun = f.Store.GetInt("Level2_isLocked", 1) == 1;
        Assert.Equal(firstRun, f.Store.HasKey("Level1_earnedStars"));
    }

    [Fact]
    public void SpendingAndConfirmingABicycleAreStoredAndSavedAtOnce()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sc-gm-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "prefs.json");
        try
        {
            var store = PreferenceStore.Open(path);
            store.SetInt("FreeCash", 2500);
            store.Save();
            var f = new CoreFixture(PreferenceStore.Open(path));
            var gm = f.Game;
            // Cleared first, so that the true seen below must come from UpdateCurrencyStatus.
            gm.IsVideoRewardEarned = false;

            // The argument is a signed change and not a new balance: 2500 - 2000 = 500.
            gm.UpdateCurrencyStatus(-2000);
            Assert.Equal(500, gm.Currency);
            Assert.True(gm.IsVideoRewardEarned);
            gm.UpdateVehicleIndex(2);
            Assert.Equal(2, gm.UpdatedBicycleIndex);

            var reread = PreferenceStore.Open(path); // as if killed right after: no quit, no further save
            Assert.Equal(500, reread.GetInt("FreeCash", 0));
            Assert.Equal(2, reread.GetInt("_UpdatedVehicle", 0));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void ALaterGameManagerRemovesItselfAndTheFirstKeepsItsState()
    {
        // The menu scene builds the core objects a second time, so loading it brings a second game
        // manager and sound manager into being beside the first.
        var f = new CoreFixture(menuScene: StuntCycle.Scenes.CoreObjects.Create);
        var first = f.Game;
        first.UpdateCurrencyStatus(123);
        // State that exists only in memory: if the later manager took over or reloaded the lists,
        // this unlock and the selection would be lost.
        first.LevelsDataList[4].IsLocked = false;
        first.SelectedLevel = first.LevelsDataList[4];

        f.Engine.Scenes.LoadScene("MainMenu");
        f.Frame(3);

        Assert.Same(first, GameManager.Instance);
        Assert.False(first.IsDestroyed);
        // Inactive objects are counted too, so a duplicate that was merely switched off would
        // still fail here.
        Assert.Single(SceneObject.FindAllOfType<GameManager>(includeInactive: true));
        Assert.Single(SceneObject.FindAllOfType<StuntCycle.Core.SoundManager>(includeInactive: true));
        Assert.Equal(123, first.Currency);
        Assert.Same(first.LevelsDataList[4], first.SelectedLevel);
        Assert.False(first.LevelsDataList[4].IsLocked);
        // The first manager survives the load outside the active scene, so a root of that name in
        // it could only be the duplicate.
        Assert.Null(f.Engine.Scenes.Active.FindRoot("GameManager"));
        Assert.True(GameManager.ApplicationIsQuitting); // any destroyed game manager sets it
    }

    [Fact]
    public void InstanceFindsAndRegistersAGameManagerThatWasNeverRegistered()
    {
        var f = new CoreFixture();
        var existing = f.Game;
        // Removes the fixture's manager, so the getter cannot simply return that one when it is
        // asked in the new engine.
        SceneObject.DestroyImmediate(existing.SceneObject);
        var e = new StuntCycle.Engine.Engine().MakeCurrent();
        e.Scenes.Register("Plain", () => { });
        e.Scenes.LoadScene(0);
        var o = new SceneObject("Holder");
        o.SetActive(false);
        var gm = o.AddComponent<GameManager>();
        o.SetActive(true);
        // The getter has to return the component on the holder. The next check shows that the
        // holder has ended up in the persistent scene, where a later scene load leaves it alone.
        Assert.Same(gm, GameManager.Instance);
        Assert.Same(e.Scenes.Persistent, o.Scene);
    }

    [Fact]
    public void EachCatalogCallReturnsFreshRecords()
    {
        var a = DataProvider.GetLevelsDataList();
        var b = DataProvider.GetLevelsDataList();
        // Unlocking writes into the records, so lists that shared them would carry one game's
        // unlocks into the next.
        a[1].IsLocked = false;
        Assert.True(b[1].IsLocked);
        Assert.NotSame(a[0], b[0]);
        // The ids run from 1 to 20 in order, which is why a level's record can be found at index
        // id - 1.
        Assert.Equal(Enumerable.Range(1, 20), a.Select(l => l.Id));
        Assert.Equal("Level 02\n Do some dangerous stunts on impossible tracks!", a[1].Description);
        // Indexes 15 and 16 are levels 16 and 17, two neighbours with the same reward.
        Assert.Equal(new[] { 400, 400 }, new[] { a[15].MaxReward, a[16].MaxReward });
        var bikes = DataProvider.GetVehiclesDataList();
        Assert.Equal(new[] { 0, 2000, 3000, 5000 }, bikes.Select(x => x.Price));
        Assert.Equal(new[] { "Bicycle1", "Bicycle2", "Bicycle3", "Bicycle4" }, bikes.Select(x => x.Name));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DiagnosticLinesCarryThePrefixOnlyWhenEnabled(bool enabled)
    {
        var f = new CoreFixture();
        var lines = new List<(LogLevel, string)>();
        void Sink(LogLevel l, string m) => lines.Add((l, m));
        // Attached after the fixture is built, so lines logged during its start are not collected.
        // The event is static, hence the removal in the finally block even when a check fails.
        Log.Message += Sink;
        try
        {
            f.Game.ShowDebugLogs = enabled;
            f.Game.LogDebug("QuitNo Clicked");
            f.Game.LogErrorDebug("bad");
        }
        finally { Log.Message -= Sink; }
        // The switch silences errors as well as information lines: when it is off, nothing at all
        // may arrive.
        var expected = enabled
            ? new[] { (LogLevel.Info, "GameManager >> QuitNo Clicked"), (LogLevel.Error, "GameManager >> bad") }
            : Array.Empty<(LogLevel, string)>();
        Assert.Equal(expected, lines);
    }
}
