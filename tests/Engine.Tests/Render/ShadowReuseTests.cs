/*
 * Checks when a shadow map drawn earlier may be reused. A frame is described to a ShadowSignature
 * by Begin with the map and sun matrix, then one Add per caster, and Unchanged then tells whether
 * that matches what was drawn and with which sun matrix to read the map. The signature carries
 * state between calls, so each test makes its own and records a first frame before it compares
 * anything.
 */
using System.Numerics;
using StuntCycle.Engine.Render;
using Xunit;

namespace StuntCycle.Engine.Tests.Render;

public class ShadowReuseTests
{
    /// <summary>
    /// Bare objects that serve as identities: the same instances are passed frame after frame, so
    /// passing a new object() counts as another map or caster.
    /// </summary>
    private static readonly object Map = new(), Wheel = new(), Frame = new(), Mesh = new();

    /// <summary>
    /// Describes one whole frame and returns the verdict. The three Add calls cover the kinds of
    /// caster data: a version number, a single matrix and an array of vectors.
    /// </summary>
    private static bool Record(ShadowSignature s, Matrix4x4 sun, Matrix4x4 wheel, Vector4[] rider, int meshVersion = 1, object? second = null, object? map = null)
    {
        s.Begin(map ?? Map, sun);
        s.Add(Mesh, meshVersion);
        s.Add(Wheel, wheel);
        s.Add(second ?? Frame, rider);
        return s.Unchanged(out _);
    }

    /// <summary>
    /// The baseline frame; most rows in Changes differ from it in one argument.
    /// </summary>
    private static bool Still(ShadowSignature s) => Record(s, Matrix4x4.Identity, Matrix4x4.Identity, [Vector4.One]);

    public static TheoryData<string, Func<ShadowSignature, bool>> Changes => new()
    {
        { "the sun's matrix moved by more than the tolerance", s => Record(s, Matrix4x4.CreateTranslation(0, 0, 3 * ShadowSignature.MatrixTolerance), Matrix4x4.Identity, [Vector4.One]) },
        { "a caster moved", s => Record(s, Matrix4x4.Identity, Matrix4x4.CreateRotationX(0.01f), [Vector4.One]) },
        { "an assembly's part moved", s => Record(s, Matrix4x4.Identity, Matrix4x4.Identity, [new Vector4(1, 1, 1, 1.0001f)]) },
        { "a mesh was changed", s => Record(s, Matrix4x4.Identity, Matrix4x4.Identity, [Vector4.One], meshVersion: 2) },
        { "another caster took a place", s => Record(s, Matrix4x4.Identity, Matrix4x4.Identity, [Vector4.One], second: new object()) },
        { "a caster left", s => { s.Begin(Map, Matrix4x4.Identity); s.Add(Mesh, 1); s.Add(Wheel, Matrix4x4.Identity); return s.Unchanged(out _); } },
        { "the map was made anew", s => Record(s, Matrix4x4.Identity, Matrix4x4.Identity, [Vector4.One], map: new object()) },
        { "the map was not drawn last frame", s => { s.Forget(); return Still(s); } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void TheMapIsDrawnAgainWhenAnythingItShowsChanged(string change, Func<ShadowSignature, bool> nextFrame)
    {
        var s = new ShadowSignature();
        Assert.False(Still(s)); // nothing drawn yet
        Assert.True(Still(s));  // standing still: kept
        // The first Still set the baseline and the second matched it, so a false here comes from
        // the change alone.
        Assert.False(nextFrame(s), change);
    }

    [Fact]
    public void AKeptMapIsReadWithTheMatrixItWasDrawnWithUntilTheDriftAddsUp()
    {
        var s = new ShadowSignature();
        // The result is ignored: this call only makes the identity matrix the one the map was
        // drawn with.
        Still(s);
        // The camera creeps: each frame's sun matrix is a hair further from the one the map was drawn with.
        float step = ShadowSignature.MatrixTolerance * 0.4f;
        var drawn = Matrix4x4.Identity;
        int kept = 0;
        for (int i = 1; i <= 10; i++)
        {
            var sun = Matrix4x4.CreateTranslation(0, 0, step * i);
            s.Begin(Map, sun);
            s.Add(Mesh, 1); s.Add(Wheel, Matrix4x4.Identity); s.Add(Frame, [Vector4.One]);
            // Drift is measured from the last drawn matrix, not the previous frame. At 0.4 of the
            // tolerance per frame it reaches 0.4, 0.8, then 1.2, so frames 3, 6 and 9 redraw and 7
            // of 10 are kept.
            if (s.Unchanged(out var readWith)) { kept++; Assert.Equal(drawn, readWith); }
            else { Assert.Equal(sun, readWith); drawn = sun; }
        }
        // Redrawn about every third frame (when the drift passes the tolerance), kept in between.
        Assert.InRange(kept, 5, 8);
    }
}
