using StuntCycle.Engine.Render;
using Xunit;

namespace StuntCycle.Engine.Tests.Render;

public class DrawDistanceTests
{
    [Theory]
    // fog on, fog end, far plane -> how far anything is drawn
    [InlineData(true, 420f, 480f, 420f)]   // the fog ends first: nothing past it is drawn
    [InlineData(true, 520f, 480f, 480f)]   // the far plane comes first
    [InlineData(false, 100f, 480f, 480f)]  // no fog: the far plane alone
    public void NothingIsDrawnPastTheFogsEndOrTheFarPlane(bool fog, float fogEnd, float far, float seen)
    {
        new Engine().MakeCurrent();
        RenderSettings.Fog = fog;
        RenderSettings.FogEnd = fogEnd;
        Assert.Equal(seen, RenderSystem.SeenDistance(far));
    }

    [Theory]
    // distance to the box, far distance, has a far mesh -> the far mesh is drawn
    [InlineData(10f, 90f, true, false)]
    [InlineData(90f, 90f, true, false)]    // at the distance itself still the full mesh
    [InlineData(90.5f, 90f, true, true)]
    [InlineData(400f, 90f, false, false)]  // no far mesh: the mesh at every distance
    public void AFarMeshStandsInOnlyBeyondItsDistance(float distance, float farDistance, bool hasFar, bool farDrawn)
    {
        new Engine().MakeCurrent();
        var r = new SceneObject("piece").AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(1f, 1f, 1f);
        if (hasFar) r.FarMesh = MeshBuilder.Box(1f, 1f, 1f);
        r.FarDistance = farDistance;
        var drawn = r.MeshAt(distance * distance);
        Assert.Same(farDrawn ? r.FarMesh : r.Mesh, drawn);
    }
}
