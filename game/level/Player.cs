using System.Numerics;
using StuntCycle.Bicycle;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Physics;

namespace StuntCycle.Level;

/// <summary>
/// The referee of one play, on the root of every bicycle: watches the track's tagged objects,
/// decides crash, fall-off and finish, hands them to the play screen after fixed delays, and puts
/// the bicycle back on the last checkpoint on request.
/// </summary>
public sealed class Player : Behaviour, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler, ICollisionBeginHandler
{
    public const string HurdleTag = "Hurdle", HurdleBlockTag = "HurdleBlock", MovingHurdleTag = "MovingHurdle",
        CheckPointTag = "CheckPoint", EndPointTag = "EndPoint", GameOverTag = "GameOver", OnDownTag = "OnDown";

    /// <summary>Length of the blocking-wall ray, from 1 unit above the bicycle's origin.</summary>
    public const float BlockRayLength = 0.48f;
    /// <summary>Throttle above which riding into a blocking wall is a crash.</summary>
    public const float BlockThrottle = 0.2f;
    public const float RespawnLift = 2f;

    public static Player? Instance;

    public SceneObject? MainCamera;
    public SceneObject? upCam;
    public SceneObject? HandleCamera;
    public controlHub? outsideControls;
    public WheelCollider? FrontWheel, RearWheel;
    public SceneObject? Rider;
    public SceneObject? Ragdoll;
    public float RigidBodyForce;
    public Transform? RespawnPosition;
    public bool IsLevelComplete;
    public bool IsRagdollActive;

    [NotCloned] private bool _fullRestartHeld;
    [NotCloned] private Rigidbody? _body;
    [NotCloned] private bicycle_code? _bike;

    private Rigidbody Body => _body ??= GetComponent<Rigidbody>()!;
    private bicycle_code? Bike => _bike ??= GetComponent<bicycle_code>();

