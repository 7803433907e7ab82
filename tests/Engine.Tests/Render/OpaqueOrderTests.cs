/*
 * Gives RenderSystem.OrderOpaque short lists of draws and checks the order it leaves them in. In
 * the first row b comes first with its nearest draw at 1, then a at 2, then c at 9, which gives 1
 * 4 2 0 3.
 */
using StuntCycle.Engine.Render;

namespace StuntCycle.Engine.Tests.Render;

public class OpaqueOrderTests
{
    [Theory]
    // material per draw and its distance; expected order of draw indices
    [InlineData("a b a c b", "5 1 2 9 3", "1 4 2 0 3")]
    [InlineData("a a a", "3 1 2", "1 2 0")]
    [InlineData("a b c", "3 2 1", "2 1 0")]
    [InlineData("x y x y x", "1 2 3 4 5", "0 2 4 1 3")]
    public void EachMaterialIsDrawnInOneRunMaterialsByTheirNearestDrawThenNearToFar(string mats, string dists, string expected)
    {
        var byName = new Dictionary<string, Material>();
        // Equal names share one Material instance, as materials are told apart by reference.
        var m = mats.Split(' ').Select(n => byName.TryGetValue(n, out var x) ? x : byName[n] = new Material(Color.White, n)).ToArray();
        var d = dists.Split(' ').Select(float.Parse).ToArray();
        var items = Enumerable.Range(0, m.Length).Select(i => new RenderSystem.DrawItem(null, null, m[i], d[i], 0)).ToList();
        RenderSystem.OrderOpaque(items, new Dictionary<Material, int>(ReferenceEqualityComparer.Instance));
        // Single throws if a row repeats a material with the same distance.
        var got = items.Select(it => Enumerable.Range(0, m.Length).Single(i => ReferenceEquals(m[i], it.Material) && d[i] == it.DistanceSquared));
        Assert.Equal(expected.Split(' ').Select(int.Parse), got);
    }
}
