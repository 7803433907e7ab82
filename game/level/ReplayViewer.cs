using System.Globalization;
using System.Numerics;
using StuntCycle.Bicycle;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;
using StuntCycle.Replay;

namespace StuntCycle.Level;

/// <summary>
/// Watches a replay over the frozen play scene: the ridden bicycle and the thrown rider are put
/// where the snapshots had them, the ride's camera follows on real time, and the keys work the
/// clock. Closing puts every pose back as it was, so the scene behind goes on from where it was.
/// </summary>
public sealed class ReplayViewer : Behaviour
{
    public const float CameraBack = 5.5f, CameraUp = 2.4f;

    /// <summary>The bodies a replay may move: the ridden bicycle (with all below it) and the thrown rider.</summary>
    public Transform[] Roots = [];
    public Transform? CameraTransform;
    public SceneObject? Panel;
    /// <summary>Hidden while watching: the play screen's own canvas.</summary>
    public SceneObject? PlayCanvas;
    public Image? Progress;
    public RectTransform? Head;
    public RectTransform? MarksRow;
    public Text? Clock;
    public Text? State;

    [NotCloned] public ReplayPlayer? Player;
    [NotCloned] private Transform?[] _targets = [];
    [NotCloned] private (Transform T, Vector3 P, Quaternion Q, bool On)[] _saved = [];
    [NotCloned] private Action? _closed;
    [NotCloned] private float _timeScale;
    [NotCloned] private camSwitcher? _camera;
    [NotCloned] private bool _cameraWasOn;

    public static ReplayViewer? Instance => Registered<ReplayViewer>.Current.Value;
    public bool IsOpen => Player != null;

    protected override void OnCreate() => Registered<ReplayViewer>.Current.Value = this;

    protected override void OnDestroy()
    {
        if (Registered<ReplayViewer>.Current.Value == this) Registered<ReplayViewer>.Current.Value = null;
    }

    /// <summary>Opens the replay from its start; closed calls back once Escape (or Close) has put the scene back.</summary>
    public void Open(ReplayData replay, Action? closed = null)
    {
        if (IsOpen) Close();
        Player = new ReplayPlayer(replay);
        _closed = closed;
        _targets = replay.Snapshots.Resolve(Roots);
        _saved = Snapshots.Collect(Roots).Tracked.Select(t => (t, t.LocalPosition, t.LocalRotation, t.SceneObject.ActiveSelf)).ToArray();
        _timeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        _camera = CameraTransform?.Parent?.SceneObject.GetComponent<camSwitcher>();
        _cameraWasOn = _camera?.Enabled ?? false;
        if (_camera != null) _camera.Enabled = false;
        PlayCanvas?.SetActive(false);
        Panel?.SetActive(true);
        BuildMarks();
        Player.Apply(_targets);
        Follow(snap: true);
        Show();
    }

    public void Close()
    {
        if (Player == null) return;
        Player = null;
        foreach (var (t, p, q, on) in _saved)
        {
            t.LocalPosition = p; t.LocalRotation = q;
            if (t.SceneObject.ActiveSelf != on) t.SceneObject.SetActive(on);
        }
        _saved = [];
        Time.TimeScale = _timeScale;
        if (_camera != null) _camera.Enabled = _cameraWasOn;
        Panel?.SetActive(false);
        PlayCanvas?.SetActive(true);
        var closed = _closed;
        _closed = null;
        closed?.Invoke();
    }