    protected override void OnCreate()
    {
        Instance = this;
        Transform.SetParent(null, worldPositionStays: true);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStart()
    {
        RespawnPosition = LevelsData.Instance?.BicycleStartPoint?.Transform;
    }

    // The bicycle's own full restart goes to a fixed place of the test ground, which on a track is
    // thin air: in a play it means "back to the last checkpoint", once per press.
    protected override void OnUpdate()
    {
        var hub = outsideControls;
        if (hub == null) return;
        bool full = hub.restartBike && hub.fullRestartBike;
        if (full)
        {
            hub.restartBike = false;
            hub.fullRestartBike = false;
            if (!_fullRestartHeld && !IsRagdollActive && !IsLevelComplete) RespawnPlayer();
        }
        _fullRestartHeld = full;
    }

    protected override void OnFixedUpdate()
    {
        float throttle = outsideControls?.Vertical ?? 0f;
        if (DebugLog.On) DebugLog.Line(throttle.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var origin = Transform.Position + Vector3.UnitY;
        if (Physics.Raycast(origin, Transform.Forward, out var hit, BlockRayLength)
            && hit.Collider.SceneObject.CompareTag(HurdleBlockTag) && throttle > BlockThrottle)
            CrashCycle();
    }

    public void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;
        switch (o.Tag)
        {
            case HurdleTag:
                ActivateHurdle(o);
                break;
            case CheckPointTag:
                RespawnPosition = o.Transform;
                o.SetActive(false);
                break;
            case EndPointTag:
                LevelComplete();
                break;
            case GameOverTag when !IsLevelComplete:
                if (camSwitcher.Instance != null) camSwitcher.Instance.Enabled = false;
                upCam?.Transform.SetParent(null, worldPositionStays: true);
                LevelFail();
                break;
        }
    }

    public void OnCollisionBegin(Collision collision)
    {
        if (!collision.SceneObject.CompareTag(MovingHurdleTag)) return;
        Log.Info("MovingHurdle");
        CrashCycle();
    }

    public void OnTriggerStay(Collider other)
    {
        if (!other.SceneObject.CompareTag(OnDownTag)) return;
        if (DebugLog.On) DebugLog.Line("HItDown");
        MainCamera?.SetActive(false);
        upCam?.SetActive(true);
    }

    public void OnTriggerExit(Collider other)
    {
        if (!other.SceneObject.CompareTag(OnDownTag)) return;
        MainCamera?.SetActive(true);
        upCam?.SetActive(false);
    }

    /// <summary>Sets the loose pieces of a hurdle free and pushes them along +z, each a little harder.</summary>
    public void ActivateHurdle(SceneObject HurdleObject)
    {
        int i = 0;
        foreach (var child in HurdleObject.Transform.Children)
        {
            var rb = child.SceneObject.GetComponent<Rigidbody>();
            if (rb != null)
            {
                rb.IsKinematic = false;
                rb.AddForce(new Vector3(0f, 0f, RigidBodyForce + i), ForceMode.Acceleration);
            }
            i++;
        }
    }

    /// <summary>Throws the rider off as a ragdoll and fails the level; happens once per play.</summary>
    public void CrashCycle()
    {
        if (IsRagdollActive) return;
        Log.Info("Hurdle");
        var body = Body;
        var velocity = body.Velocity;
        var angular = body.AngularVelocity;
        body.CenterOfMass = new Vector3(0f, -0.2f, 0f);
        var bike = Bike;
        if (bike != null) bike.crashed = true;
        if (outsideControls != null)
        {
            outsideControls.Vertical = 0f;
            outsideControls.rearBrakeOn = true;
        }
        if (bike != null) bike.bikeSpeed = 0f;
        if (FrontWheel != null) FrontWheel.BrakeTorque = float.PositiveInfinity;
        if (RearWheel != null) RearWheel.BrakeTorque = float.PositiveInfinity;

        if (Ragdoll != null)
        {
            var pose = RiderPose();
            Ragdoll.Transform.SetParent(null, worldPositionStays: true);
            Ragdoll.Transform.Position = Transform.Position;
            Ragdoll.Transform.Rotation = Transform.Rotation;
            Rider?.SetActive(false);
            Ragdoll.SetActive(true);
            Throw(pose, velocity, angular);
        }
        else Rider?.SetActive(false);
        IsRagdollActive = true;

        int id = GameManager.Instance?.SelectedBicycle?.Id ?? 0;
        if (id is 1 or 2 or 4) SoundManager.Instance?.PlayDie();
        LevelFail();
    }

    public void LevelFail()
    {
        PlayUI.Instance?.BicycleControls?.SetActive(false);
        Invoke(nameof(SetLevelFail), 2f);
    }

    public void SetLevelFail() => PlayUI.Instance?.LevelFailed();

    public void LevelComplete()
    {
        PlayUI.Instance?.DisableControls();
        IsLevelComplete = true;
        LevelsData.Instance?.EndPointCamera?.SetActive(true);
        PlayUI.Instance?.StopTimer();
        Invoke(nameof(PlayFireWorkSound), 1f);
        Invoke(nameof(LoadLevelComplete), 3f);
    }

    public void PlayFireWorkSound() => SoundManager.Instance?.PlaySuccess();

    public void LoadLevelComplete() => PlayUI.Instance?.LevelComplete();

    /// <summary>Puts the bicycle 2 units above the last checkpoint (or the start), at rest.</summary>
    public void RespawnPlayer()
    {
        if (RespawnPosition == null) return;
        var body = Body;
        body.IsKinematic = true;
        var pos = RespawnPosition.Position + new Vector3(0f, RespawnLift, 0f);
        var rot = RespawnPosition.Rotation;
        Transform.Position = pos;
        Transform.Rotation = rot;
        body.Position = pos;
        body.Rotation = rot;
        body.IsKinematic = false;
        // A respawn is a fresh start on the spot: the bicycle must not keep a fall or a sprint.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        if (Bike != null) Bike.bikeSpeed = 0f;
    }

    // The animated rider's bone rotations, so the ragdoll leaves the saddle in the rider's posture.
    private Quaternion[]? RiderPose()
    {
        var man = Rider?.GetComponentInChildren<biker_logic_mecanim>(includeInactive: true);
        if (man == null) return null;
        var bones = biker_logic_mecanim.RagdollBones;
        var pose = new Quaternion[bones.Length];
        for (int i = 0; i < bones.Length; i++) pose[i] = man.Transform.Find(bones[i])?.LocalRotation ?? Quaternion.Identity;
        return pose;
    }

    // The ragdoll leaves with the bicycle's motion, and never collides with the frame it starts inside.
    private void Throw(Quaternion[]? pose, Vector3 velocity, Vector3 angular)
    {
        var ragdoll = Ragdoll!;
        var man = ragdoll.GetComponentInChildren<RagdollBody>(includeInactive: true)?.Transform ?? ragdoll.Transform;
        if (pose != null)
        {
            var bones = biker_logic_mecanim.RagdollBones;
            for (int i = 0; i < bones.Length; i++)
            {
                var bone = man.Find(bones[i]);
                if (bone != null) bone.LocalRotation = pose[i];
            }
        }
        var mine = GetComponentsInChildren<Collider>(includeInactive: true);
        var centre = Body.WorldCenterOfMass;
        foreach (var rb in ragdoll.GetComponentsInChildren<Rigidbody>())
        {
            rb.Position = rb.Transform.Position;
            rb.Rotation = rb.Transform.Rotation;
            rb.Velocity = velocity + Vector3.Cross(angular, rb.Transform.Position - centre);
        }
        foreach (var c in ragdoll.GetComponentsInChildren<Collider>(includeInactive: true))
            foreach (var f in mine) Physics.IgnoreCollision(c, f);
    }
}

/// <summary>Marks the object under a ragdoll's root that carries the bone tree.</summary>
public sealed class RagdollBody : Component
{
}

/// <summary>Per-step diagnostic lines: only formatted when debug logging was asked for.</summary>
internal static class DebugLog
{
    public static bool On => Log.ConsoleLevel <= LogLevel.Debug || Log.FileLevel <= LogLevel.Debug;
    public static void Line(string message) => Log.Debug(message);
}
