/*
 * Runs the physics benchmark once in quick mode, then checks its result object and the JSON made
 * from it.
 */
using System.Text.Json;
using StuntCycle.Engine.Hosting;

namespace StuntCycle.Engine.Tests.Physics;

public class PhysicsBenchTests
{
    [Fact]
    public void ThePhysicsBenchmarkSetupsBehaveAndReportOneJsonLine()
    {
        var r = PhysicsBench.Run(quick: true);
        Assert.True(r.HeapWheelsGrounded, "the cart's wheels left the ground");
        Assert.True(r.TrackWheelGrounded, "the two-wheeler's rear wheel left the track");
        // Integer arithmetic, multiplied before dividing: of 1000 rays, at least 901 must hit.
        Assert.True(r.RayHits > r.Rays * 9 / 10, $"{r.RayHits} of {r.Rays} rays hit the terrain");
        Assert.Equal(49_928, r.RayTriangles);

        var json = JsonDocument.Parse(r.ToJson()).RootElement;
        Assert.Equal("physics", json.GetProperty("bench").GetString());
        Assert.True(json.GetProperty("checks_passed").GetBoolean());
        // Any positive time will do, so a slow machine does not fail here.
        Assert.True(json.GetProperty("track_step_ms").GetDouble() > 0);
        Assert.Equal(r.Rays, json.GetProperty("rays").GetInt32());
    }
}
