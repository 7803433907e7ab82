using StuntCycle.Bicycle;
using StuntCycle.Core;
using StuntCycle.Engine;

namespace StuntCycle.Tests.Bicycle;

/// <summary>
/// The wheels' torques as the bicycle set them in the first physics step of each frame, and how
/// many steps the frame ran (a push shows in the body's velocity only after the world's step).
/// </summary>
public sealed class FirstStepProbe : Behaviour
{
    public bicycle_code Bike = null!;
    public int Frame = -1, Steps;
    public float RearMotor, FrontBrake;

    protected override void OnFixedUpdate()
    {
        if (Time.FrameCount == Frame) { Steps++; return; }
        Frame = Time.FrameCount;
        Steps = 1;
        RearMotor = Bike.coll_rearWheel.MotorTorque;
        FrontBrake = Bike.coll_frontWheel.BrakeTorque;
    }
}

/// <summary>Keys reach the hub before the physics steps of the frame they go down in, through the binding table.</summary>
public class InputPathTests
{
    public enum Effect { Pedals, PedalsHard, BrakesFront }

    private static (BikeRig Rig, FirstStepProbe Probe) Ride()
    {
        var rig = new BikeRig(0);
        Assert.True(rig.Host.StepUntil(() => rig.Speed == 0f, 5f, BikeRig.Dt));
        var probe = rig.BikeObject.AddComponent<FirstStepProbe>();
        probe.Bike = rig.Bike;
        rig.Step();
        return (rig, probe);
    }

    private static bool Shows(Effect effect, FirstStepProbe p, bicycle_code bike) => effect switch
    {
        Effect.Pedals => p.RearMotor > 0f,
        Effect.PedalsHard => MathF.Abs(p.RearMotor - bike.LegsPower * 1.2f) < 1e-3f,
        Effect.BrakesFront => p.FrontBrake > 0f,
        _ => false,
    };

    [Theory]
    [InlineData(KeyCode.UpArrow, Effect.Pedals)]
    [InlineData(KeyCode.W, Effect.Pedals)]
    [InlineData(KeyCode.Alpha2, Effect.PedalsHard)]
    [InlineData(KeyCode.DownArrow, Effect.BrakesFront)]
    public void AKeyActsInTheFirstPhysicsStepOfTheFrameItWentDownIn(KeyCode key, Effect effect)
    {
        var (rig, probe) = Ride();
        using var _ = rig;
        Assert.False(Shows(effect, probe, rig.Bike));
        rig.Press(key);
        rig.Step();                                          // frame N
        Assert.Equal(Time.FrameCount, probe.Frame);          // the probe saw frame N's first step
        Assert.True(Shows(effect, probe, rig.Bike), $"{key} did not reach the first step of its frame");
    }

    [Theory]
    [InlineData(GameAction.Pedal, KeyCode.UpArrow, Effect.Pedals)]
    [InlineData(GameAction.Brake, KeyCode.DownArrow, Effect.BrakesFront)]
    [InlineData(GameAction.HardPedal, KeyCode.Alpha2, Effect.PedalsHard)]
    public void ARebindingIsWhatTheRideHears(GameAction action, KeyCode oldKey, Effect effect)
    {
        var (rig, probe) = Ride();
        using var _ = rig;
        var table = Bindings.Current;
        Assert.True(table.Set(action, Bindings.KeySlot, KeyCode.J));
        table.Set(action, Bindings.AltSlot, KeyCode.None);

        rig.Press(oldKey);
        rig.Step();
        Assert.False(Shows(effect, probe, rig.Bike), $"{oldKey} still acts after the rebinding");
        rig.Release(oldKey);
        Assert.True(rig.Host.StepUntil(() => rig.Speed == 0f && rig.Bike.coll_rearWheel.IsGrounded, 5f, BikeRig.Dt));
        rig.Seconds(0.4f);                                   // clear of the hop's wait, should the old key have hopped

        rig.Press(KeyCode.J);
        rig.Step();
        Assert.True(Shows(effect, probe, rig.Bike), "the new key did not act");
    }

    [Fact]
    public void AReloadedSceneLeavesOneReaderOfTheKeys()
    {
        using var rig = new BikeRig(0, settle: false);
        var readers = Engine.Platform.InputReaders.Of(rig.Host.Engine);
        Assert.Equal(1, readers.Count);
        rig.Host.LoadScene(StuntCycle.Scenes.TestGround.SceneName);
        rig.Step();
        Assert.Equal(1, readers.Count);
    }

    /// <summary>40000 N for one 0.02 s step on about 250 kg: well over 1 m/s upward.</summary>
    private static bool Hopped(BikeRig rig) => rig.Body.Velocity.Y > 1f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHopAskedForInAFrameStartsInItAndPushesInTheNextStep(bool rebound)
    {
        var (rig, probe) = Ride();
        using var _ = rig;
        var key = KeyCode.Space;
        if (rebound) { Bindings.Current.Set(GameAction.Hop, Bindings.KeySlot, KeyCode.J); key = KeyCode.J; }
        rig.Press(key);
        rig.Step();                                          // frame N: the hub has the hop before the steps, the crank starts it after them
        Assert.Equal(StuntIntents.None, rig.Hub.stunts);
        Assert.False(Hopped(rig));
        rig.Step();                                          // the push lands in the next step
        Assert.True(Hopped(rig), $"{key} did not hop");
        if (!rebound) return;
        // The old key asks for nothing any more.
        rig.Release(key);
        Assert.True(rig.Host.StepUntil(() => rig.Speed == 0f && rig.Bike.coll_rearWheel.IsGrounded && rig.Body.Velocity.Y < 0.1f, 5f, BikeRig.Dt));
        rig.Seconds(0.5f);
        rig.Press(KeyCode.Space);
        rig.Step();
        rig.Step();
        Assert.False(Hopped(rig), "Space still hops after the rebinding");
    }
}
