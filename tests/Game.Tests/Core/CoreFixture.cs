/*
 * Boots a headless engine through the core start-up scene, so tests can work with the game and
 * sound managers. The constructor installs the preference store before it loads that scene, and a
 * later fixture given the same store sees what was saved. StoreWith prepares such a store from a
 * short text.
 */
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Scenes;

namespace StuntCycle.Tests.Core;

/// <summary>A headless engine whose first scene is built by CoreObjects, on a given preference store.</summary>
internal sealed class CoreFixture
{
    public readonly StuntCycle.Engine.Engine Engine;
    public readonly PreferenceStore Store;

    public CoreFixture(PreferenceStore? store = null, Action? menuScene = null)
    {
        Store = store ?? PreferenceStore.InMemory();
        Engine = new StuntCycle.Engine.Engine().MakeCurrent();
        PreferenceStore.Current = Store;
        // Scene 0 is loaded below, so this registration must stay first.
        Engine.Scenes.Register("Splash", CoreObjects.Create);
        Engine.Scenes.Register("MainMenu", menuScene ?? (() => _ = new SceneObject("MenuRoot")));
        Engine.Scenes.LoadScene(0);
        Frame();
    }

    /// <summary>
    /// Read from the static instance on each access, not kept by this fixture.
    /// </summary>
    public GameManager Game => GameManager.Instance;
    public SoundManager Sound => SoundManager.Instance;

    public void Frame(int count = 1, float dt = 0.02f)
    {
        for (int i = 0; i < count; i++) Engine.Frame(dt);
    }

    /// <summary>Presets keys written as "Key=int" or "Key=1.5f", comma separated.</summary>
    public static PreferenceStore StoreWith(string keys)
    {
        var s = PreferenceStore.InMemory();
        foreach (var pair in keys.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var kv = pair.Split('=');
            // The ending picks the type: "1.5f" is stored as a float, "3" as an int. An entry
            // without "=" throws.
            if (kv[1].EndsWith('f')) s.SetFloat(kv[0], float.Parse(kv[1][..^1], System.Globalization.CultureInfo.InvariantCulture));
            else s.SetInt(kv[0], int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        return s;
    }
}
