using System.Numerics;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Physics;
using StuntCycle.Engine.Render;

namespace StuntCycle.Bicycle;

/// <summary>
/// The chase camera: behind the bicycle at a smoothed heading and height, looking down, rolled a
/// little with the bicycle, its field of view breathing with the throttle. The near and far views
/// take their heading from the track's ride line ahead instead of the bicycle's nose, so a bicycle
/// turned against a rail or standing still does not turn the view off the track; they lift and pull
/// back until the next stretch of line is in the picture, and after a crash they watch the rider.
/// </summary>
public sealed class camSwitcher : Behaviour
{
    public static camSwitcher? Instance => Registered<camSwitcher>.Current.Value;

    public Camera? backCamera;
    public Camera? aroundCamera;
    public Transform? cameraTarget;
    public Camera? currentCamera;
    public float dist = 4.0f;
    public float height = 1.5f;
    public float currentTargetAngle;
    public SceneObject? ctrlHub;
    public controlHub? outsideControls;

    /// <summary>The framing in use: the stored setting, read when the camera is made.</summary>
    public CameraView view = CameraViews.Stored();
    /// <summary>Metres of ride line ahead that the near and far views keep in the picture.</summary>
    public float lineAhead = 26f;
    /// <summary>Where the thrown rider's hips are while the ragdoll is out, else null: handed in by the scene author, who knows the rider.</summary>
    public Func<Vector3?>? thrownRider;

    /// <summary>Distance behind and height above the bicycle at rest on a straight, per view (near, far).</summary>
    public static readonly (float Back, float Up)[] ViewBase = { (4.6f, 2.1f), (7.2f, 3.6f) };
    /// <summary>The widest framing a bend can ask for, per view: farther back and higher.</summary>
    public static readonly (float Back, float Up)[] ViewWide = { (10f, 8.5f), (12.5f, 10f) };
    /// <summary>Height of the rider's middle above the bicycle's origin: what the views look at.</summary>
    public const float RiderMiddle = 0.7f;
    /// <summary>Share of the picture's half-width and half-height kept clear at the edges.</summary>
    public const float EdgeMargin = 0.1f;

    private const int Samples = 12;
    [NotCloned] private readonly Vector3[] _ahead = new Vector3[Samples];
    [NotCloned] private readonly RideLineTracker _line = new();
    [NotCloned] private bicycle_code? _code;
    [NotCloned] private Transform? _codeOf;
    [NotCloned] private bool _placed;
    [NotCloned] private Vector3 _lastTarget;
    [NotCloned] private float _heading, _pull, _y, _lift, _reach = 1f;

    /// <summary>How far the near and far views have pulled back for a bend (0 none, 1 the widest).</summary>
    public float Pull => _pull;
    /// <summary>The ride line's distance at the bicycle as the camera last saw it.</summary>
    public RideLineTracker Line => _line;

    protected override void OnCreate() => SceneSingleton.Claim(this);

    protected override void OnDestroy()
    {
        SceneSingleton.Release(this);
    }

    protected override void OnStart()
    {
        if (backCamera != null) backCamera.Enabled = true;
        if (aroundCamera != null) aroundCamera.Enabled = false;
        currentCamera = backCamera;
        var body = GetComponent<Rigidbody>();
        if (body != null) body.FreezeRotation = true;
        if (cameraTarget != null) currentTargetAngle = cameraTarget.EulerAngles.Z;
        var shadows = backCamera?.GetComponent<BlobShadowCamera>();
        if (shadows != null) shadows.Enabled = false;
        // Keeps the rider in the picture after the player rules stop this component on a fall.
        if (GetComponent<camFallWatch>() == null) SceneObject.AddComponent<camFallWatch>().switcher = this;
    }

    protected override void OnLateUpdate()
    {
        if (backCamera != null)
        {
            backCamera.Enabled = true;
            backCamera.SceneObject.SetActive(true);
        }
        if (aroundCamera != null)
        {
            aroundCamera.Enabled = false;
            aroundCamera.SceneObject.SetActive(false);
        }
        currentCamera = backCamera;
        if (currentCamera == null || cameraTarget == null) return;

        float dt = Time.DeltaTime;
        float v = outsideControls?.Vertical ?? 0f;
        currentCamera.FieldOfView = BikeRules.FieldOfViewStep(currentCamera.FieldOfView, v, dt);
        currentTargetAngle = BikeRules.CameraRoll(cameraTarget.EulerAngles.Z, currentTargetAngle);
        if (view == CameraView.Classic) PlaceClassic(currentCamera.Transform, dt);
        else PlaceAlongLine(currentCamera, dt);
    }

