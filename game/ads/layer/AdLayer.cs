using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Ads.Layer;

/// <summary>
/// The local ad layer: on this desktop build it is the device the four networks' SDKs run on. Loads
/// finish after their delay on the frame loop and fill or fail by the network's fill rate, drawn
/// from a seeded random source; SDK events reach their listeners in a later frame, never inside the
/// call that caused them. A full-screen ad takes all input, pauses the application and ducks the
/// music until it closes. Everything here runs on unscaled time, so ads work while the game's time
/// scale is 0.
/// </summary>
public sealed class AdLayer : Behaviour
{
    /// <summary>How far the music drops under a full-screen ad.</summary>
    public const float MusicDuckDb = -20f;


    /// <summary>The registered layer, or null.</summary>
    public static AdLayer? Current => PersistentSingleton.Live<AdLayer>();

    /// <summary>An ad layer is here and switched on (tests switch it off to play a device without ads).</summary>
    public static bool IsPresent => Current is { Enabled: true };

    public AdLayerSettings Settings { get; private set; } = new();
    public NetworkASdk A { get; private set; } = null!;
    public NetworkBSdk B { get; private set; } = null!;
    public NetworkCSdk C { get; private set; } = null!;
    public NetworkDSdk D { get; private set; } = null!;

    private Random _random = new(1);
    private readonly List<AdUnit> _loading = new();
    private readonly List<(int Frame, Action Event)> _events = new();
    private readonly List<(float Due, Action Call)> _timers = new();
    private readonly List<BannerAd> _banners = new();
    private AdOverlay? _overlay;
    private float? _duckedFrom;
    private float _duckedTo;
    private Engine.Engine? _pausedEngine;
    private float? _lastFullScreenClosed;

    /// <summary>The full-screen ad on screen, or null.</summary>
    public AdOverlay.Showing? FullScreen => _overlay?.Current;
    public IReadOnlyList<BannerAd> Banners => _banners;
    public AdOverlay? Overlay => _overlay;
    /// <summary>
    /// Whether watching a rewarded video to the end pays the player anything now; the video then says
    /// so. Null: it always does. A video that pays nothing must not promise a reward.
    /// </summary>
    public Func<bool>? RewardOffered;

    /// <summary>Real seconds since the layer started (its own clock, unaffected by pauses).</summary>
    public float Now { get; private set; }

    protected override void OnCreate()
    {
        if (!PersistentSingleton.Register(this)) return;
        Settings = AdLayerSettings.Of(Application.Settings);
        _random = new Random(Settings.Seed ?? Environment.TickCount);
        A = new NetworkASdk(this);
        B = new NetworkBSdk(this);
        C = new NetworkCSdk(this);
        D = new NetworkDSdk(this);
    }

    protected override void OnDestroy()
    {
        if (_overlay?.Current != null) EndFullScreen();
        PersistentSingleton.Unregister(this);
    }

    protected override void OnUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        Now += dt;
        int frame = Time.FrameCount;

        for (int i = _loading.Count - 1; i >= 0; i--)
        {
            var u = _loading[i];
            u.Timer -= dt;
            if (u.Timer > 0f) continue;
            _loading.RemoveAt(i);
            FinishLoad(u);
        }

        for (int i = 0; i < _timers.Count; i++)
        {
            if (_timers[i].Due > Now) continue;
            var call = _timers[i].Call;
            _timers.RemoveAt(i--);
            call();
        }

        if (_events.Count > 0) DeliverEvents(frame);

