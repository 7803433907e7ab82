using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Loading;

namespace StuntCycle.Scenes;

/// <summary>
/// A start straight into a level (`--level N --bicycle M`): the persistent objects as a normal start
/// makes them, then, once the game state has read the catalog and the saved progress, the
/// selections and the play scene.
/// </summary>
public sealed class DirectStart : Behaviour
{
    public const string SceneName = "DirectStart";

    public int LevelId = 1;
    public int BicycleId = 1;

    /// <summary>The scene that holds only the persistent objects and this starter.</summary>
    public static Action Scene(int levelId, int bicycleId) => () =>
    {
        CoreObjects.Create();
        var s = new SceneObject("DirectStart").AddComponent<DirectStart>();
        s.LevelId = levelId;
        s.BicycleId = bicycleId;
    };

    protected override void OnUpdate()
    {
        Enabled = false;
        var gm = GameManager.Instance;
        gm.SelectedLevel = gm.LevelsDataList[LevelId - 1];
        gm.SelectedBicycle = gm.BicylesDataList[BicycleId - 1];
        SceneLoadClock.Mark(GamePlay.SceneName);
        SceneObject.Engine!.Scenes.LoadScene(GamePlay.SceneName);
    }
}
