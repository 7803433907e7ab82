using System.Numerics;

namespace StuntCycle.Engine.Physics;

// What the wheel knows between steps: its spin, its suspension's extension and what it stands on.
public sealed partial class WheelCollider
{
    [NotCloned] internal BodyHandle? Handle;
    [NotCloned] private PhysicsWorld? _world;

    [NotCloned] private float _omega;        // spin, rad/s (positive rolls forward)
    [NotCloned] private float _spinAngle;    // degrees, for the pose
    [NotCloned] private float _extension;    // how far the wheel centre hangs below Center
    [NotCloned] private bool _grounded;
    [NotCloned] private bool _rayHit;
    [NotCloned] private float _surfaceGrip = 1f;
    [NotCloned] private WheelHit _hit;
    [NotCloned] private BodyHandle? _ground;
    [NotCloned] private Vector3 _groundPoint, _groundNormal;
    [NotCloned] private Vector3 _originLocal, _upLocal, _forwardLocal;

    /// <summary>The tyre grip of the surface under the wheel at the last ground probe (1 off the ground).</summary>
    public float SurfaceGrip => _grounded ? _surfaceGrip : 1f;

    /// <summary>Spin rate in revolutions per minute.</summary>
    public float Rpm => _omega * 60f / (2f * MathF.PI);

    public bool IsGrounded => _grounded;

    /// <summary>Stops the spin at once, for a body that is being set still (a restart or a respawn).</summary>
    public void StopSpin() => _omega = 0f;

    public Rigidbody? AttachedRigidbody => Handle?.Rigidbody ?? Rigidbody.Above(OwnerObject);

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return _grounded;
    }

    /// <summary>The wheel centre at the suspension's current extension, turned by the steer angle and the spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var rot = t.Rotation;
        position = t.TransformPoint(Center) - Vector3.Transform(Vector3.UnitY, rot) * _extension;
        rotation = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steerAngle * MathX.Deg2Rad)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinAngle * MathX.Deg2Rad);
    }

    protected internal override void OnEnable()
    {
        _world = PhysicsWorld.For(SceneObject.Engine);
        _world?.AddWheel(this);
        _extension = MathF.Max(0f, SuspensionDistance);
    }

    protected internal override void OnDisable()
    {
        _world?.RemoveWheel(this);
        _grounded = false;
    }

    private float Inertia => MathF.Max(0.5f * MathF.Max(Mass, 1e-3f) * Radius * Radius, 1e-5f);
}