        _overlay?.Tick(dt);
    }

    // ---- loads ----

    /// <summary>
    /// Starts a load; a unit that is loading or ready is left as it is, and one on screen loads its
    /// next ad once it closes. Returns whether a load started now.
    /// </summary>
    public bool Load(AdUnit unit)
    {
        if (unit.State == AdUnitState.Showing) { unit.ReloadWhenClosed = true; return false; }
        if (unit.State != AdUnitState.Empty) return false;
        unit.State = AdUnitState.Loading;
        unit.Timer = Settings.For(unit.Network, unit.Kind).LoadSeconds;
        _loading.Add(unit);
        LoadsStarted++;
        LoadLog?.Invoke(unit);
        return true;
    }

    /// <summary>Loads started since the layer began (for tests and the log).</summary>
    public int LoadsStarted { get; private set; }

    /// <summary>Told of every load the layer starts.</summary>
    public event Action<AdUnit>? LoadLog;

    /// <summary>Fails a load at once (the SDK cannot load: not initialised, bad key), reported in a later frame.</summary>
    public void FailLoad(AdUnit unit, string error)
    {
        if (unit.State == AdUnitState.Loading) _loading.Remove(unit);
        unit.State = AdUnitState.Empty;
        if (unit.Failed is { } f) Post(() => f(error));
    }

    private void FinishLoad(AdUnit u)
    {
        float fill = Settings.For(u.Network, u.Kind).Fill;
        bool filled = fill >= 1f || (fill > 0f && _random.NextDouble() < fill);
        if (u.Network == 'D' && D.TestMode) filled = true;
        if (filled)
        {
            u.State = AdUnitState.Ready;
            if (u.Filled is { } f) Post(f);
            if (u.Kind == AdKind.Banner) OverlayOrNew().RefreshBanners();
        }
        else
        {
            u.State = AdUnitState.Empty;
            if (u.Failed is { } f) Post(() => f("No fill"));
        }
    }

    // ---- events and timers ----

    /// <summary>Queues an SDK event; it is delivered on the main thread in a later frame.</summary>
    public void Post(Action e) => _events.Add((Time.FrameCount, e));

    private void DeliverEvents(int frame)
    {
        int i = 0;
        while (i < _events.Count)
        {
            var (posted, e) = _events[i];
            // Events posted in this frame (also by the handlers below) wait for the next one.
            if (posted >= frame) { i++; continue; }
            _events.RemoveAt(i);
            try { e(); }
            catch (Exception x) { Log.Error($"ads: event handler failed: {x}"); }
        }
    }

    /// <summary>Runs a call after real seconds (the SDKs' own retries and initialisation).</summary>
    public void After(float seconds, Action call) => _timers.Add((Now + seconds, call));

    /// <summary>A fresh draw from the layer's seeded random source.</summary>
    public double NextRandom() => _random.NextDouble();

    // ---- banners ----

    public BannerAd CreateBanner(AdUnit unit, BannerPosition position, Action? clicked)
    {
        var b = new BannerAd(unit, position) { Clicked = clicked };
        _banners.Add(b);
        return b;
    }

    public void SetBanner(BannerAd banner, bool? visible = null, BannerPosition? position = null, bool destroy = false)
    {
        if (visible is bool v) banner.Visible = v;
        if (position is BannerPosition p) banner.Position = p;
        if (destroy)
        {
            banner.Destroyed = true;
            banner.Visible = false;
            _banners.Remove(banner);
        }
        if (banner.OnScreen || _overlay != null) OverlayOrNew().RefreshBanners();
    }

    // ---- full-screen ads ----

    /// <summary>
    /// The networks' frequency cap: no full-screen ad in the first seconds of a run, nor within the
    /// cap's seconds of the last one closing. A rewarded video that pays (the one the player asked
    /// for) is never held back; banners are not full-screen.
    /// </summary>
    public bool Capped(AdUnit unit)
    {
        if (unit.Kind == AdKind.Banner) return false;
        if (unit.Kind == AdKind.Rewarded && (RewardOffered?.Invoke() ?? true)) return false;
        if (Now < Settings.FullScreenFirstSeconds) return true;
        return _lastFullScreenClosed is float closed && Now - closed < Settings.FullScreenCapSeconds;
    }

    /// <summary>
    /// What an SDK answers when asked whether a unit can show: loaded and not held back by the cap.
    /// A capped unit answers like one with no fill, so the wrappers hand the request on as they do then.
    /// </summary>
    public bool Offers(AdUnit unit) => unit.IsReady && !Capped(unit);

    /// <summary>
    /// Puts a ready unit on screen. A unit that is not loaded is not shown and nothing else
    /// happens; a loaded one is refused while another full-screen ad is up.
    /// </summary>
    public ShowOutcome ShowFullScreen(AdUnit unit, FullScreenStyle style, IFullScreenAdListener listener)
    {
        if (!unit.IsReady) return ShowOutcome.NotReady;
        if (_overlay?.Current != null) return ShowOutcome.Busy;
        if (Capped(unit)) return ShowOutcome.NotReady;
        unit.State = AdUnitState.Showing;
        BeginFullScreen();
        OverlayOrNew().Open(unit, style, listener, Settings.VideoSeconds, Settings.CloseAfterSeconds);
        Post(() => listener.OnAdOpened(unit));
        return ShowOutcome.Shown;
    }

    /// <summary>Called by the overlay when the player closes it.</summary>
    internal void Closed(AdOverlay.Showing s)
    {
        s.Unit.State = AdUnitState.Empty;
        _lastFullScreenClosed = Now;
        if (s.Unit.ReloadWhenClosed) { s.Unit.ReloadWhenClosed = false; Load(s.Unit); }
        EndFullScreen();
        var (u, l, done) = (s.Unit, s.Listener, s.Completed);
        Post(() => l.OnAdClosed(u, done));
    }

    internal void Completed(AdOverlay.Showing s)
    {
        var (u, l) = (s.Unit, s.Listener);
        Post(() => l.OnAdCompleted(u));
    }

    internal void Clicked(AdOverlay.Showing s)
    {
        var (u, l) = (s.Unit, s.Listener);
        Post(() => l.OnAdClicked(u));
    }

    internal void BannerClicked(BannerAd b)
    {
        if (b.Clicked is { } c) Post(c);
    }

    private AdOverlay OverlayOrNew() => _overlay ??= new AdOverlay(this);

    private void BeginFullScreen()
    {
        Input.State.Capture();
        _pausedEngine = SceneObject.Engine;
        _pausedEngine?.SetApplicationPaused(true, this);
        DuckMusic();
    }

    private void EndFullScreen()
    {
        Input.State.ReleaseCapture();
        _pausedEngine?.SetApplicationPaused(false, this);
        _pausedEngine = null;
        RestoreMusic();
    }

    private static bool MusicLevel(out Engine.Audio.AudioMixer? mixer, out float db)
    {
        mixer = null; db = 0f;
        var sm = SoundManager.Instance;
        if (sm?.MusicVolume?.Mixer is not { } m || !m.GetFloat("musicVolume", out db)) return false;
        mixer = m;
        return true;
    }

    private void DuckMusic()
    {
        if (!MusicLevel(out var mixer, out float db)) return;
        _duckedFrom = db;
        _duckedTo = Math.Max(-80f, db + MusicDuckDb);
        mixer!.SetFloat("musicVolume", _duckedTo);
    }

    private void RestoreMusic()
    {
        if (_duckedFrom is not float from) return;
        _duckedFrom = null;
        // Only if nobody set a new level meanwhile.
        if (MusicLevel(out var mixer, out float db) && Math.Abs(db - _duckedTo) < 0.001f) mixer!.SetFloat("musicVolume", from);
    }
}
