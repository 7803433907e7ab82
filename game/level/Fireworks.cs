/*
 * Runs a looping particle effect on interface images. OnCreate builds every spark once, OnEnable
 * makes a burst due at once and looks up the camera and finish point, and OnUpdate counts down to
 * the next Burst and then moves, fades and hides the live sparks. The parallel arrays share one
 * index per spark, and an age of Life or more marks a slot as idle.
 */
using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;

namespace StuntCycle.Level;

/// <summary>
/// The completion celebration: rockets of sparks burst over the finish, falling and fading, drawn
/// on the interface from a fixed pool so a celebration allocates nothing while it runs.
/// </summary>
public sealed class Fireworks : Behaviour
{
    /// <summary>
    /// Read once, in OnCreate, to size the pool. With the defaults a slot is reused after 240 / 40
    /// = 6 bursts, at least 6 × 0.315 = 1.89 s later, so its spark has already outlived its 1.5 s
    /// Life.
    /// </summary>
    public int Sparks = 240;
    public int SparksPerBurst = 40;
    public float BurstEvery = 0.45f;
    public float Life = 1.5f;
    public float Gravity = 320f;

    private static readonly Color[] Palette =
    {
        Color.FromHex("#ffd23f"), Color.FromHex("#ff5d73"), Color.FromHex("#5fd3ff"), Color.FromHex("#7dff8a"),
        Color.FromHex("#c77dff"), Color.FromHex("#ffffff"), Color.FromHex("#ff9f1c"),
    };

    [NotCloned] private RectTransform[] _rects = Array.Empty<RectTransform>();
    [NotCloned] private Image[] _images = Array.Empty<Image>();
    [NotCloned] private Vector2[] _pos = Array.Empty<Vector2>(), _vel = Array.Empty<Vector2>();
    [NotCloned] private float[] _age = Array.Empty<float>();
    [NotCloned] private Color[] _color = Array.Empty<Color>();
    [NotCloned] private int _next;
    [NotCloned] private float _untilBurst;
    /// <summary>
    /// The fixed seed gives each instance the same sequence of random numbers.
    /// </summary>
    [NotCloned] private readonly Random _random = new(2024);

    /// <summary>Sparks alive now.</summary>
    public int Alive { get; private set; }

    protected override void OnCreate()
    {
        _rects = new RectTransform[Sparks];
        _images = new Image[Sparks];
        _pos = new Vector2[Sparks]; _vel = new Vector2[Sparks];
        _age = new float[Sparks]; _color = new Color[Sparks];
        for (int i = 0; i < Sparks; i++)
        {
            var rt = UiBuilder.Element(SceneObject, "Spark", new Vector2(14f));
            // Anchoring to the parent's lower left corner lets Burst place sparks as plain
            // fractions of the parent's size.
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            var img = rt.SceneObject.AddComponent<Image>();
            img.CornerRadius = 7f; img.RaycastTarget = false;
            rt.LocalScale = Vector3.Zero; // sparks stay switched on and are hidden at scale 0: no object churn per burst
            _rects[i] = rt; _images[i] = img; _age[i] = float.MaxValue;
        }
    }

    /// <summary>The camera the finish is seen through and the point the bursts gather over (found on the level when not set).</summary>
    public StuntCycle.Engine.Render.Camera? View;
    public Transform? Over;

    protected override void OnEnable()
    {
        _untilBurst = 0f;
        View ??= LevelsData.Instance?.EndPointCamera?.GetComponent<StuntCycle.Engine.Render.Camera>();
        Over ??= SceneObject.FindWithTag(Player.EndPointTag)?.Transform;
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        _untilBurst -= dt;
        if (_untilBurst <= 0f)
        {
            // The gap varies from 0.7 to 1.3 times BurstEvery, 0.315 to 0.585 s by default.
            _untilBurst = BurstEvery * (0.7f + 0.6f * (float)_random.NextDouble());
            Burst();
        }
        int alive = 0;
        for (int i = 0; i < _age.Length; i++)
        {
            if (_age[i] >= Life) continue;
            _age[i] += dt;
            if (_age[i] >= Life) { _rects[i].LocalScale = Vector3.Zero; continue; }
            alive++;
            _vel[i].Y -= Gravity * dt;
            // Drag takes about 0.9 of the speed per second; the floor of 0 keeps a very long frame
            // from reversing the motion.
            _vel[i] *= MathF.Max(0f, 1f - 0.9f * dt);
            _pos[i] += _vel[i] * dt;
            _rects[i].AnchoredPosition = _pos[i];
            float k = 1f - _age[i] / Life;
            var c = _color[i];
            // Opacity stays full until k drops below 1 / 1.6 = 0.625, which is 0.56 s into a 1.5 s
            // life, then falls evenly to 0.
            _images[i].Color = new Color(c.R, c.G, c.B, MathF.Min(1f, 1.6f * k));
            float s = 10f + 16f * k;
            _rects[i].SizeDelta = new Vector2(s, s);
        }
        Alive = alive;
    }

    private void Burst()
    {
        var rt = GetComponent<RectTransform>();
        var size = rt?.Size ?? new Vector2(1920f, 1080f);
        // Fallback centre in the upper part of the screen, used when the finish cannot be
        // projected into view.
        var centre = new Vector2(size.X * (0.15f + 0.7f * (float)_random.NextDouble()), size.Y * (0.55f + 0.35f * (float)_random.NextDouble()));
        // Over the finish as its camera sees it, a few metres up, spread about it.
        if (View != null && Over != null && View.SceneObject.ActiveInHierarchy)
        {
            var v = View.WorldToViewportPoint(Over.Position + new Vector3(0f, 6f, 0f));
            // Z must be positive because a point behind the camera has no usable position. Points
            // up to 0.2 outside the view still count, as the clamps below pull them back in.
            if (v.Z > 0f && v.X is > -0.2f and < 1.2f && v.Y is > -0.2f and < 1.2f)
            {
                float x = Math.Clamp(v.X + 0.5f * ((float)_random.NextDouble() - 0.5f), 0.08f, 0.92f);
                // The spread leans upwards, from -0.09 to +0.21: a finish at 0.4 gives 0.31 to
                // 0.61, and the clamp lifts anything under 0.45.
                float y = Math.Clamp(v.Y + 0.3f * ((float)_random.NextDouble() - 0.3f), 0.45f, 0.92f);
                centre = new Vector2(size.X * x, size.Y * y);
            }
        }
        var color = Palette[_random.Next(Palette.Length)];
        float speed = 260f + 220f * (float)_random.NextDouble();
        for (int n = 0; n < SparksPerBurst; n++)
        {
            int i = _next;
            // The pool is used as a ring, so the slots filled longest ago are taken first.
            _next = (_next + 1) % _age.Length;
            // Even spacing, 9 degrees apart for 40 sparks, plus a jitter of up to 0.2 radians.
            float a = n * MathF.Tau / SparksPerBurst + 0.2f * (float)_random.NextDouble();
            float v = speed * (0.75f + 0.25f * (float)_random.NextDouble());
            _pos[i] = centre;
            _vel[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * v;
            _age[i] = 0f;
            _color[i] = color;
            _rects[i].AnchoredPosition = centre;
            _rects[i].LocalScale = Vector3.One;
        }
    }
}
