using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Scenes;

/// <summary>
/// Rides the test ground's long lane like a player holding the keys: pedals, steers back onto the
/// lane's centre line, and near its end asks for the full restart (R with right Shift) to go again.
/// Used by `--scene TestGround --autopilot`, mostly for benchmarks of a bicycle that is moving.
/// </summary>
public sealed class TestGroundAutopilot : Behaviour
{
    public float Pedal = 0.85f;
    public float TurnBackZ = 250f;
    [NotCloned] private Transform? _bike;
    [NotCloned] private int _restartFrames;

    public static TestGroundAutopilot Create() => new SceneObject("autopilot").AddComponent<TestGroundAutopilot>();

    protected override void OnUpdate()
    {
        _bike ??= SceneObject.Find("rigid_bike")?.Transform;
        if (_bike == null) return;
        if (_restartFrames > 0)
        {
            // Hold the restart for a few frames, as a finger would, then let go and ride on.
            if (--_restartFrames == 0) { Input.SetVirtualKey(KeyCode.R, false); Input.SetVirtualKey(KeyCode.RightShift, false); }
            return;
        }
        var p = _bike.Position;
        if (p.Z > TurnBackZ || p.Y < -5f)
        {
            Input.SetVirtualAxis("Vertical", 0f);
            Input.SetVirtualAxis("Horizontal", 0f);
            Input.SetVirtualKey(KeyCode.R, true);
            Input.SetVirtualKey(KeyCode.RightShift, true);
            _restartFrames = 10;
            return;
        }
        // Steer toward the centre line: a look-ahead point 6 m down the lane.
        float heading = MathX.Wrap180(MathX.ToEuler(_bike.Rotation).Y);
        float wanted = MathF.Atan2(-p.X, 6f) * MathX.Rad2Deg;
        float steer = Math.Clamp((wanted - heading) / 25f, -1f, 1f);
        Input.SetVirtualAxis("Vertical", Pedal);
        Input.SetVirtualAxis("Horizontal", steer);
    }

    protected override void OnDisable()
    {
        Input.ClearVirtualAxis("Vertical");
        Input.ClearVirtualAxis("Horizontal");
        Input.SetVirtualKey(KeyCode.R, false);
        Input.SetVirtualKey(KeyCode.RightShift, false);
    }
}