    private void PlaceClassic(Transform cam, float dt)
    {
        var target = cameraTarget!;
        float wantedHeading = target.EulerAngles.Y;
        float wantedHeight = target.Position.Y + height;
        float heading = MathX.LerpAngle(cam.EulerAngles.Y, wantedHeading, 3f * dt);
        float h = MathX.Lerp(cam.Position.Y, wantedHeight, 2f * dt);

        var pos = target.Position - Vector3.Transform(MathX.Forward, MathX.Euler(0f, heading, 0f)) * (dist - 0.5f);
        pos.Y = h;
        cam.Position = pos;
        cam.Rotation = MathX.Euler(height * 10f, heading, currentTargetAngle);
    }

    /// <summary>What the camera watches: the rider's middle, or the thrown rider after a crash.</summary>
    public Vector3 RiderPoint(out bool down)
    {
        var target = cameraTarget!;
        if (_codeOf != target) { _code = target.SceneObject.GetComponent<bicycle_code>(); _codeOf = target; }
        down = _code != null && _code.crashed;
        if (down && thrownRider?.Invoke() is { } body) return body;
        return target.Position + MathX.Up * RiderMiddle;
    }

    private void PlaceAlongLine(Camera camera, float dt)
    {
        var cam = camera.Transform;
        var target = cameraTarget!.Position;
        bool jumped = !_placed || Vector3.Distance(target, _lastTarget) > 8f;
        _lastTarget = target;
        var rider = RiderPoint(out bool down);
        bool onLine = _line.Update(down ? rider : target, jumped) && !down;

        int n = 0;
        var centroid = Vector3.Zero;
        if (onLine)
        {
            float s = _line.Distance, end = MathF.Min(s + lineAhead, _line.Length);
            for (int i = 0; i < Samples; i++)
            {
                _ahead[i] = _line.At(s + (end - s) * i / (Samples - 1));
                centroid += _ahead[i];
            }
            n = Samples;
            centroid /= n;
        }

        // Heading: toward the middle of the line ahead, so a bend, a zig-zag or a nose against a rail
        // does not swing the view; off the line, the plain chase of the nose; after a crash it holds.
        float wanted = _heading;
        var flat = centroid - target;
        flat.Y = 0f;
        if (onLine && flat.LengthSquared() > 1f) wanted = MathF.Atan2(flat.X, flat.Z) * MathX.Rad2Deg;
        else if (!down) wanted = cameraTarget.EulerAngles.Y;
        _heading = jumped ? wanted : MathX.LerpAngle(_heading, wanted, 3f * dt);

        var (b0, u0) = ViewBase[(int)view];
        var (b1, u1) = ViewWide[(int)view];
        float need = down ? 0.35f : onLine ? NeededPull(camera, target, rider, centroid, n) : 0f;
        // Out quickly when a bend asks for it, back in slowly so the view does not pump.
        _pull = jumped ? need : MathX.MoveTowards(_pull, need, (need > _pull ? 4.5f : 0.3f) * dt);

        float back = MathX.Lerp(b0, b1, _pull), up = MathX.Lerp(u0, u1, _pull);
        float baseY = down ? rider.Y - RiderMiddle : target.Y;
        _y = jumped ? baseY + up : MathX.Lerp(_y, baseY + up, 4f * dt);
        var dir = HeadingDir(_heading);
        var pos = new Vector3(rider.X, 0f, rider.Z) - dir * back;
        pos.Y = _y;

        // A wall or a post between the rider and the camera: rise over it if a little height clears
        // the view, else come in front of it; back out slowly once it is passed, so a post going by
        // does not make the view jump to and fro.
        float free = 1f, lift = 0f;
        if (Blocked(rider, pos, out float at))
        {
            if (!Blocked(rider, pos + MathX.Up * 2f, out _)) lift = 2f;
            else if (!Blocked(rider, pos + MathX.Up * 4f, out _)) lift = 4f;
            else free = at;
        }
        _lift = jumped || lift > _lift ? lift : MathX.MoveTowards(_lift, lift, 1.5f * dt);
        _reach = jumped || free < _reach ? free : MathX.MoveTowards(_reach, free, 0.5f * dt);
        pos.Y += _lift;
        pos = rider + (pos - rider) * _reach;

        var look = LookPoint(rider, centroid, n, dir);
        cam.Position = pos;
        cam.Rotation = Aim(pos, look, down ? 0f : currentTargetAngle);
        _placed = true;
    }

