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

    public static Player? Instance => Registered<Player>.Current.Value;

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

    /// <summary>Pushing at a standstill this long means the bicycle is held fast: the rider tips over.</summary>
    public const float StuckSeconds = 3f;
    /// <summary>Less than this far from where the push began counts as not moving.</summary>
    public const float StuckReach = 0.3f;
    /// <summary>A pause in the push shorter than this does not start the count again.</summary>
    public const float StuckPushGap = 0.3f;

    /// <summary>Set by a fall into a fall-off volume; cleared, with the crash, by a retry.</summary>
    public bool IsFallenOff;

    /// <summary>Down: crashed or fallen off, waiting for a retry or for the fail to be taken.</summary>
    public bool IsDown => IsRagdollActive || IsFallenOff;

    /// <summary>The thrown rider's hips while the ragdoll is out, else null (what the chase camera watches after a crash).</summary>
    public static Vector3? ThrownRider()
    {
        if (Instance is not { IsRagdollActive: true, Ragdoll: { } ragdoll } || !ragdoll.ActiveInHierarchy) return null;
        return ragdoll.Transform.Find("char_ragDoll/root/Hips")?.Position;
    }

    [NotCloned] private bool _fullRestartHeld;
    [NotCloned] private Rigidbody? _body;
    [NotCloned] private bicycle_code? _bike;
    [NotCloned] private float _stuckFor, _pushGap;
    [NotCloned] private Vector3 _stuckAt;
    // Where the ragdoll and the zone camera sit on the bicycle, so a retry can put them back.
    [NotCloned] private Pose[]? _ragdollPose;
    [NotCloned] private Transform? _ragdollParent, _upCamParent;
    [NotCloned] private Pose _upCamPose;

    private readonly record struct Pose(Transform Transform, Vector3 Position, Quaternion Rotation);

    private Rigidbody Body => _body ??= GetComponent<Rigidbody>()!;
    private bicycle_code? Bike => _bike ??= GetComponent<bicycle_code>();

    protected override void OnCreate()
    {
        SceneSingleton.Claim(this);
        Transform.SetParent(null, worldPositionStays: true);
    }

    protected override void OnDestroy()
    {
        SceneSingleton.Release(this);
    }

    protected override void OnStart()
    {
        RespawnPosition = LevelsData.Instance?.BicycleStartPoint?.Transform;
        if (Ragdoll != null)
        {
            _ragdollParent = Ragdoll.Transform.Parent;
            _ragdollPose = Descendants(Ragdoll.Transform).Select(t => new Pose(t, t.LocalPosition, t.LocalRotation)).ToArray();
        }
        if (upCam != null)
        {
            _upCamParent = upCam.Transform.Parent;
            _upCamPose = new Pose(upCam.Transform, upCam.Transform.LocalPosition, upCam.Transform.LocalRotation);
        }
    }

    private static IEnumerable<Transform> Descendants(Transform t)
    {
        yield return t;
        foreach (var c in t.Children)
            foreach (var d in Descendants(c)) yield return d;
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
            if (!_fullRestartHeld && !IsLevelComplete)
            {
                // Down, the same press is the retry from the checkpoint (the play screen's, so the clock and panels follow).
                if (IsDown) PlayUI.Instance?.OnRetryClick();
                else RespawnPlayer();
            }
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
        WatchForStuck(throttle);
    }

    // Pedalling (or backing up) without getting anywhere means a rail, a wall or an edge holds the
    // bicycle: after a few seconds the rider tips over, and the retry is one key away.
    private void WatchForStuck(float throttle)
    {
        var pos = Transform.Position;
        float dt = Time.FixedDeltaTime;
        bool pushing = throttle > BlockThrottle && !IsDown && !IsLevelComplete && !Body.IsKinematic
            && PlayUI.Instance is { IsRiding: true };
        // Backing up from a standstill, the keyboard's throttle flickers between the creep and zero
        // while the brake hands over to reverse: a short gap is still the same push.
        _pushGap = pushing ? 0f : _pushGap + dt;
        if (_pushGap > StuckPushGap || _stuckFor <= 0f && !pushing || Vector3.Distance(pos, _stuckAt) > StuckReach)
        {
            _stuckAt = pos;
            _stuckFor = pushing ? dt : 0f;
            return;
        }
        _stuckFor += dt;
        if (_stuckFor < StuckSeconds) return;
        _stuckFor = 0f;
        Log.Info("Stuck");
        TipOver();
    }

    /// <summary>The rider gives up a bicycle that is held fast and falls off to one side: a crash.</summary>
    public void TipOver()
    {
        if (IsDown) return;
        // To the side the bicycle leans, or to the right when it stands straight.
        float roll = MathX.Wrap180(Transform.EulerAngles.Z);
        var side = Transform.Right * (roll > 0f ? -1f : 1f);
        CrashCycle(side * 1.5f);
    }

    public void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;
        switch (o.Tag)
        {
            case HurdleTag:
                ActivateHurdle(o);
                break;
            // A bicycle that is down goes on alone: it reaches no checkpoint and no finish.
            case CheckPointTag when !IsDown:
                RespawnPosition = o.Transform;
                o.SetActive(false);
                SceneObject.Engine?.GetSystem<StuntCycle.Replay.RideRecording>()?.Mark(StuntCycle.Replay.ReplayEventKind.Checkpoint);
                break;
            case EndPointTag when !IsDown:
                LevelComplete();
                break;
            case GameOverTag when !IsLevelComplete:
                if (camSwitcher.Instance != null) camSwitcher.Instance.Enabled = false;
                upCam?.Transform.SetParent(null, worldPositionStays: true);
                IsFallenOff = true;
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

    /// <summary>Throws the rider off as a ragdoll and fails the level; happens once until a retry.</summary>
    public void CrashCycle() => CrashCycle(Vector3.Zero);

    private void CrashCycle(Vector3 push)
    {
        if (IsRagdollActive) return;
        Log.Info("Hurdle");
        SceneObject.Engine?.GetSystem<StuntCycle.Replay.RideRecording>()?.Mark(StuntCycle.Replay.ReplayEventKind.Crash);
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
            Throw(pose, velocity + push, angular);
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
        SceneObject.Engine?.GetSystem<StuntCycle.Replay.RideRecording>()?.Mark(StuntCycle.Replay.ReplayEventKind.Finish);
        LevelsData.Instance?.EndPointCamera?.SetActive(true);
        PlayUI.Instance?.StopTimer();
        Invoke(nameof(PlayFireWorkSound), 1f);
        Invoke(nameof(LoadLevelComplete), 3f);
    }

    public void PlayFireWorkSound() => SoundManager.Instance?.PlaySuccess();

    public void LoadLevelComplete() => PlayUI.Instance?.LevelComplete();

    /// <summary>
    /// Undoes a crash or a fall: the rider back in the saddle, the ride camera following again, the
    /// pending fail called off, and the bicycle at rest 2 units above the last checkpoint (or the
    /// start). The play screen calls it for its retry; the clock is the play screen's.
    /// </summary>
    public void RetryFromCheckpoint()
    {
        if (IsLevelComplete) return;
        CancelInvoke(nameof(SetLevelFail));
        if (IsRagdollActive && Ragdoll != null && _ragdollPose != null)
        {
            Ragdoll.SetActive(false);
            Ragdoll.Transform.SetParent(_ragdollParent, worldPositionStays: false);
            // The ragdoll's joints are made from the pose its bones have when it is next thrown.
            foreach (var p in _ragdollPose) { p.Transform.LocalPosition = p.Position; p.Transform.LocalRotation = p.Rotation; }
        }
        if (Rider != null)
        {
            Rider.SetActive(true);
            // A loose hurdle may have stopped the rider's animation and logic.
            if (Rider.GetComponent<StuntCycle.Engine.Animation.Animator>() is { } animator) animator.Enabled = true;
            if (Rider.GetComponent<biker_logic_mecanim>() is { } logic) logic.Enabled = true;
        }
        if (IsFallenOff)
        {
            if (camSwitcher.Instance != null) camSwitcher.Instance.Enabled = true;
            if (upCam != null && _upCamParent != null)
            {
                upCam.Transform.SetParent(_upCamParent, worldPositionStays: false);
                upCam.Transform.LocalPosition = _upCamPose.Position;
                upCam.Transform.LocalRotation = _upCamPose.Rotation;
            }
        }
        IsRagdollActive = false;
        IsFallenOff = false;
        _stuckFor = 0f;
        if (outsideControls != null)
        {
            outsideControls.Vertical = 0f;
            outsideControls.rearBrakeOn = false;
        }
        Bike?.StandUp();
        RespawnPlayer();
    }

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
