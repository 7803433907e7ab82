using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Physics;
using StuntCycle.Engine.Render;

namespace StuntCycle.Bicycle;

/// <summary>What a wheel's hub cap shows: what the bicycle did with that wheel in its last step.</summary>
public enum WheelTint { Idle, Driving, Braking }

/// <summary>
/// The bicycle as it is seen: the visual wheels on the ground the physics found, turned and spun,
/// the swing arm and the fork following them, and the hub caps tinted by what each wheel does
/// (black idle, green driving, red braking). It moves nothing the physics feels. The bicycle's
/// builder sets the parts; <see cref="bicycle_code"/> calls it at the points of its step where the
/// visuals are placed, so they follow the same step.
/// </summary>
public sealed class BikeView : Behaviour
{
    public SceneObject meshFrontWheel = null!;
    public SceneObject meshRearWheel = null!;
    public Transform? rearPendulumn;
    public Transform suspensionFront_down = null!;

    /// <summary>The swing arm's angle per metre of rear-wheel travel, and its angle at rest (degrees).</summary>
    public const float SwingArmDegreesPerMetre = 100f, SwingArmRestDegrees = 8f;
    /// <summary>How far the lower fork sits below the visual front wheel, and how the wheel trails as the fork dips.</summary>
    public const float ForkBelowWheel = 0.15f, ForkTrailOffset = 0.4f, ForkTrailDivisor = 5f;

    public static readonly Color IdleColor = Color.Black, DrivingColor = Color.Green, BrakingColor = Color.Red;

    [NotCloned] private Material? _frontTint, _rearTint;

    protected override void OnStart()
    {
        _frontTint = meshFrontWheel.GetComponent<MeshRenderer>()?.Material;
        _rearTint = meshRearWheel.GetComponent<MeshRenderer>()?.Material;
        Tint(WheelTint.Idle, WheelTint.Idle);
    }

    /// <summary>Puts a visual wheel where its centre is (world position), as the ground probe found it.</summary>
    public static void PlaceWheel(WheelCollider collider, Vector3 centre)
    {
        if (collider.Transform.ChildCount == 0) return;
        collider.Transform.GetChild(0).Position = centre;
    }

    /// <summary>Turns a visual wheel with the steering and spins it with the wheel's rate over one step.</summary>
    public static void TurnWheel(WheelCollider collider, float stepSeconds)
    {
        var t = collider.Transform;
        if (t.ChildCount == 0) return;
        var wheel = t.GetChild(0);
        var e = wheel.LocalEulerAngles;
        wheel.LocalEulerAngles = new Vector3(e.X, collider.SteerAngle - e.Z, e.Z);
        wheel.Rotate(new Vector3(collider.Rpm / 60f * 360f * stepSeconds, 0f, 0f));
    }

    /// <summary>The swing arm and the lower fork follow the visual wheels.</summary>
    public void FollowWheels()
    {
        if (rearPendulumn != null)
        {
            var e = rearPendulumn.LocalEulerAngles;
            e.X = meshRearWheel.Transform.LocalPosition.Y * SwingArmDegreesPerMetre - SwingArmRestDegrees;
            rearPendulumn.LocalEulerAngles = e;
        }

        var fork = suspensionFront_down.LocalPosition;
        fork.Y = meshFrontWheel.Transform.LocalPosition.Y - ForkBelowWheel;
        suspensionFront_down.LocalPosition = fork;
        var fw = meshFrontWheel.Transform.LocalPosition;
        fw.Z += (fork.Y + ForkTrailOffset) / -ForkTrailDivisor;
        meshFrontWheel.Transform.LocalPosition = fw;
    }

    /// <summary>Shows what each wheel did in the bicycle's last step.</summary>
    public void Tint(WheelTint front, WheelTint rear)
    {
        if (_frontTint != null) _frontTint.Color = ColorOf(front);
        if (_rearTint != null) _rearTint.Color = ColorOf(rear);
    }

    public static Color ColorOf(WheelTint t) => t switch
    {
        WheelTint.Driving => DrivingColor,
        WheelTint.Braking => BrakingColor,
        _ => IdleColor,
    };
}