    /// <summary>Whether something fixed stands between the rider and a camera place; at = the share of the way that is clear.</summary>
    private static bool Blocked(Vector3 rider, Vector3 pos, out float at)
    {
        var to = pos - rider;
        float reach = to.Length();
        at = 1f;
        if (reach < 0.5f || !Physics.Raycast(rider, to / reach, out var hit, reach) || hit.Rigidbody != null) return false;
        at = MathF.Max(0.6f, hit.Distance - 0.3f) / reach;
        return true;
    }

    private static Vector3 HeadingDir(float heading) => Vector3.Transform(MathX.Forward, MathX.Euler(0f, heading, 0f));

    // A little ahead of the rider toward the line's middle, so the rider sits low in the picture.
    private static Vector3 LookPoint(Vector3 rider, Vector3 centroid, int n, Vector3 dir) =>
        n > 0 ? rider + (centroid - rider) * 0.35f : rider + dir * 3f;

    private static Quaternion Aim(Vector3 from, Vector3 at, float roll)
    {
        var d = at - from;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        float pitch = -MathF.Atan2(d.Y, MathF.Max(flat, 1e-4f)) * MathX.Rad2Deg;
        return MathX.Euler(pitch, yaw, roll);
    }

    /// <summary>
    /// The least pull-back (0 … 1, in steps) that puts the rider and every sampled point of the line
    /// ahead inside the picture with a margin at the edges, with no more than the first few metres
    /// behind the rider; 1 when none does.
    /// </summary>
    private float NeededPull(Camera camera, Vector3 target, Vector3 rider, Vector3 centroid, int n)
    {
        var (b0, u0) = ViewBase[(int)view];
        var (b1, u1) = ViewWide[(int)view];
        var dir = HeadingDir(_heading);
        float ty = MathF.Tan(camera.FieldOfView * MathX.Deg2Rad * 0.5f) * (1f - EdgeMargin);
        float tx = ty * camera.Aspect;
        var look = LookPoint(rider, centroid, n, dir);
        var bike = cameraTarget!;
        var toBike = Quaternion.Inverse(bike.Rotation);
        const int steps = 8;
        for (int k = 0; k <= steps; k++)
        {
            float t = k / (float)steps;
            var pos = new Vector3(rider.X, target.Y + MathX.Lerp(u0, u1, t), rider.Z) - dir * MathX.Lerp(b0, b1, t);
            var inv = Quaternion.Inverse(Aim(pos, look, 0f));
            bool all = Inside(Vector3.Transform(rider - pos, inv), tx, ty);
            var eye = Vector3.Transform(pos - bike.Position, toBike);
            int hidden = 0;
            for (int i = 0; all && i < n; i++)
            {
                all = Inside(Vector3.Transform(_ahead[i] - pos, inv), tx, ty);
                if (Hidden(eye, Vector3.Transform(_ahead[i] - bike.Position, toBike)) && ++hidden > HiddenSamples) all = false;
            }
            if (all) return t;
        }
        return 1f;
    }

    /// <summary>Sampled points of the line ahead that may sit behind the rider (the first few metres).</summary>
    public const int HiddenSamples = 1;

    /// <summary>The rider's body and arms and the bicycle, as boxes around the bicycle's origin (x, y, z min and max).</summary>
    private static readonly (Vector3 Min, Vector3 Max)[] Outline =
    {
        (new Vector3(-0.18f, 0.4f, -0.6f), new Vector3(0.18f, 1.4f, 0.1f)),
        (new Vector3(-0.4f, 0.45f, -0.25f), new Vector3(0.4f, 1.08f, 0.22f)),
        (new Vector3(-0.12f, -0.35f, -1.0f), new Vector3(0.12f, 0.8f, 0.75f)),
    };

    /// <summary>Whether the sight line from eye to p (both in the bicycle's frame) passes through its outline.</summary>
    private static bool Hidden(Vector3 eye, Vector3 p)
    {
        var d = p - eye;
        foreach (var (min, max) in Outline)
        {
            float t0 = 0f, t1 = 0.98f;
            bool through = true;
            for (int a = 0; a < 3 && through; a++)
            {
                float o = a == 0 ? eye.X : a == 1 ? eye.Y : eye.Z;
                float dd = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
                float lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z;
                float hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
                if (MathF.Abs(dd) < 1e-6f) { through = o >= lo && o <= hi; continue; }
                float ta = (lo - o) / dd, tb = (hi - o) / dd;
                if (ta > tb) (ta, tb) = (tb, ta);
                t0 = MathF.Max(t0, ta);
                t1 = MathF.Min(t1, tb);
                through = t0 <= t1;
            }
            if (through) return true;
        }
        return false;
    }

    private static bool Inside(Vector3 local, float tx, float ty) =>
        local.Z > 0.3f && MathF.Abs(local.X) <= tx * local.Z && MathF.Abs(local.Y) <= ty * local.Z;
}
