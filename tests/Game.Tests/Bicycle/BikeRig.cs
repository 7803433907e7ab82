/*
 * Builds the test ground in a headless host and gives tests handles to the bicycle, hub, rider,
 * pedals and keyboard. The constructor registers and loads the scene, whose callback fills
 * BikeObject, then by default runs 1.5 s so the bicycle can settle. Tests then press or release
 * keys, advance time with Step or Seconds, and dispose the rig to end the host.
 */
using System.Numerics;
using StuntCycle.Bicycle;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Engine.Physics;
using StuntCycle.Scenes;

namespace StuntCycle.Tests.Bicycle;

/// <summary>The test ground in a headless host, driven by keys as a player would ride it.</summary>
public sealed class BikeRig : IDisposable
{
    public const float Dt = 0.02f;
    public HeadlessHost Host { get; }
    /// <summary>
    /// Set by the scene callback, so it is null until that runs and a scene reload replaces it;
    /// Bike and Body look up the current object at each read.
    /// </summary>
    public SceneObject BikeObject { get; private set; } = null!;
    public bicycle_code Bike => BikeObject.GetComponent<bicycle_code>()!;
    public Rigidbody Body => BikeObject.GetComponent<Rigidbody>()!;
    public controlHub Hub => SceneObject.Find("gameScenario")!.GetComponent<controlHub>()!;
    public biker_logic_mecanim Rider => SceneObject.Find("Stick man")!.GetComponent<biker_logic_mecanim>()!;
    public pedalControls Pedals => SceneObject.Find("bicycle_pedals")!.GetComponent<pedalControls>()!;
    public keyboardControls Keyboard => Hub.GetComponent<keyboardControls>()!;

    public BikeRig(int bikeIndex = 0, Vector3? start = null, float heading = 0f, bool settle = true)
    {
        Host = new HeadlessHost();
        Bicycles.SkidClip = () => null;
        Host.Engine.Scenes.Register(TestGround.SceneName, () =>
        {
            BikeObject = TestGround.Build(bikeIndex);
            if (start is { } p) BikeObject.Transform.Position = p;
            BikeObject.Transform.Rotation = MathX.Euler(0, heading, 0);
        });
        Host.LoadScene(TestGround.SceneName);
        if (settle) Seconds(1.5f);
    }

    public Vector3 Position => BikeObject.Transform.Position;
    public Vector3 Euler => BikeObject.Transform.EulerAngles;
    /// <summary>
    /// Wrapped to a signed angle, so 350° reads as -10° and leans to either side compare around
    /// zero.
    /// </summary>
    public float Roll => MathX.Wrap180(Euler.Z);
    public float Pitch => MathX.Wrap180(Euler.X);
    public float Speed => Bike.bikeSpeed;

    public void Press(params KeyCode[] keys) { foreach (var k in keys) Host.PressKey(k); }
    public void Release(params KeyCode[] keys) { foreach (var k in keys) Host.ReleaseKey(k); }
    public void Tap(KeyCode key) { Host.PressKey(key); Step(); Host.ReleaseKey(key); }

    public void Step() => Host.Step(Dt);

    /// <summary>Steps the seconds, calling watch after every frame.</summary>
    public void Seconds(float seconds, Action? watch = null)
    {
        // Rounds to whole frames, 1.5 s giving 75, so a float quotient just under a whole number
        // does not lose one; less than 0.01 s steps nothing.
        int n = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < n; i++) { Host.Step(Dt); watch?.Invoke(); }
    }

    public bool AllFinite()
    {
        var b = Body;
        return MathX.IsFinite(b.Velocity) && MathX.IsFinite(b.AngularVelocity) && MathX.IsFinite(Position)
            && MathX.IsFinite(BikeObject.Transform.Rotation) && float.IsFinite(Bike.bikeSpeed) && float.IsFinite(Bike.stiffPowerGain)
            && MathX.IsFinite(Bike.CoM.LocalPosition);
    }

    public void Dispose() => Host.Dispose();
}
