/*
 * Supplies the starting state of the levels and bicycles, which GameManager loads in OnStart and
 * then overlays with saved unlocks. Ids and names are more than labels: LevelManager uses Id - 1
 * as an array index, and GameManager builds preference keys from Name.
 */
namespace StuntCycle.Core;

/// <summary>The fixed catalog. Every call builds fresh records, so callers never share state by accident.</summary>
public static class DataProvider
{
    /// <summary>
    /// Arguments run id, name, locked, seconds, maximum reward, description. Keep ids in step with
    /// LevelManager.Levels, since id 7 switches on Levels[6]. Renaming a level orphans its saved
    /// key, such as "Level2_isLocked". SetSavedStates reads entries 0 and 1 directly, so the list
    /// needs at least two, in playing order.
    /// </summary>
    public static List<LevelItem> GetLevelsDataList() => new()
    {
        new LevelItem(1, "Level1", false, 120, 200, "Level 01\n Do some stunts on impossible tracks!"),
        new LevelItem(2, "Level2", true, 120, 200, "Level 02\n Do some dangerous stunts on impossible tracks!"),
        new LevelItem(3, "Level3", true, 170, 300, "Level 03\n Do some mind-blowing stunts on impossible tracks!"),
        new LevelItem(4, "Level4", true, 180, 300, "Level 04\n Do some extraordinary stunts on impossible tracks!"),
        new LevelItem(5, "Level5", true, 200, 300, "Level 05\n Do some impressive stunts on impossible tracks!"),
        new LevelItem(6, "Level6", true, 220, 300, "Level 06\n Do some dangerous stunts on impossible tracks!"),
        new LevelItem(7, "Level7", true, 250, 400, "Level 07\n Do some extraordinary stunts on impossible tracks!"),
        new LevelItem(8, "Level8", true, 270, 400, "Level 08\n Do some impressive stunts on impossible tracks!"),
        new LevelItem(9, "Level9", true, 280, 400, "Level 09\n Do some mind-blowing stunts on impossible tracks!"),
        new LevelItem(10, "Level10", true, 300, 400, "Level 10\n Do some extraordinary stunts on impossible tracks!"),
        new LevelItem(11, "Level11", true, 300, 400, "Level 11\n Do some mind-blowing stunts on impossible tracks!"),
        new LevelItem(12, "Level12", true, 300, 400, "Level 12\n Do some stunts on impossible tracks!"),
        new LevelItem(13, "Level13", true, 300, 500, "Level 13\n Do some impressive stunts on impossible tracks!"),
        new LevelItem(14, "Level14", true, 300, 500, "Level 14\n Do some mind-blowing stunts on impossible tracks!"),
        new LevelItem(15, "Level15", true, 300, 500, "Level 15\n Do some dangerous stunts on impossible tracks!"),
        new LevelItem(16, "Level16", true, 300, 400, "Level 16\n Do some mind-blowing stunts on impossible tracks!"),
        new LevelItem(17, "Level17", true, 300, 400, "Level 17\n Do some extraordinary stunts on impossible tracks!"),
        new LevelItem(18, "Level18", true, 300, 500, "Level 18\n Do some mind-blowing stunts on impossible tracks!"),
        new LevelItem(19, "Level19", true, 300, 500, "Level 19\n Do some impressive stunts on impossible tracks!"),
        new LevelItem(20, "Level20", true, 300, 500, "Level 20\n Do some mind-blowing stunts on impossible tracks!"),
    };

    /// <summary>
    /// Arguments run id, name, locked, price, then the speed, brakes and grip bars. The first entry
    /// must stay unlocked and first, because an out-of-range saved index falls back to 0 and saved
    /// keys only ever unlock.
    /// </summary>
    public static List<BicycleItem> GetVehiclesDataList() => new()
    {
        new BicycleItem(1, "Bicycle1", false, 0, 0.6f, 0.5f, 0.45f),
        new BicycleItem(2, "Bicycle2", true, 2000, 0.7f, 0.6f, 0.65f),
        new BicycleItem(3, "Bicycle3", true, 3000, 0.8f, 0.75f, 0.8f),
        new BicycleItem(4, "Bicycle4", true, 5000, 0.8f, 0.75f, 0.8f),
    };
}
