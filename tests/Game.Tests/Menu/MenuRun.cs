using System.Numerics;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;
using StuntCycle.Menu;
using StuntCycle.Scenes;

namespace StuntCycle.Tests.Menu;

/// <summary>
/// A headless run of the game's own scenes. By default the profile and the first-run hint are
/// already done, so the menu opens bare; a stand-in play scene takes the place of "GamePlay" when
/// the build has none.
/// </summary>
internal sealed class MenuRun : IDisposable
{
    public readonly HeadlessHost Host;
    public bool PlaySceneBuilt;

    public MenuRun(string prefs = "login=1,ControlsHelpSeen=1", string? dataDir = null, Action? before = null, bool ads = false)
    {
        Host = new HeadlessHost(dataDir == null ? HostOptions.ForTests : new HostOptions { DataDir = dataDir, LogToFile = false });
        Preset(prefs);
        before?.Invoke();
        SceneRegistry.Register(Host.Engine.Scenes);
        if (Host.Engine.Scenes.IndexOf(MainView.PlaySceneName) < 0)
            Host.Engine.Scenes.Register(MainView.PlaySceneName, () => { _ = new SceneObject("PlayStub"); PlaySceneBuilt = true; });
        MenuAds.Calls.Clear();
        // No ad device unless asked: a placement shows nothing and never freezes the menu (the ads' own tests cover them).
        if (!ads) Host.Engine.Scenes.SceneLoaded += _ => { if (StuntCycle.Ads.Layer.AdLayer.Current is { } layer) layer.Enabled = false; };
    }

    public static void Preset(string keys)
    {
        foreach (var pair in keys.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var kv = pair.Split('=');
            if (kv[1].EndsWith('f')) Prefs.SetFloat(kv[0], float.Parse(kv[1][..^1], System.Globalization.CultureInfo.InvariantCulture));
            else if (int.TryParse(kv[1], out int i)) Prefs.SetInt(kv[0], i);
            else Prefs.SetString(kv[0], kv[1]);
        }
    }

    /// <summary>Opens the menu scene and lets the main menu slide in.</summary>
    public MenuRun Menu(float settle = 1f)
    {
        Host.LoadScene(MenuScene.SceneName);
        Host.StepSeconds(settle);
        return this;
    }

    public MainView View => MainView.Current!;
    public GameManager Game => GameManager.Instance;
    public SoundManager Sound => SoundManager.Instance;
    public string Scene => Host.Engine.Scenes.Active.Name;

    public void Seconds(float s) => Host.StepSeconds(s);
    public void Frames(int n = 1) => Host.StepFrames(n);

    public void Key(KeyCode k, int settleFrames = 2) { Host.Tap(k); Host.StepFrames(settleFrames); }
    public void Back() => Key(KeyCode.Escape);

    /// <summary>The number of sounds started on the effects source in the last frame.</summary>
    public int ClickVoices => SoundManager.Instance.SoundEffects.VoiceCount;

    public static float Height(SceneObject panel) => panel.Transform.LocalPosition.Y;
    public static float Scale(SceneObject popUp) => popUp.Transform.LocalScale.X;

    public Button ButtonIn(SceneObject root, string name) => root.Transform.FindDeep(name)!.SceneObject.GetComponent<Button>()!;

    /// <summary>Clicks a control with the mouse at the centre of its rectangle.</summary>
    public void ClickAt(Component c)
    {
        var r = c.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        ClickAt(r.Center);
    }

    public void ClickAt(Vector2 screen)
    {
        Host.PointerMove(0, screen);
        Host.Step();
        Host.PointerDown(0, screen);
        Host.Step();
        Host.PointerUp(0, screen);
        Host.StepFrames(2);
    }

    public string Text(SceneObject button, string child) => button.Transform.Find(child)!.SceneObject.GetComponent<Text>()!.Value;

    public void Dispose() => Host.Dispose();
}
