using System.Numerics;
using StuntCycle.Bicycle;
using StuntCycle.Content.Track;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Engine.Physics;
using StuntCycle.Engine.Platform;
using StuntCycle.Level;
using StuntCycle.Scenes;

namespace StuntCycle.Tests.Level;

/// <summary>
/// The play scene in a headless host, started the way `--level N --bicycle M` starts it, on small
/// fixture tracks: a long flat deck with the start at z = 0 and the finish far ahead.
/// </summary>
internal sealed class PlayRig : IDisposable
{
    public const float Dt = 0.02f;
    public const float FinishZ = 400f;
    public static readonly Vector3 StartPoint = new(0f, 0.6f, 0f);

    public HeadlessHost Host { get; }
    public bool MenuOpened;
    public int QuitRequests;

    /// <param name="saved">Keys in the store before the start, as "Key=int" comma separated (<see cref="UnlockedUpTo"/>); none: a first run.</param>
    /// <param name="shipped">The level's own track instead of the fixture deck.</param>
    /// <param name="levelFile">A level file's text whose track is built instead (for a track of the test's own).</param>
    /// <param name="autopilot">The autopilot rides, as with --autopilot.</param>
    public PlayRig(int level = 2, int bicycle = 1, bool tutorialShown = true, Action<SceneObject>? track = null, bool withMenu = false, bool ads = false, string saved = "", bool shipped = false, string? levelFile = null, bool autopilot = false)
    {
        Host = new HeadlessHost();
        Bicycles.SkidClip = () => null;
        foreach (var pair in saved.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            PreferenceStore.Current.SetInt(pair.Split('=')[0], int.Parse(pair.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture));
        GamePlay.StateOf(Host.Engine).Tracks = levelFile != null ? (id, d) => GamePlay.FileTrack(LevelFile.Parse(levelFile, "fixture.json"), d)
            : shipped ? GamePlay.ShippedTrack : (id, d) => Fixture(d, track);
        GameContext.Of(Host.Engine).HomeFallback = () => QuitRequests++;
        GameContext.Of(Host.Engine).Autopilot = autopilot;
        var scenes = Host.Engine.Scenes;
        scenes.Register(DirectStart.SceneName, DirectStart.Scene(level, bicycle));
        scenes.Register(GamePlay.SceneName, GamePlay.Build);
        if (withMenu) scenes.Register(PlayUI.MainMenuScene, Menu);
        Host.LoadScene(DirectStart.SceneName);
        Host.Step(Dt); // the game state reads the catalog, the play scene opens at the end of this frame
        Game.IsTutorialShown = tutorialShown;
        // A device without ads unless asked: a full-screen ad pauses the game, which a timing test must not meet by chance.
        if (!ads && StuntCycle.Ads.Layer.AdLayer.Current is { } layer) layer.Enabled = false;
        Assert.Equal(GamePlay.SceneName, scenes.Active.Name);
        Silence();
    }

    // A menu that takes a few frames to build, as a real one does behind the loading screen.
    private IEnumerable<float> Menu()
    {
        for (int i = 1; i <= 4; i++) yield return i / 4f;
        _ = new SceneObject("Menu");
        MenuOpened = true;
    }

    /// <summary>Quiet, recognisable clips, so a test can count the crash sound.</summary>
    public void Silence()
    {
        var sm = SoundManager.Instance;
        sm.DieClip = AudioClipOf("die");
        sm.ButtonClick = AudioClipOf("click");
    }

    private static StuntCycle.Engine.Audio.AudioClip AudioClipOf(string name) =>
        StuntCycle.Engine.Audio.AudioClip.Create(name, new float[4410], 1, 44100);

    public static string? Fixture(LevelsData d, Action<SceneObject>? extras)
    {
        var root = d.SceneObject;
        Box(root, "deck", new Vector3(0f, -0.5f, 150f), new Vector3(12f, 1f, 520f));
        var start = new SceneObject("BicycleStartPoint", root);
        start.Transform.Position = StartPoint;
        d.BicycleStartPoint = start;
        Trigger(root, Player.EndPointTag, new Vector3(0f, 1f, FinishZ), new Vector3(12f, 4f, 2f));
        extras?.Invoke(root);
        return null;
    }

    public static SceneObject Box(SceneObject parent, string name, Vector3 centre, Vector3 size, string? tag = null, Quaternion? rotation = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = centre;
        if (rotation is { } r) o.Transform.Rotation = r;
        if (tag != null) o.Tag = tag;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public static SceneObject Trigger(SceneObject? parent, string tag, Vector3 centre, Vector3 size)
    {
        var o = parent == null ? new SceneObject(tag) : new SceneObject(tag, parent);
        o.Tag = tag;
        o.Transform.Position = centre;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        return o;
    }

    /// <summary>The saved progress of a player who has unlocked levels 1 to n in order.</summary>
    public static string UnlockedUpTo(int n) => string.Join(",", Enumerable.Range(2, Math.Max(0, n - 1)).Select(i => $"Level{i}_isLocked=0"));

    public GameManager Game => GameManager.Instance;
    public PlayUI Ui => PlayUI.Instance!;
    public Player Player => StuntCycle.Level.Player.Instance!;
    public LevelManager Manager => LevelManager.Instance!;
    public SceneObject Bike => Player.SceneObject;
    public Rigidbody Body => Bike.GetComponent<Rigidbody>()!;
    public bicycle_code Code => Bike.GetComponent<bicycle_code>()!;
    public controlHub Hub => Player.outsideControls!;
    public int DieVoices => SoundManager.Instance.SoundEffects.VoiceCount;

    public void Step() => Host.Step(Dt);

    public void Seconds(float seconds, Action? watch = null)
    {
        int n = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < n; i++) { Host.Step(Dt); watch?.Invoke(); }
    }

    public static float Scale(SceneObject? o) => o?.Transform.LocalScale.X ?? -1f;

    public void Dispose()
    {
        Host.Dispose();
    }
}
