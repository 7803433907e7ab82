/*
 * Checks the meshes that BikeMeshes builds for the four bicycles. One test builds the parts for
 * one look at a time, validates each mesh and then measures the tyre; the other compares the looks
 * with each other.
 */
using System.Numerics;
using StuntCycle.Content;
using StuntCycle.Engine.Render;

namespace StuntCycle.Tests.Bicycle;

public class BikeMeshTests
{
    public static TheoryData<int> Indices => new() { 0, 1, 2, 3 };

    [Theory]
    [MemberData(nameof(Indices))]
    public void EveryPartOfEveryBicycleIsAValidMesh(int i)
    {
        var l = BikeMeshes.Looks[i];
        // Sample frame points, all with x = 0, so the frame is built in the bicycle's middle
        // plane.
        var p = new BikeMeshes.FramePoints(new(0, -0.05f, -0.1f), new(0, 0.45f, -0.3f), new(0, 0.45f, 0.42f), new(0, 0.28f, 0.46f), new(0, 0, -0.55f), new(0, 0, -0.12f));
        var meshes = new[]
        {
            BikeMeshes.TyreMesh(l), BikeMeshes.RimMesh(l), BikeMeshes.SpokesMesh(l), BikeMeshes.HubMesh(l), BikeMeshes.HubCapMesh(),
            BikeMeshes.FrameMesh(l, p), BikeMeshes.SwingArmMesh(l, new(0, 0, -0.45f), new(0, 0.4f, -0.2f)),
            BikeMeshes.ForkUpperMesh(l, 0.75f, 0.3f), BikeMeshes.ForkLowerMesh(l), BikeMeshes.CrankMesh(l), BikeMeshes.PedalMesh(l),
            BikeMeshes.ShockBodyMesh(l, 0.2f), BikeMeshes.SpringMesh(l, 0.12f), BikeMeshes.SkidMarkMesh(),
        };
        foreach (var m in meshes)
        {
            // Validate returns null when it finds no fault; an empty mesh is caught separately by
            // the triangle count.
            Assert.Null(m.Validate());
            Assert.True(m.TriangleCount > 0, m.Name);
        }
        // The tyre lies in the wheel plane (yz), its outer edge at the wheel radius.
        var tyre = BikeMeshes.TyreMesh(l);
        float maxYZ = tyre.Vertices.Max(v => new Vector2(v.Y, v.Z).Length());
        float maxX = tyre.Vertices.Max(v => MathF.Abs(v.X));
        Assert.Equal(l.WheelRadius, maxYZ, 2);
        // Half the width is the exact limit; 0.51 leaves one hundredth of the width for rounding.
        Assert.True(maxX <= l.TyreWidth * 0.51f);
    }

    [Fact]
    public void TheFourBicyclesLookDifferent()
    {
        var looks = BikeMeshes.Looks;
        Assert.Equal(4, looks.Select(l => l.Kind).Distinct().Count());
        Assert.Equal(4, looks.Select(l => l.Frame).Distinct().Count());
        // The order of Looks matters here: index 3 must be the wide-tyred bicycle.
        Assert.True(looks[3].TyreWidth > 2 * looks[1].TyreWidth);
    }
}
