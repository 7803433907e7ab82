using StuntCycle.Engine;

namespace StuntCycle.Scenes;

/// <summary>The game's scenes by build index. Index 0 opens at a normal start.</summary>
public static class SceneRegistry
{
    /// <summary>A scene started directly still gets the persistent game state and sound.</summary>
    private static Action WithCore(Action build) => () => { CoreObjects.Create(); build(); };

    public static void Register(SceneManager scenes)
    {
        scenes.Register(SplashScene.SceneName, SplashScene.Build); // 0: makes the persistent objects itself
        scenes.Register(MenuScene.SceneName, WithCore(MenuScene.Build)); // 1
        scenes.Register(GamePlay.SceneName, GamePlay.Build); // 2
        EditorScene.Register(scenes); // the track editor and its test ride, from the menu's Editor button
        // Development scenes, reached with --scene NAME.
        scenes.Register(TestGround.SceneName, WithCore(TestGround.Build));
        scenes.Register(PhysicsLab.SceneName, WithCore(PhysicsLab.Build));
    }
}