    protected override void OnUpdate()
    {
        // A replay asked for on the command line opens once the play stands ready, and Escape ends the run.
        if (Player == null && SceneObject.Engine is { } engine && ReplayViewing.Of(engine).Pending is { } pending
            && PlayUI.Instance is { IsCountdownRunning: true } or { IsTutorialShowing: true })
        {
            ReplayViewing.Of(engine).Pending = null;
            Open(pending, engine.RequestQuit);
            return;
        }
        if (Player is not { } p) return;
        if (Input.GetKeyDown(KeyCode.Escape)) { Close(); return; }
        if (Input.GetKeyDown(KeyCode.Space)) { if (p.AtEnd) p.Seek(0); p.Paused = !p.Paused; }
        if (Input.GetKeyDown(KeyCode.LeftArrow)) p.SeekBy(-ReplayPlayer.SeekSeconds);
        if (Input.GetKeyDown(KeyCode.RightArrow)) p.SeekBy(ReplayPlayer.SeekSeconds);
        if (Input.GetKeyDown(KeyCode.Period)) p.StepFrame(+1);
        if (Input.GetKeyDown(KeyCode.Comma)) p.StepFrame(-1);
        if (Input.GetKeyDown(KeyCode.UpArrow)) p.Faster();
        if (Input.GetKeyDown(KeyCode.DownArrow)) p.Slower();
        p.Advance(Time.UnscaledDeltaTime);
    }

    protected override void OnLateUpdate()
    {
        if (Player is not { } p) return;
        p.Apply(_targets);
        Follow(snap: false);
        Show();
    }

    /// <summary>The ride's chase view: behind the bicycle along its heading, eased on real time.</summary>
    private void Follow(bool snap)
    {
        if (CameraTransform is not { } cam || _targets.Length == 0 || _targets[0] is not { } bike) return;
        var target = bike.Position;
        // After a crash the thrown rider is what the eye follows.
        if (Roots.Length > 1 && Roots[1].SceneObject.ActiveSelf) target = Roots[1].Position;
        var forward = Vector3.Transform(Vector3.UnitZ, bike.Rotation);
        forward.Y = 0;
        forward = forward.LengthSquared() > 1e-4f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var wanted = target - forward * CameraBack + Vector3.UnitY * CameraUp;
        float k = snap ? 1f : 1f - MathF.Exp(-6f * Time.UnscaledDeltaTime);
        cam.Position = Vector3.Lerp(cam.Position, wanted, k);
        var look = target + Vector3.UnitY * 0.8f - cam.Position;
        if (look.LengthSquared() > 1e-4f) cam.Rotation = LookRotation(Vector3.Normalize(look));
    }

    private static Quaternion LookRotation(Vector3 forward)
    {
        float yaw = MathF.Atan2(forward.X, forward.Z);
        float pitch = -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    private void Show()
    {
        if (Player is not { } p) return;
        float at = p.Length > 0 ? p.Seconds / p.Length : 0f;
        if (Progress != null) Progress.FillAmount = at;
        if (Head != null && MarksRow != null) Head.AnchoredPosition = new Vector2((at - 0.5f) * MarksRow.SizeDelta.X, 0f);
        var ci = CultureInfo.InvariantCulture;
        if (Clock != null) Clock.Value = $"{Time2(p.Seconds)} / {Time2(p.Length)}";
        if (State != null) State.Value = (p.Paused ? "Paused" : "Playing") + "  " + p.Speed.ToString("0.##", ci) + "×";
    }

    private static string Time2(float s) => $"{(int)s / 60}:{s % 60f:00.00}".Replace(',', '.');

    private void BuildMarks()
    {
        if (MarksRow == null || Player == null) return;
        foreach (var c in MarksRow.Transform.Children.ToArray()) SceneObject.Destroy(c.SceneObject);
        float width = MarksRow.SizeDelta.X;
        foreach (var (kind, at) in Player.Marks())
        {
            var mark = UiBuilder.Element(MarksRow.SceneObject, kind.ToString(), new Vector2(10f, 40f));
            mark.Place(new Vector2(0.5f, 0.5f), new Vector2(kind == ReplayEventKind.Crash ? 16f : 8f, 40f), new Vector2((at - 0.5f) * width, 0f));
            var img = mark.SceneObject.AddComponent<Image>();
            img.RaycastTarget = false;
            img.CornerRadius = 4f;
            img.Color = kind switch
            {
                ReplayEventKind.Crash => new Color(0.95f, 0.25f, 0.2f, 1f),
                ReplayEventKind.Finish => new Color(0.3f, 0.9f, 0.4f, 1f),
                _ => new Color(1f, 0.85f, 0.25f, 1f),
            };
        }
    }
}
