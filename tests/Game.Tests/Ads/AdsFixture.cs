using System.Text.Json.Nodes;
using StuntCycle.Ads;
using StuntCycle.Ads.Layer;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Scenes;

namespace StuntCycle.Tests.Ads;

/// <summary>
/// A headless engine with the core objects and the ads object, on ad settings whose fill rates and
/// load delays the test chooses (every network fills everything by default, after 0.1 s).
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    public static readonly string SdkKey = "k_" + new string('x', 40) + "-" + new string('7', 43);

    public readonly StuntCycle.Engine.Engine Engine;
    public readonly PreferenceStore Store;
    public readonly List<string> Lines = new();
    private readonly Action<LogLevel, string> _onLog;

    public AdsFixture(float fill = 1f, float loadSeconds = 0.1f, Action<JsonObject>? edit = null, PreferenceStore? store = null, bool settle = true)
    {
        _onLog = (_, m) => Lines.Add(m);
        Log.Message += _onLog;
        Store = store ?? PreferenceStore.InMemory();
        Engine = new StuntCycle.Engine.Engine().MakeCurrent();
        AnalyticsService.Use(Engine, new AnalyticsService { DataFolder = "" }); // in memory only
        InputSystem.Install(Engine);
        PreferenceStore.Current = Store;
#pragma warning disable CA1507 // the settings file's section name, not this fixture's property
        Application.Settings = new BuildSettings(new JsonObject { ["Ads"] = AdsSettings(fill, loadSeconds, edit) });
#pragma warning restore CA1507
        Online = true;
        Engine.Scenes.Register("Splash", CoreObjects.Create);
        Engine.Scenes.Register("Other", () => _ = new SceneObject("OtherRoot"));
        Engine.Scenes.LoadScene(0);
        Frame();
        if (settle) Seconds(1f); // initialisation and the first loads
    }

    public static JsonObject AdsSettings(float fill, float loadSeconds, Action<JsonObject>? edit = null)
    {
        var nets = new JsonObject();
        foreach (var n in new[] { "A", "B", "C", "D" })
        {
            var kinds = new JsonObject();
            foreach (var k in new[] { "Banner", "Interstitial", "Rewarded" })
                kinds[k] = new JsonObject { ["Fill"] = fill, ["LoadSeconds"] = loadSeconds };
            nets[n] = kinds;
        }
        var ads = new JsonObject
        {
            ["NetworkAAdId"] = "a-key", ["NetworkBAppId"] = "b-app", ["NetworkBBannerId"] = "b-banner",
            ["NetworkBInterstitialId"] = "b-inter", ["NetworkBRewardedVideoId"] = "b-reward", ["NetworkDAdId"] = "1234",
            ["NetworkCSdkKey"] = SdkKey, ["VideoSeconds"] = 5, ["CloseAfterSeconds"] = 3, ["RetrySeconds"] = 30, ["Seed"] = 7,
            ["Networks"] = nets,
        };
        edit?.Invoke(ads);
        return ads;
    }

    /// <summary>What the engine answers to "is the network up".</summary>
    public bool Online { set => EngineState<ApplicationState>.Current.NetworkReachable = value; }

    public AdLayer Layer => AdLayer.Current!;
    public AdsLoader Ads => AdsLoader.instance;
    public GameManager Game => GameManager.Instance;

    public void Frame(int count = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Engine.Frame(dt);
    }

    public void Seconds(float s, float dt = 1f / 60f) => Frame((int)MathF.Ceiling(s / dt), dt);

    public bool Logged(string line) => Lines.Contains(line);

    /// <summary>The full-screen ad on screen now, as "network letter + style" (Bp: B picture, Dv: D video, Cr: C rewarded), or "".</summary>
    public string OnScreen => Layer.FullScreen is { } s ? $"{s.Unit.Network}{s.Style switch { FullScreenStyle.Picture => 'p', FullScreenStyle.Video => 'v', _ => 'r' }}" : "";

    /// <summary>Clicks the overlay's close button with the mouse, as a player would.</summary>
    public void ClickClose()
    {
        var at = Layer.Overlay!.CloseButton!.RectTransform.ScreenRect.Center;
        Input.State.PointerDown(0, at);
        Frame();
        Input.State.PointerUp(0, at);
        Frame();
    }

    public void Tap(KeyCode key)
    {
        Input.State.KeyDown(key);
        Input.State.KeyUp(key);
    }

    public void Dispose()
    {
        Log.Message -= _onLog;
        StuntCycle.Engine.Engine.ClearCurrent(Engine);
    }
}
