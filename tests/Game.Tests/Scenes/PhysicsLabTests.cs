/*
 * Lets the lab's cart settle, checks that it stays put for half a minute without input, then holds
 * the up arrow and checks that it drives.
 */
using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Scenes;

namespace StuntCycle.Tests.Scenes;

public class PhysicsLabTests
{
    [Fact]
    public void TheCartStandsOnTheSlopeUntilDrivenAndThenDrives()
    {
        using var host = new HeadlessHost();
        SceneRegistry.Register(host.Engine.Scenes);
        host.LoadScene(PhysicsLab.SceneName);
        host.StepFrames(120); // dropped onto the field and settled
        var cart = SceneObject.Find("Cart")!.Transform;
        var rest = cart.Position;

        host.StepFrames(1800); // half a minute with no key held
        Assert.True(Vector3.Distance(rest, cart.Position) < 0.3f, $"rolled {Vector3.Distance(rest, cart.Position):0.00} m");

        host.PressKey(KeyCode.UpArrow);
        host.StepFrames(180);
        host.ReleaseKey(KeyCode.UpArrow);
        // The dot product measures the distance covered along the cart's own forward direction, so
        // sliding sideways or rolling back does not pass.
        Assert.True(Vector3.Dot(cart.Position - rest, cart.Forward) > 1f, "the cart did not drive forward");
    }
}
