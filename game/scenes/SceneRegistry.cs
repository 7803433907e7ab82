using StuntCycle.Engine;

namespace StuntCycle.Scenes;

/// <summary>The game's scenes by build index. Index 0 opens at a normal start.</summary>
public static class SceneRegistry
{
    public const string Title = "Title";

    public static void Register(SceneManager scenes)
    {
        scenes.Register(Title, TitleScene.Build); // 0
    }
}
