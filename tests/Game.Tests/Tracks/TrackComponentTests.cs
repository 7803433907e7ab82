using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Engine.Platform;
using StuntCycle.Level.Track;
using StuntCycle.Scenes;
using StuntCycle.Tests.Bicycle;

namespace StuntCycle.Tests.Tracks;

/// <summary>The track's small components: the scripted mover, the spinner, self-removing effects, the hurdles' foresight, and the hop.</summary>
public class TrackComponentTests
{
    private static HeadlessHost Scene(Action build)
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("s", build);
        host.LoadScene("s");
        return host;
    }

    [Theory]
    [InlineData(1f / 60f, 0.1f)]
    [InlineData(1f / 30f, 0.2f)] // a slower frame moves it further: the pace is per 1/60 s
    public void MoveDogStepsItsSpeedPerSixtiethAndStopsAtTheEnd(float dt, float firstStep)
    {
        MoveDog? dog = null; Transform? end = null;
        using var host = Scene(() =>
        {
            end = new SceneObject("end").Transform;
            end.Position = new Vector3(0f, 0f, 1f);
            var o = new SceneObject("dog");
            dog = o.AddComponent<MoveDog>();
            dog.StartPoint = o.Transform;
            dog.End = end;
            dog.Speed = 0.1f;
            dog.Move = true;
        });
        host.Step(dt);
        Assert.Equal(firstStep, dog!.Transform.Position.Z, 3);
        for (int i = 0; i < 40; i++) host.Step(dt);
        Assert.Equal(end!.Position, dog.Transform.Position);
        dog.Move = false;
        dog.Transform.Position = Vector3.Zero;
        host.Step(dt);
        Assert.Equal(Vector3.Zero, dog.Transform.Position); // nothing moves it while Move is off
    }

    [Fact]
    public void ObjectRotationStartsFromRestAndTurnsItsSpeedPerSecond()
    {
        ObjectRotation? spin = null;
        using var host = Scene(() =>
        {
            var parent = new SceneObject("mount");
            parent.Transform.Rotation = MathX.Euler(90f, 0f, 0f);
            var o = new SceneObject("spinner", parent);
            o.Transform.LocalRotation = MathX.Euler(0f, 0f, 33f);
            spin = o.AddComponent<ObjectRotation>();
            spin.speed = 90f; spin.y = true;
        });
        host.StepSeconds(1f);
        // A quarter turn about its own y from the identity (the starting 33° about z is forgotten).
        Assert.True(MathX.Angle(spin!.Transform.LocalRotation, MathX.Euler(0f, 90f, 0f)) < 2.5f);
        spin.SceneObject.SetActive(false);
        spin.SceneObject.SetActive(true);
        Assert.True(MathX.Angle(spin.Transform.LocalRotation, Quaternion.Identity) < 0.01f);
    }

    [Fact]
    public void DestroySkidRemovesItsObjectTenSecondsAfterItStarts()
    {
        SceneObject? mark = null;
        using var host = Scene(() => { mark = new SceneObject("mark"); mark.AddComponent<DestroySkid>(); });
        host.StepSeconds(9.8f);
        Assert.False(mark!.IsDestroyed);
        host.StepSeconds(0.4f);
        Assert.True(mark.IsDestroyed);
    }

    [Fact]
    public void MovingHurdlesForeseeWhereTheyWillBe()
    {
        HammerSwing? hammer = null; SlideShuttle? slider = null;
        using var host = Scene(() =>
        {
            var mount = new SceneObject("mount");
            mount.Transform.Position = new Vector3(0f, 4.6f, 0f);
            hammer = new SceneObject("hammer", mount).AddComponent<HammerSwing>();
            hammer.ArmLength = 3.6f; hammer.Period = 5f;
            var a = new SceneObject("a").Transform; a.Position = new Vector3(-3f, 0.6f, 10f);
            var b = new SceneObject("b").Transform; b.Position = new Vector3(3f, 0.6f, 10f);
            var block = new SceneObject("block");
            block.Transform.Position = a.Position;
            var dog = block.AddComponent<MoveDog>();
            dog.StartPoint = block.Transform; dog.End = b; dog.Speed = 0.05f; dog.Move = true;
            slider = block.AddComponent<SlideShuttle>();
            slider.A = a; slider.B = b;
        });
        host.Step();
        // Where the hammer's head and the block will be in 1.7 s (past the block's turn at b) ...
        var headNow = hammer!.Transform.Position + Vector3.Transform(new Vector3(0f, -3.6f, 0f), hammer.Transform.Rotation);
        var slideThen = slider!.PositionAt(1.7f);
        var predictedAngle = hammer.AngleAt(1.7f);
        host.StepSeconds(1.7f);
        // ... is where they are then.
        Assert.InRange(MathX.Wrap180(hammer.Transform.LocalEulerAngles.Z) - predictedAngle, -1.5f, 1.5f);
        Assert.True(Vector3.Distance(slideThen, slider.Transform.Position) < 0.1f, $"{slideThen} vs {slider.Transform.Position}");
        var headThen = hammer.Transform.Position + Vector3.Transform(new Vector3(0f, -3.6f, 0f), hammer.Transform.Rotation);
        Assert.True(hammer.Blocks(headThen, 0.1f, 0f));
        Assert.NotEqual(headNow, headThen);
    }

    [Fact]
    public void HopsCannotBeStackedInTheAir()
    {
        // Six taps in a tenth of a second, then a tap every frame for three seconds: the bicycle
        // stays within one hop of the ground, so nobody can fly over a track.
        using var rig = new BikeRig(0);
        float y0 = rig.Position.Y, top = y0;
        for (int i = 0; i < 5; i++) { rig.Tap(KeyCode.Space); top = MathF.Max(top, rig.Position.Y); }
        for (int i = 0; i < 150; i++) { rig.Tap(KeyCode.Space); top = MathF.Max(top, rig.Position.Y); }
        Assert.InRange(top - y0, 0.1f, 0.9f);
        Assert.True(rig.AllFinite());
    }
}
