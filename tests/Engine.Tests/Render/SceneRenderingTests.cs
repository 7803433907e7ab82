/*
 * Exercises cameras, mesh renderers, static batching and quality presets through their public
 * state, without drawing a frame. Tests that build a scene first make a fresh Engine current,
 * because Camera.Main, Camera.AllCameras and RenderSystem's target size are static but answer for
 * the current engine. AddCamera and AddRenderer then put one component on a new object in that
 * engine. The quality tests need no scene: one changes the static RenderQuality and must put a
 * preset back, the other works on a RenderQualityState of its own.
 */
using System.Numerics;
using StuntCycle.Engine.Render;

namespace StuntCycle.Engine.Tests.Render;

public class SceneRenderingTests
{
    /// <summary>
    /// Depth is assigned only after AddComponent has returned, so the tests also require the camera
    /// order to respect a depth set later. A null tag leaves the object with its default one.
    /// </summary>
    private static Camera AddCamera(string name, float depth, string? tag = null)
    {
        var o = new SceneObject(name);
        if (tag != null) o.Tag = tag;
        var c = o.AddComponent<Camera>();
        c.Depth = depth;
        return c;
    }

    /// <summary>
    /// The mesh is a box of side 1, so world bounds can be read straight from position and scale,
    /// and each renderer adds 12 triangles to a batch. The material goes in through SharedMaterial,
    /// which keeps the very instance passed.
    /// </summary>
    private static MeshRenderer AddRenderer(string name, Material material, SceneObject? parent = null)
    {
        var o = parent != null ? new SceneObject(name, parent) : new SceneObject(name);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(Vector3.One);
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void MainCameraPrefersTheTaggedOneWithTheLowestDepthAndFallsBackToAny()
    {
        new Engine().MakeCurrent();
        // A new engine has no camera, so the answer is null and not a camera left by another
        // test's engine.
        Assert.Null(Camera.Main);
        var a = AddCamera("A", 0f);
        var b = AddCamera("B", -1f);
        Assert.Same(b, Camera.Main);
        // Both tagged cameras have greater depths (5 and 3) than the untagged ones (0 and -1), so
        // the tag has to outrank depth; depth then picks T2 among the tagged.
        var t1 = AddCamera("T1", 5f, Camera.MainCameraTag);
        var t2 = AddCamera("T2", 3f, Camera.MainCameraTag);
        Assert.Same(t2, Camera.Main);
        // From here each step removes the current winner in a different way: a disabled component,
        // an inactive object, a destroyed object. The answer moves from T2 to T1, then B, then A.
        t2.Enabled = false;
        Assert.Same(t1, Camera.Main);
        t1.SceneObject.SetActive(false);
        Assert.Same(b, Camera.Main);
        SceneObject.DestroyImmediate(b.SceneObject);
        Assert.Same(a, Camera.Main);
        // The choice is not sticky: once enabled again, T2 wins by its tag although A has the
        // lower depth.
        t2.Enabled = true;
        Assert.Same(t2, Camera.Main);
    }

    [Fact]
    public void CamerasDrawByDepthAndTiesKeepTheOrderTheyWereEnabledIn()
    {
        new Engine().MakeCurrent();
        var first = AddCamera("first", 2f);
        var low = AddCamera("low", -1f);
        var second = AddCamera("second", 2f);
        var mid = AddCamera("mid", 0f);
        // Has the lowest depth of the five, so it would head the list if disabled cameras were
        // included.
        var off = AddCamera("off", -5f);
        off.Enabled = false;
        Assert.Equal(new[] { low, mid, first, second }, Camera.AllCameras);
    }

    [Fact]
    public void ViewportPointsAndRaysAgreeWithThePicture()
    {
        new Engine().MakeCurrent();
        var cam = AddCamera("cam", 0f);
        cam.Transform.Position = new Vector3(0, 1, -5);
        cam.Transform.Rotation = MathX.Euler(10, 20, 0);
        // Six units ahead and one to the side. The sideways step must move the point past the
        // middle of the viewport (0.5), while Z must report the 6 units along the camera's forward
        // axis.
        var right = cam.Transform.Position + cam.Transform.Forward * 6f + cam.Transform.Right * 1f;
        var above = cam.Transform.Position + cam.Transform.Forward * 6f + cam.Transform.Up * 1f;
        Assert.True(cam.WorldToViewportPoint(right).X > 0.5f);
        Assert.True(cam.WorldToViewportPoint(above).Y > 0.5f);
        Assert.True(MathF.Abs(cam.WorldToViewportPoint(right).Z - 6f) < 1e-3f);

        // Round trip: every point along the ray projects to the viewport point it was cast from,
        // so the distance of 10 is arbitrary.
        cam.ViewportPointToRay(new Vector2(0.8f, 0.3f), out var origin, out var dir);
        var back = cam.WorldToViewportPoint(origin + dir * 10f);
        Assert.True(MathF.Abs(back.X - 0.8f) < 1e-3f && MathF.Abs(back.Y - 0.3f) < 1e-3f, $"round trip gave {back}");
        var screen = cam.WorldToScreenPoint(origin + dir * 10f);
        // Viewport X scaled by the target width must give the pixel, to within half a pixel; at a
        // width of 1280 that is 1024.
        Assert.True(MathF.Abs(screen.X - 0.8f * RenderSystem.TargetWidth) < 0.5f);
    }

    [Fact]
    public void EachEngineHasItsOwnPictureSize()
    {
        var window = new Engine().MakeCurrent();
        RenderSystem.TargetWidth = 640;
        RenderSystem.TargetHeight = 360;
        var cam = AddCamera("cam", 0f);
        Assert.Equal(640, cam.PixelWidth);

        // The second engine starts at 1280 by 720 and does not inherit the 640 by 360 set above; a
        // camera made now takes its pixel width from it.
        new Engine().MakeCurrent();
        Assert.Equal((1280, 720), (RenderSystem.TargetWidth, RenderSystem.TargetHeight));
        Assert.Equal(1280, AddCamera("other", 0f).PixelWidth);

        // Making the first engine current again brings its size back, so switching engines neither
        // resets nor overwrites it.
        window.MakeCurrent();
        Assert.Equal((640, 360), (RenderSystem.TargetWidth, RenderSystem.TargetHeight));
    }

    [Fact]
    public void MaterialIsCopiedOnFirstGetAndTheCopyIsThisRenderersAlone()
    {
        new Engine().MakeCurrent();
        var shared = new Material(Color.Red);
        var r1 = AddRenderer("r1", shared);
        var r2 = AddRenderer("r2", shared);

        // The first get makes the copy and installs it in the renderer, so SharedMaterial returns
        // the copy from then on. Later gets must return that same instance, or colours set through
        // it would be lost.
        var own = r1.Material;
        Assert.NotSame(shared, own);
        Assert.Same(own, r1.Material);
        Assert.Same(own, r1.SharedMaterial);
        own.Color = Color.Blue;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, r2.SharedMaterial);

        // Handing the renderer a shared material again drops its copy; the next get copies the new one.
        var other = new Material(Color.Green);
        r1.SharedMaterial = other;
        Assert.Same(other, r1.SharedMaterial);
        var own2 = r1.Material;
        Assert.NotSame(other, own2);
        Assert.NotSame(own, own2);
        Assert.Equal(Color.Green, own2.Color);
    }

