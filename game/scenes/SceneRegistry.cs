using StuntCycle.Engine;

namespace StuntCycle.Scenes;

/// <summary>The game's scenes by build index. Index 0 opens at a normal start.</summary>
public static class SceneRegistry
{
    public const string Title = "Title";

    /// <summary>A development scene started directly still gets the persistent game state and sound.</summary>
    private static Action WithCore(Action build) => () => { CoreObjects.Create(); build(); };

    public static void Register(SceneManager scenes)
    {
        scenes.Register(Title, TitleScene.Build); // 0
        scenes.Register(GamePlay.SceneName, GamePlay.Build); // 2, after the splash and the menu
        // Development scenes, reached with --scene NAME.
        scenes.Register(TestGround.SceneName, WithCore(TestGround.Build));
        scenes.Register(PhysicsLab.SceneName, WithCore(PhysicsLab.Build));
    }
}
