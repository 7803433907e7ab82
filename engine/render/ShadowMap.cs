using System.Numerics;
using Raylib_cs;

namespace StuntCycle.Engine.Render;

/// <summary>A depth texture rendered from the sun over the part of the view nearest the camera.</summary>
internal sealed class ShadowMap
{
    public readonly int Size;
    public readonly uint Framebuffer;
    public readonly uint DepthTexture;
    public readonly bool Valid;
    public float TexelWorld;
    public float DepthBias;

    /// <summary>How far above the shadowed area casters are still caught.</summary>
    public const float CasterReach = 80f;

    public ShadowMap(int size)
    {
        Size = size;
        Framebuffer = Rlgl.LoadFramebuffer();
        DepthTexture = Rlgl.LoadTextureDepth(size, size, false);
        if (Framebuffer == 0 || DepthTexture == 0) { Log.Error("render: shadow map could not be created; shadows off"); return; }
        Rlgl.TextureParameters(DepthTexture, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(DepthTexture, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(DepthTexture, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(DepthTexture, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        HardwareCompare = EnableCompare(DepthTexture);
        Rlgl.FramebufferAttach(Framebuffer, DepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Valid = Rlgl.FramebufferComplete(Framebuffer);
        if (!Valid) Log.Error("render: shadow framebuffer incomplete; shadows off");
    }

    /// <summary>
    /// Whether the map compares depths as it is sampled, with linear filtering: GL then blends the
    /// four nearest comparisons itself, a smooth edge for the price of one tap.
    /// </summary>
    public readonly bool HardwareCompare;

    private static bool EnableCompare(uint texture)
    {
        const int Texture2D = 0x0DE1, CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, Lequal = 0x0203;
        Rlgl.EnableTexture(texture);
        bool ok = GlFlush.TexParameter(Texture2D, CompareMode, CompareRefToTexture) && GlFlush.TexParameter(Texture2D, CompareFunc, Lequal);
        Rlgl.DisableTexture();
        if (!ok) return false;
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        return true;
    }

    public void Release()
    {
        if (DepthTexture != 0) Rlgl.UnloadTexture(DepthTexture);
        if (Framebuffer != 0) Rlgl.UnloadFramebuffer(Framebuffer);
    }

    // The sun's frame of the last Aim, which Include and Fit refine.
    private Quaternion _lightRot;
    private Vector3 _sunDir, _axisX, _axisY;
    private Vector2 _sliceCentre, _castMin, _castMax;
    private float _radius, _sliceDepth;
    private float _lastHalf;

    /// <summary>
    /// Points the map at the first <paramref name="distance"/> metres of the camera's view (see
    /// <see cref="LightMatrix"/>) and starts collecting the casters that <see cref="Fit"/> then
    /// shrinks it to.
    /// </summary>
    public Matrix4x4 Aim(Vector3 sunDirection, Vector3 camPos, Quaternion camRot, float fovY, float aspect, float distance)
    {
        var vp = LightMatrix(sunDirection, camPos, camRot, fovY, aspect, distance, Size, out float texel, out float depthRange);
        _sunDir = MathX.SafeNormalize(sunDirection);
        if (_sunDir == Vector3.Zero) _sunDir = -Vector3.UnitY;
        _lightRot = LightRotation(_sunDir);
        _axisX = Vector3.Transform(Vector3.UnitX, _lightRot);
        _axisY = Vector3.Transform(Vector3.UnitY, _lightRot);
        _radius = texel * Size * 0.5f;
        var fwd = Vector3.Transform(Vector3.UnitZ, camRot);
        var centre = camPos + fwd * (distance * 0.5f);
        _sliceCentre = new Vector2(Vector3.Dot(centre, _axisX), Vector3.Dot(centre, _axisY));
        _sliceDepth = Vector3.Dot(centre, _sunDir);
        _castMin = new Vector2(float.MaxValue);
        _castMax = new Vector2(float.MinValue);
        TexelWorld = texel;
        DepthBias = 0.04f / depthRange;
        return vp;
    }

    /// <summary>Adds a caster's world bounds to the area the map must cover.</summary>
    public void Include(in Bounds b)
    {
        var e = b.Extents;
        float cx = Vector3.Dot(b.Center, _axisX), cy = Vector3.Dot(b.Center, _axisY);
        float ex = MathF.Abs(_axisX.X) * e.X + MathF.Abs(_axisX.Y) * e.Y + MathF.Abs(_axisX.Z) * e.Z;
        float ey = MathF.Abs(_axisY.X) * e.X + MathF.Abs(_axisY.Y) * e.Y + MathF.Abs(_axisY.Z) * e.Z;
        _castMin = Vector2.Min(_castMin, new Vector2(cx - ex, cy - ey));
        _castMax = Vector2.Max(_castMax, new Vector2(cx + ex, cy + ey));
    }

    /// <summary>
    /// The sun's view-projection shrunk to the shadows the included casters can throw: seen from
    /// the sun, a caster darkens only what lies behind its own outline, so the map need cover no
    /// more than the outlines. Where the casters are few and small (the bicycle in the garage, or
    /// on the cheaper presets) the same map then has much finer texels.
    /// </summary>
    public Matrix4x4 Fit()
    {
        float half = FitSquare(_sliceCentre, _radius, _castMin, _castMax, Size, _lastHalf, out var c);
        _lastHalf = half;
        TexelWorld = 2f * half / Size;
        // Along the sun the box keeps the view's depth range, so depths and the bias mean what they did.
        var eye = _axisX * c.X + _axisY * c.Y + _sunDir * (_sliceDepth - _radius - CasterReach);
        var view = RenderMath.ViewMatrix(eye, _lightRot);
        var proj = RenderMath.Orthographic(-half, half, -half, half, 0f, 2f * _radius + CasterReach);
        return view * proj;
    }

    /// <summary>
    /// The half-width and centre (in the sun's plane) of the square the map covers: the casters'
    /// outline clipped to the view's square, with room for the faded rim, rounded up to a step of
    /// √2 below the full square so that small movements of the casters do not change the texel
    /// size every frame. A previous half-width is kept while it still fits and is at most one step
    /// too large, so a caster swaying across a step does not make the shadow flicker between two.
    /// </summary>
    public static float FitSquare(Vector2 sliceCentre, float radius, Vector2 castMin, Vector2 castMax, int size, float previousHalf, out Vector2 centre)
    {
        var lo = Vector2.Max(castMin, sliceCentre - new Vector2(radius));
        var hi = Vector2.Min(castMax, sliceCentre + new Vector2(radius));
        float half = radius;
        if (lo.X <= hi.X && lo.Y <= hi.Y)
        {
            // The shader fades the outer fifth of the square, and the centre snaps by up to a texel.
            float span = MathF.Max(hi.X - lo.X, hi.Y - lo.Y) * 0.5f;
            float room = (1f - 6f / size) * FadeStart;
            for (int k = 1; k <= MaxSteps; k++)
            {
                float h = radius * MathF.Pow(2f, -0.5f * k);
                if (h * room < span) break;
                half = h;
            }
            if (previousHalf > half && previousHalf <= half * 1.4143f && previousHalf * room >= span && previousHalf <= radius) half = previousHalf;
            centre = (lo + hi) * 0.5f;
        }
        else centre = sliceCentre;
        float texel = 2f * half / size;
        centre = new Vector2(MathF.Floor(centre.X / texel) * texel, MathF.Floor(centre.Y / texel) * texel);
        return half;
    }

    /// <summary>Where, as a share of the square's half-width, the shader starts fading the shadow out.</summary>
    public const float FadeStart = 0.8f;
    /// <summary>How many √2 steps the square may shrink: down to a sixteenth of the view's square.</summary>
    public const int MaxSteps = 8;

    private static Quaternion LightRotation(Vector3 sun) => MathX.LookRotation(sun, MathF.Abs(sun.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);

    /// <summary>
    /// The sun's view-projection covering a sphere around the first <paramref name="distance"/> metres
    /// of the camera's view. The box's centre is snapped to whole texels so the shadow edges hold
    /// still while the camera moves.
    /// </summary>
    public static Matrix4x4 LightMatrix(Vector3 sunDirection, Vector3 camPos, Quaternion camRot, float fovY, float aspect,
        float distance, int size, out float texelWorld, out float depthRange)
    {
        var sun = MathX.SafeNormalize(sunDirection);
        if (sun == Vector3.Zero) sun = -Vector3.UnitY;
        var fwd = Vector3.Transform(Vector3.UnitZ, camRot);
        float ty = MathF.Tan(fovY * MathX.Deg2Rad * 0.5f), tx = ty * aspect;
        // Bounding sphere of the view slice 0..distance (radius depends only on the lens, so it is stable).
        float half = distance * 0.5f;
        float radius = MathF.Sqrt(half * half + (distance * tx) * (distance * tx) + (distance * ty) * (distance * ty));
        radius = MathF.Ceiling(radius);
        var centre = camPos + fwd * half;

        var lightRot = LightRotation(sun);
        texelWorld = 2f * radius / size;
        var inv = Quaternion.Conjugate(lightRot);
        var lc = Vector3.Transform(centre, inv);
        lc.X = MathF.Floor(lc.X / texelWorld) * texelWorld;
        lc.Y = MathF.Floor(lc.Y / texelWorld) * texelWorld;
        centre = Vector3.Transform(lc, lightRot);

        var eye = centre - sun * (radius + CasterReach);
        var view = RenderMath.ViewMatrix(eye, lightRot);
        depthRange = 2f * radius + CasterReach;
        var proj = RenderMath.Orthographic(-radius, radius, -radius, radius, 0f, depthRange);
        return view * proj;
    }
}

/// <summary>
/// What the shadow map was last drawn from: the sun's matrix and every caster's mesh and pose. A
/// frame whose casters all stand where they stood (the garage, a paused ride) keeps the map it
/// has, which on a software rasteriser saves a whole pass and the wait for it. The sun's matrix
/// follows the camera by hair-widths as it moves; the kept map is read with the matrix it was
/// drawn with, which stays right while the two differ by less than <see cref="MatrixTolerance"/>.
/// </summary>
public sealed class ShadowSignature
{
    /// <summary>Largest difference of any element of the sun's matrix (clip units: a 1e-4 of the map's depth range is about a centimetre) that still keeps the map.</summary>
    public const float MatrixTolerance = 1e-4f;

    // Sized for a busy frame (the bicycle's and rider's palettes alone are a few hundred values), so
    // casters coming and going do not grow the lists frame after frame.
    private List<object> _ids = new(64), _nextIds = new(64);
    private List<Vector4> _values = new(1024), _next = new(1024);
    private object? _map, _nextMap;
    private Matrix4x4 _drawnWith, _nextMatrix;
    private bool _valid;

    /// <summary>Starts a frame's record: the map drawn into and the sun's matrix it would be drawn with.</summary>
    public void Begin(object map, in Matrix4x4 lightViewProjection)
    {
        _nextIds.Clear(); _next.Clear();
        _nextMap = map;
        _nextMatrix = lightViewProjection;
    }

    public void Add(object id, int version)
    {
        _nextIds.Add(id);
        _next.Add(new Vector4(version, 0, 0, 0));
    }

    public void Add(object id, in Matrix4x4 m)
    {
        _nextIds.Add(id);
        _next.Add(new Vector4(m.M11, m.M12, m.M13, m.M14));
        _next.Add(new Vector4(m.M21, m.M22, m.M23, m.M24));
        _next.Add(new Vector4(m.M31, m.M32, m.M33, m.M34));
        _next.Add(new Vector4(m.M41, m.M42, m.M43, m.M44));
    }

    public void Add(object id, Vector4[] values)
    {
        _nextIds.Add(id);
        for (int i = 0; i < values.Length; i++) _next.Add(values[i]);
    }

    /// <summary>
    /// Whether the map already shows what was recorded since <see cref="Begin"/>; then
    /// <paramref name="drawnWith"/> is the sun's matrix to read it with. Otherwise the record
    /// becomes what the map holds once it is drawn, and <paramref name="drawnWith"/> is the new matrix.
    /// </summary>
    public bool Unchanged(out Matrix4x4 drawnWith)
    {
        bool same = _valid && ReferenceEquals(_map, _nextMap) && Close(_drawnWith, _nextMatrix)
            && Same(_ids, _nextIds) && Same(_values, _next);
        if (!same)
        {
            (_ids, _nextIds) = (_nextIds, _ids);
            (_values, _next) = (_next, _values);
            _map = _nextMap;
            _drawnWith = _nextMatrix;
            _valid = true;
        }
        drawnWith = _drawnWith;
        return same;
    }

    /// <summary>The map no longer holds what was recorded (not drawn this frame, or made anew).</summary>
    public void Forget() => _valid = false;

    private static bool Close(in Matrix4x4 a, in Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (MathF.Abs(a[r, c] - b[r, c]) > MatrixTolerance) return false;
        return true;
    }

    private static bool Same(List<object> a, List<object> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }

    private static bool Same(List<Vector4> a, List<Vector4> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (a[i] != b[i]) return false;
        return true;
    }
}