    [Fact]
    public void AClonedRendererGetsItsOwnCopyOfAPerRendererMaterial()
    {
        new Engine().MakeCurrent();
        var r = AddRenderer("crate", new Material(Color.White));
        // Reading Material gives the source renderer its private copy before it is cloned, which
        // is the case where both could end up holding one instance.
        r.Material.Color = Color.Red;
        var copy = SceneObject.Instantiate(r.SceneObject).GetComponent<MeshRenderer>()!;
        Assert.Same(r.Mesh, copy.Mesh);
        Assert.NotSame(r.Material, copy.Material);
        copy.Material.Color = Color.Blue;
        Assert.Equal(Color.Red, r.Material.Color);
    }

    [Fact]
    public void VisibilityFollowsTheObjectAndTheEnabledFlagAndBoundsFollowTheTransform()
    {
        new Engine().MakeCurrent();
        var r = AddRenderer("box", new Material());
        Assert.True(r.IsVisible);
        r.Enabled = false;
        Assert.False(r.IsVisible);
        r.Enabled = true;
        r.SceneObject.SetActive(false);
        Assert.False(r.IsVisible);
        r.SceneObject.SetActive(true);
        Assert.True(r.IsVisible);

        // A box of side 1 scaled by (2, 1, 1) and moved to x = 5 must have that centre and a size
        // of (2, 1, 1).
        r.Transform.Position = new Vector3(5, 0, 0);
        r.Transform.LocalScale = new Vector3(2, 1, 1);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), r.WorldBounds.Center) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(2, 1, 1), r.WorldBounds.Size) < 1e-5f);
        r.Transform.Position = new Vector3(-3, 0, 0); // cached bounds must notice the move
        Assert.True(Vector3.Distance(new Vector3(-3, 0, 0), r.WorldBounds.Center) < 1e-5f);
    }

    [Fact]
    public void StaticBatchMergesSameLookingPiecesPerCellAndLeavesTheRest()
    {
        new Engine().MakeCurrent();
        var root = new SceneObject("Track");
        // The root is off the origin, so a batch that mixed up local and world space would land
        // 100 units away and fail the bounds check below.
        root.Transform.Position = new Vector3(100, 0, 0);
        var stone = new Material(new Color(0.5f, 0.5f, 0.5f));
        var wood = new Material(new Color(0.6f, 0.4f, 0.2f));
        var glass = new Material(new Color(1f, 1f, 1f, 0.5f)) { Transparent = true };

        MeshRenderer Piece(Vector3 local, Material m)
        {
            var r = AddRenderer("piece", m, root);
            r.Transform.LocalPosition = local;
            return r;
        }

        // The middle stone carries a clone of the material: pieces are grouped by how they look,
        // not by material instance.
        var stones = new[] { Piece(new Vector3(0, 0, 0), stone), Piece(new Vector3(2, 0, 0), stone.Clone()), Piece(new Vector3(4, 1, 0), stone) };
        var woods = new[] { Piece(new Vector3(0, 0, 3), wood), Piece(new Vector3(1, 0, 3), wood) };
        var pane = Piece(new Vector3(0, 2, 0), glass);
        var distant = Piece(new Vector3(300, 0, 0), stone); // alone in its grid cell
        var wire = Piece(new Vector3(1, 0, 0), stone);
        wire.Mesh = new Mesh("wire", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [0, 1, 2, 3]) { Lines = true };

        // World bounds of the three stones, gathered before Combine switches them off. With the
        // root at x = 100 they run from (99.5, -0.5, -0.5) to (104.5, 1.5, 0.5).
        var expected = stones[0].WorldBounds;
        foreach (var s in stones) expected.Encapsulate(s.WorldBounds);

        var batches = StaticBatch.Combine(root);

        // One batch for stone and one for wood; the glass pane, the distant stone and the wire
        // must not yield batches.
        Assert.Equal(2, batches.Count);
        var stoneBatch = Assert.Single(batches, b => b.SharedMaterial.SameLook(stone));
        var woodBatch = Assert.Single(batches, b => b.SharedMaterial.SameLook(wood));
        // Each box has 12 triangles, so three stones give 36. The exact count also shows that the
        // distant stone and the wire were not merged in.
        Assert.Equal(3 * 12, stoneBatch.Mesh!.TriangleCount);
        Assert.Equal(2 * 12, woodBatch.Mesh!.TriangleCount);
        // The sources must be off, or each piece would be drawn once by itself and once in its
        // batch.
        Assert.All(stones.Concat(woods), r => Assert.False(r.Enabled));
        Assert.True(pane.Enabled);
        Assert.True(distant.Enabled);
        Assert.True(wire.Enabled); // lines are not triangles to merge
        Assert.True(Vector3.Distance(expected.Min, stoneBatch.WorldBounds.Min) < 1e-4f, $"{stoneBatch.WorldBounds} vs {expected}");
        Assert.True(Vector3.Distance(expected.Max, stoneBatch.WorldBounds.Max) < 1e-4f, $"{stoneBatch.WorldBounds} vs {expected}");
        Assert.True(stoneBatch.IsVisible);
    }

    /// <summary>
    /// The last two rows lie outside the range of levels and are clamped: 7 must act as 2, and -3
    /// as 0.
    /// </summary>
    [Theory]
    [InlineData(0, 512, 0.6f, false)]
    [InlineData(1, 512, 0.8f, false)]
    [InlineData(2, 1024, 1f, true)]
    [InlineData(7, 1024, 1f, true)]
    [InlineData(-3, 512, 0.6f, false)]
    public void QualityPresetsSwitchShadowsDrawDistanceEdgeSmoothingAndThinLines(int level, int mapSize, float distance, bool edgeFilter)
    {
        // RenderQuality is static, so the finally block puts Medium back even when an assertion
        // throws; otherwise later tests would run with this row's preset.
        try
        {
            RenderQuality.Apply(level);
            Assert.Equal(Math.Clamp(level, 0, 2), RenderQuality.Level);
            // Every preset grounds the bicycle with a shadow; Low lays it flat instead of drawing a map.
            Assert.Equal(level > 0, RenderQuality.Shadows);
            // Exactly one of the two kinds of shadow is on at any level.
            Assert.NotEqual(RenderQuality.Shadows, RenderQuality.FlatShadows);
            Assert.Equal(mapSize, RenderQuality.ShadowMapSize);
            // The unclamped level is enough for this comparison, since 7 and 2 lie on one side of
            // the limit and -3 and 0 on the other.
            Assert.Equal(level >= 2 ? 0f : 6f, RenderQuality.ShadowCasterMaxSize);
            Assert.Equal(distance, RenderQuality.DrawDistanceScale);
            Assert.Equal(edgeFilter, RenderQuality.EdgeFilter);
            Assert.Equal(edgeFilter, RenderQuality.ThinLines); // High also keeps far thin parts whole
        }
        finally
        {
            RenderQuality.Apply(RenderQuality.Medium);
        }
    }

    [Fact]
    public void APresetChosenWhileRunningTurnsEdgeSmoothingOnAndOffAtOnce()
    {
        // The window is made once; what a preset smooths must not depend on the preset it started with.
        var state = new RenderQualityState();
        var seen = new List<(int, bool)>();
        // EdgeFilter is read inside the handler, so Apply has to store the new values before it
        // raises Changed; raised earlier, the event would pair each level with the previous
        // setting.
        state.Changed += level => seen.Add((level, state.EdgeFilter));
        state.Apply(RenderQuality.High);
        state.Apply(RenderQuality.Low);
        state.Apply(RenderQuality.High);
        Assert.Equal([(2, true), (0, false), (2, true)], seen);
    }
}
