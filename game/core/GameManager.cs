using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Core;

/// <summary>
/// The game state that outlives scene changes: catalog, coin balance, selections and run flags.
/// The first one registers itself and becomes persistent; any later one removes its own object.
/// </summary>
public sealed class GameManager : Behaviour
{
    /// <summary>Set when the application quits or any game manager is destroyed (the running game's).</summary>
    public static bool ApplicationIsQuitting => GameContext.Current.ApplicationIsQuitting;

    public bool ShowDebugLogs;
    public List<LevelItem> LevelsDataList = new();
    public List<BicycleItem> BicylesDataList = new();
    public bool IsGameFirstLoop;
    public bool IsRewardedVideoAvailable;
    public bool IsVideoRewardEarned;
    public int Currency;
    public LevelItem? SelectedLevel;
    public BicycleItem? SelectedBicycle;
    public bool IsGamePaused;
    public bool IsNextLevelCicked;
    public bool IsBusted;
    public bool IsGameEnded;
    public bool IsPlayButtonClicked;
    public bool IsSettingsOn;
    public int UpdatedBicycleIndex;
    public bool IsTutorialShown;

    /// <summary>
    /// The registered GameManager; when none is registered, the first one in the loaded scenes is
    /// registered and made persistent. Null only when none exists at all.
    /// </summary>
    public static GameManager Instance => PersistentSingleton.Get<GameManager>()!;

    protected override void OnCreate() => PersistentSingleton.Register(this);

    protected override void OnStart()
    {
        KeepScreenAwake();
        DisplaySettings.ApplyStored();
        IsGamePaused = false;
        IsGameEnded = false;
        IsVideoRewardEarned = false;
        UpdatedBicycleIndex = 0;
        IsGameFirstLoop = true;
        IsRewardedVideoAvailable = false;
        SelectedLevel = null;
        SelectedBicycle = null;
        LevelsDataList = DataProvider.GetLevelsDataList();
        BicylesDataList = DataProvider.GetVehiclesDataList();
        SetSavedStates();
    }

    /// <summary>Overlays saved progress on the catalog. Keys can only unlock, never lock.</summary>
    public void SetSavedStates()
    {
        // The store is a file anyone can edit: a value outside its range is brought back where it is read.
        Currency = Prefs.GetInt("FreeCash", 0);
        if (Currency < 0) Currency = Corrected("FreeCash", Currency, 0);
        UpdatedBicycleIndex = Prefs.GetInt(GameUtils.UPDATED_VEHICLE, 0);
        if ((uint)UpdatedBicycleIndex >= (uint)BicylesDataList.Count) UpdatedBicycleIndex = Corrected(GameUtils.UPDATED_VEHICLE, UpdatedBicycleIndex, 0);
        foreach (var bicycle in BicylesDataList)
            if (Prefs.GetInt(bicycle.Name + GameUtils.TAG_IS_LOCKED, 1) == 0) bicycle.IsLocked = false;

        // Levels unlock one after another, so a locked level 2 means a first run: nothing else to read.
        if (Prefs.GetInt(LevelsDataList[1].Name + GameUtils.TAG_IS_LOCKED, 1) == 1)
        {
            Prefs.SetInt(LevelsDataList[0].Name + GameUtils.TAG_IS_LOCKED, 0);
            Prefs.SetInt(LevelsDataList[0].Name + GameUtils.TAG_EARNED_STARS, 0);
            Prefs.Save();
            return;
        }
        foreach (var level in LevelsDataList)
            if (Prefs.GetInt(level.Name + GameUtils.TAG_IS_LOCKED, 1) == 0) level.IsLocked = false;
    }

    /// <summary>Adds value (negative to spend) to the balance and saves. Callers check affordability.</summary>
    public void UpdateCurrencyStatus(int value)
    {
        // Saturates: a reward on a full purse must not wrap round to a debt.
        long sum = (long)Currency + value;
        Currency = (int)Math.Clamp(sum, 0L, int.MaxValue);
        if (Currency != sum) Log.Warning($"GameManager >> balance {sum} is out of range; kept at {Currency}");
        Prefs.SetInt("FreeCash", Currency);
        IsVideoRewardEarned = true;
        Prefs.Save();
    }

    public void UpdateVehicleIndex(int value)
    {
        if ((uint)value >= (uint)BicylesDataList.Count)
        {
            Log.Warning($"GameManager >> refused bicycle index {value} (the catalog has {BicylesDataList.Count})");
            return;
        }
        UpdatedBicycleIndex = value;
        Prefs.SetInt(GameUtils.UPDATED_VEHICLE, value);
        Prefs.Save();
    }

    private static int Corrected(string key, int stored, int used)
    {
        Log.Warning($"GameManager >> stored {key} = {stored} is out of range; using {used}");
        return used;
    }

    public void LogDebug(string message)
    {
        if (ShowDebugLogs) Log.Info("GameManager >> " + message);
    }

    public void LogErrorDebug(string message)
    {
        if (ShowDebugLogs) Log.Error("GameManager >> " + message);
    }

    protected override void OnApplicationQuit() => Quitting();

    private void Quitting()
    {
        if (SceneObject.Engine is { } e) GameContext.Of(e).ApplicationIsQuitting = true;
        else GameContext.Current.ApplicationIsQuitting = true;
    }

    protected override void OnDestroy()
    {
        Quitting();
        PersistentSingleton.Unregister(this);
    }

    private static void KeepScreenAwake() => Screen.SleepTimeout = Screen.NeverSleep;
}
