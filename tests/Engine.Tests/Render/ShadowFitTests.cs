using System.Numerics;
using StuntCycle.Engine.Render;
using Xunit;

namespace StuntCycle.Engine.Tests.Render;

public class ShadowFitTests
{
    private const float Radius = 12f;
    private const int Size = 512;
    private static readonly Vector2 Slice = new(3f, -2f);

    [Theory]
    // half-width of the casters' outline (seen from the sun) -> the square's half-width, as a share of the view's
    [InlineData(0.3f, 0.0625f)]   // the bicycle alone: the smallest step
    [InlineData(1.0f, 0.125f)]
    [InlineData(2.0f, 0.25f)]
    [InlineData(4.0f, 0.5f)]
    [InlineData(6.0f, 0.7071f)]
    [InlineData(9.0f, 1f)]        // too wide for a smaller step
    [InlineData(40f, 1f)]         // wider than the view: clipped to it
    public void TheSquareShrinksToTheCastersAndKeepsThemClearOfTheFadedRim(float outline, float expectedShare)
    {
        var mid = Slice + new Vector2(1.3f, 0.7f);
        var min = mid - new Vector2(outline);
        var max = mid + new Vector2(outline);
        float half = ShadowMap.FitSquare(Slice, Radius, min, max, Size, 0f, out var centre);
        Assert.Equal(expectedShare, half / Radius, 3);
        // Every part of the outline that lies in the view is inside the unfaded part of the square.
        var lo = Vector2.Max(min, Slice - new Vector2(Radius));
        var hi = Vector2.Min(max, Slice + new Vector2(Radius));
        if (half < Radius)
            foreach (var p in new[] { lo, hi, new Vector2(lo.X, hi.Y), new Vector2(hi.X, lo.Y) })
            {
                var d = Vector2.Abs(p - centre);
                Assert.True(MathF.Max(d.X, d.Y) <= half * ShadowMap.FadeStart, $"{p} is {d} from {centre}, half {half}");
            }
        // The centre lies on the square's own texel grid, so edges hold still while the casters move within a texel.
        float texel = 2f * half / Size;
        Assert.Equal(0f, MathF.IEEERemainder(centre.X, texel), 3);
        Assert.Equal(0f, MathF.IEEERemainder(centre.Y, texel), 3);
    }

    [Fact]
    public void NothingInViewKeepsTheWholeSquare()
    {
        float half = ShadowMap.FitSquare(Slice, Radius, new Vector2(float.MaxValue), new Vector2(float.MinValue), Size, 0f, out var centre);
        Assert.Equal(Radius, half);
        Assert.True(Vector2.Distance(Slice, centre) <= 2f * Radius / Size * 1.5f);
        // Casters entirely beside the view's square cannot shadow anything in it either.
        half = ShadowMap.FitSquare(Slice, Radius, Slice + new Vector2(30f), Slice + new Vector2(31f), Size, 0f, out _);
        Assert.Equal(Radius, half);
    }

    [Theory]
    // previous half-width in √2 steps below the view's (-1: none), for an outline that needs step 4 (a quarter)
    [InlineData(3, 3)]  // one step too large and still fitting: kept, no flicker between two steps
    [InlineData(2, 4)]  // two steps too large: the finer step wins
    [InlineData(5, 4)]  // too small for the outline now: grows at once
    [InlineData(-1, 4)]
    public void APreviousSquareIsKeptOnlyWhileItIsOneStepFromTheBest(int previousStep, int expectedStep)
    {
        var min = Slice - new Vector2(2f);
        var max = Slice + new Vector2(2f);
        float previous = previousStep < 0 ? 0f : Radius * MathF.Pow(2f, -0.5f * previousStep);
        float half = ShadowMap.FitSquare(Slice, Radius, min, max, Size, previous, out _);
        Assert.Equal(Radius * MathF.Pow(2f, -0.5f * expectedStep), half, 3);
    }
}
