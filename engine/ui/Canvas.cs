using System.Numerics;

namespace StuntCycle.Engine.UI;

/// <summary>
/// The root of an interface: designed at a reference resolution (1920×1080) and scaled to the
/// window by a factor that blends matching the width and matching the height. The canvas's own
/// rectangle always covers the window. Canvases draw in order of <see cref="SortOrder"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    private Vector2 _lastSize = new(-1);
    private int _lastW = -1, _lastH = -1;
    private float _lastMatch = -1f;
    private Vector2 _lastReference;
    private int _registeredWith;

    public static readonly Vector2 DefaultReferenceResolution = new(1920f, 1080f);

    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;
    /// <summary>0 = match the width, 1 = match the height, between blends the two (in log space).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Higher draws later (on top) and is hit-tested first.</summary>
    public int SortOrder { get; set; }

    /// <summary>
    /// An opaque layer over the whole window: while it is active, the 3D picture and the canvases
    /// below it are hidden and are not drawn.
    /// </summary>
    public bool CoversScreen { get; set; }
    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? (RectTransform)SceneObject.AddComponent(new RectTransform());

    /// <summary>Makes a scene object with a canvas (and its rectangle), ready for children.</summary>
    public static Canvas Create(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>The scale factor for a window size.</summary>
    public static float ComputeScale(float width, float height, Vector2 reference, float match)
    {
        if (width <= 0 || height <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float lw = MathF.Log2(width / reference.X), lh = MathF.Log2(height / reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(match, 0f, 1f));
    }

    /// <summary>Converts window pixels (y up) to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) { UpdateLayout(); return screen / ScaleFactor; }

    protected internal override void OnEnable()
    {
        var e = SceneObject.Engine;
        if (e == null) return;
        e.GetOrAddSystem(() => new UiSystem(e)).Register(this);
        _registeredWith = 1;
    }

    protected internal override void OnDisable()
    {
        if (_registeredWith == 0) return;
        SceneObject.Engine?.GetSystem<UiSystem>()?.Unregister(this);
        _registeredWith = 0;
    }

    protected internal override void OnDestroy() => OnDisable();

    /// <summary>A canvas inside another canvas is laid out and drawn as part of the outer one.</summary>
    public bool IsNested
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() != null) return true;
            return false;
        }
    }

    /// <summary>Brings the layout of the whole canvas up to date (cheap when nothing changed).</summary>
    public void UpdateLayout()
    {
        var root = GetComponent<RectTransform>();
        if (root == null) return;
        if (IsNested) { root.RootCanvas?.UpdateLayout(); return; }
        int w = UiScreen.Width, h = UiScreen.Height;
        if (w != _lastW || h != _lastH || MatchWidthOrHeight != _lastMatch || ReferenceResolution != _lastReference ||
            root.SeenOwn != root.OwnVersion || root.SeenTransform != root.Transform.Version)
        {
            _lastW = w; _lastH = h; _lastMatch = MatchWidthOrHeight; _lastReference = ReferenceResolution;
            ScaleFactor = ComputeScale(w, h, ReferenceResolution, MatchWidthOrHeight);
            var size = new Vector2(w / ScaleFactor, h / ScaleFactor);
            _lastSize = size;
            root.SetAsRoot(size);
        }
        var group = root.SceneObject.GetComponent<VerticalLayout>();
        if (group != null) group.Arrange(root);
        var kids = root.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].SceneObject.GetComponent<RectTransform>();
            if (child != null) UiLayout.Run(child, root);
        }
    }

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 Size { get { UpdateLayout(); return _lastSize; } }
}

/// <summary>
/// Marks an opaque element that fills the window (a loading screen): while it is shown, its canvas
/// covers the screen, so neither the world nor the canvases under it are drawn.
/// </summary>
public sealed class ScreenCover : Behaviour
{
    private Canvas? _canvas;
    private bool _coveredBefore;

    protected internal override void OnEnable()
    {
        _canvas = SceneObject.GetComponent<RectTransform>()?.RootCanvas;
        if (_canvas == null) return;
        _coveredBefore = _canvas.CoversScreen;
        _canvas.CoversScreen = true;
    }

    protected internal override void OnDisable()
    {
        if (_canvas != null) _canvas.CoversScreen = _coveredBefore;
        _canvas = null;
    }
}
