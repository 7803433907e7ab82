using System.Numerics;

namespace StuntCycle.Engine.Render;

public enum CameraClearFlags
{
    /// <summary>A gradient from the clear colour overhead to the fog colour at the horizon (flat on Low).</summary>
    Sky,
    SolidColor,
    /// <summary>Keeps the colour drawn by lower-depth cameras, clears depth (overlays, picture in picture).</summary>
    DepthOnly,
    Nothing,
}

/// <summary>Part of the screen in 0..1 units, origin bottom-left.</summary>
public struct ViewportRect
{
    public float X, Y, Width, Height;
    public ViewportRect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }
    public static ViewportRect Full => new(0, 0, 1, 1);
}

/// <summary>
/// A perspective view from its object along the object's forward. Enabled cameras draw in order of
/// <see cref="Depth"/>, lowest first.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    [NotCloned] private RenderRegistry? _registry;
    [NotCloned] internal int RegistrationOrder;
    private static int _registrations;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 1000f;
    public float Depth { get; set; }
    /// <summary>Overhead sky colour, or the flat clear colour.</summary>
    public Color ClearColor { get; set; } = new(0.38f, 0.58f, 0.86f);
    public CameraClearFlags Clear { get; set; } = CameraClearFlags.Sky;
    public ViewportRect Rect { get; set; } = ViewportRect.Full;
    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The enabled camera tagged "MainCamera" with the lowest depth, else the lowest-depth enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            var reg = RenderRegistry.Current;
            if (reg == null) return null;
            Camera? tagged = null, any = null;
            foreach (var c in reg.Cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (any == null || c.Depth < any.Depth) any = c;
                if (c.Tag == MainCameraTag && (tagged == null || c.Depth < tagged.Depth)) tagged = c;
            }
            return tagged ?? any;
        }
    }

    /// <summary>Enabled cameras of the current engine in drawing order.</summary>
    public static List<Camera> AllCameras
    {
        get
        {
            var list = new List<Camera>();
            FillDrawOrder(RenderRegistry.Current, list);
            return list;
        }
    }

    internal static void FillDrawOrder(RenderRegistry? reg, List<Camera> into)
    {
        into.Clear();
        if (reg == null) return;
        foreach (var c in reg.Cameras) if (c.IsActiveAndEnabled) into.Add(c);
        into.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.RegistrationOrder.CompareTo(b.RegistrationOrder));
    }

    public int PixelWidth => Math.Max(1, (int)MathF.Round(Math.Clamp(Rect.Width, 0f, 1f) * RenderSystem.TargetWidth));
    public int PixelHeight => Math.Max(1, (int)MathF.Round(Math.Clamp(Rect.Height, 0f, 1f) * RenderSystem.TargetHeight));
    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>The far plane after the quality preset's draw distance.</summary>
    public float EffectiveFar => MathF.Max(Near * 2f, Far * RenderQuality.DrawDistanceScale);

    public Matrix4x4 ViewMatrix => RenderMath.ViewMatrix(Transform.Position, Transform.Rotation);
    public Matrix4x4 ProjectionMatrix => RenderMath.Perspective(FieldOfView, Aspect, Near, EffectiveFar);
    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>x, y in 0..1 across this camera's rect (origin bottom-left); z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var ndc = RenderMath.ToNdc(world, ViewProjectionMatrix);
        float depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        return new Vector3(ndc.X * 0.5f + 0.5f, ndc.Y * 0.5f + 0.5f, depth);
    }

    /// <summary>Pixels from the bottom-left of the window; z the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3((Rect.X + v.X * Rect.Width) * RenderSystem.TargetWidth, (Rect.Y + v.Y * Rect.Height) * RenderSystem.TargetHeight, v.Z);
    }

    /// <summary>The world ray through a viewport point (0..1, origin bottom-left).</summary>
    public void ViewportPointToRay(Vector2 viewport, out Vector3 origin, out Vector3 direction)
    {
        float ty = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        float x = (viewport.X * 2f - 1f) * ty * Aspect, y = (viewport.Y * 2f - 1f) * ty;
        var t = Transform;
        direction = Vector3.Normalize(t.Forward + t.Right * x + t.Up * y);
        origin = t.Position + direction * (Near / Vector3.Dot(direction, t.Forward));
    }

    /// <summary>The world ray through a pixel (origin bottom-left of the window).</summary>
    public void ScreenPointToRay(Vector2 screen, out Vector3 origin, out Vector3 direction)
    {
        var v = new Vector2((screen.X / RenderSystem.TargetWidth - Rect.X) / MathF.Max(Rect.Width, 1e-6f),
                            (screen.Y / RenderSystem.TargetHeight - Rect.Y) / MathF.Max(Rect.Height, 1e-6f));
        ViewportPointToRay(v, out origin, out direction);
    }

    protected internal override void OnEnable()
    {
        _registry = RenderRegistry.For(this);
        RegistrationOrder = ++_registrations;
        _registry?.Cameras.Add(this);
    }

    protected internal override void OnDisable()
    {
        if (_registry != null) RenderRegistry.Remove(_registry.Cameras, this);
        _registry = null;
    }
}
