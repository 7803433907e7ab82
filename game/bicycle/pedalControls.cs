using System.Collections;
using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Physics;

namespace StuntCycle.Bicycle;

/// <summary>
/// Crank and pedals, the freewheel run-down, the pedal-stroke sway of the centre of mass, the
/// rider's mount lean, and the stunt moves the hub asks for. Sits on "bicycle_pedals"; the
/// bicycle's builder sets the hub, the bicycle and the rider.
/// </summary>
public sealed class pedalControls : Behaviour
{
    public bicycle_code? linkToBike;
    public biker_logic_mecanim? linkToRider;
    public SceneObject pedalLeft = null!;
    public SceneObject pedalRight = null!;
    public SceneObject? ctrlHub;
    public controlHub outsideControls = null!;
    public float energy;
    public Transform CoM = null!;
    public Transform veloMan = null!;
    public Transform stuntBike = null!;
    public bool stuntIsOn;
    public bool inStunt;

    /// <summary>Starts the stunts asked for, in the order of <see cref="StuntIntents"/>.</summary>
    public void StartStunts(StuntIntents s)
    {
        if ((s & StuntIntents.BunnyHop) != 0 && CanHop()) StartRoutine(StuntBunnyHope(), nameof(StuntBunnyHope));
        if ((s & StuntIntents.BackFlip) != 0) StartRoutine(StuntBackFlip360(), nameof(StuntBackFlip360));
        if ((s & StuntIntents.Turn180) != 0) StartRoutine(StuntTurnLeft180(), nameof(StuntTurnLeft180));
        if ((s & StuntIntents.SideHop) != 0 && CanHop()) StartRoutine(StuntBunnyShiftRight(), nameof(StuntBunnyShiftRight));
        if ((s & StuntIntents.Hold) != 0) StartRoutine(StuntHoldForOneSecond(), nameof(StuntHoldForOneSecond));
        if ((s & StuntIntents.Manual) != 0) StuntManual();
    }

    /// <summary>Seconds after a hop before the next may start: the wheels need that long to leave the ground.</summary>
    public const float HopInterval = 0.3f;
    [NotCloned] private float _lastHop = float.NegativeInfinity;

    /// <summary>
    /// A hop pushes off the ground: only with a wheel on it, and not again before the last hop has
    /// lifted off (stacked hops in the air would fly the bicycle over a whole track).
    /// </summary>
    private bool CanHop()
    {
        var bike = linkToBike;
        bool grounded = bike == null || bike.coll_frontWheel.IsGrounded || bike.coll_rearWheel.IsGrounded;
        if (!grounded || Time.Now - _lastHop < HopInterval) return false;
        _lastHop = Time.Now;
        return true;
    }

    // Stunts are timed routines in frame time: the ones asked for this frame start here, and each
    // push lands in the next physics step.
    protected override void OnUpdate()
    {
        var stunts = outsideControls.TakeStunts();
        if (stunts != StuntIntents.None) StartStunts(stunts);
    }

    protected override void OnFixedUpdate() => PedalStep(outsideControls.Vertical, linkToBike?.bikeSpeed ?? 0f);

    /// <summary>One physics step of the crank for throttle v at speed s (km/h).</summary>
    public void PedalStep(float v, float s)
    {
        if (v > 0f)
        {
            TurnCrank(s * 0.25f);
            if (energy < 10f) energy += 0.01f;
            var com = CoM.LocalPosition;
            if (MathF.Abs(com.X) < 0.1f)
            {
                var e = veloMan.LocalEulerAngles;
                veloMan.LocalEulerAngles = new Vector3(e.X, e.Y, com.X * 200f);
            }
            float sway = MathF.Abs(Transform.LocalRotation.X) / 25f - 0.02f;
            CoM.LocalPosition = new Vector3(sway, com.Y, com.Z);
        }
        else EnergyWaste(s);

        var p = veloMan.LocalPosition;
        veloMan.LocalPosition = new Vector3(outsideControls.Horizontal / 10f, p.Y, p.Z);
    }

    /// <summary>Freewheel: the crank runs on with its stored energy and slows as it drains.</summary>
    public void EnergyWaste() => EnergyWaste(linkToBike?.bikeSpeed ?? 0f);

    private void EnergyWaste(float s)
    {
        if (energy > 0f)
        {
            TurnCrank((s - (10f - energy)) * 0.25f);
            energy -= 0.1f;
        }
    }

    private void TurnCrank(float degrees)
    {
        Transform.LocalRotation *= MathX.Euler(degrees, 0f, 0f);
        pedalRight.Transform.LocalRotation *= MathX.Euler(degrees, 0f, 0f);
        pedalLeft.Transform.LocalRotation *= MathX.Euler(-degrees, 0f, 0f);
    }

    private Rigidbody? StuntBody => stuntBike.SceneObject.GetComponent<Rigidbody>();

    private Vector3 RightAxis => Transform.Right;

    public IEnumerator StuntBunnyHope()
    {
        linkToRider?.PlayA("bannyhope");
        StuntBody?.AddForce(MathX.Up * 40000f);
        yield return new WaitSeconds(0.1f);
        StuntBody?.AddTorque(RightAxis * -14000f);
        yield return new WaitSeconds(0.2f);
        StuntBody?.AddTorque(RightAxis * 20000f);
    }

    public IEnumerator StuntBackFlip360()
    {
        linkToRider?.PlayA("backflip360");
        stuntIsOn = inStunt = true;
        var c = CoM.LocalPosition;
        CoM.LocalPosition = new Vector3(c.X, 0f, c.Z);
        StuntBody?.AddTorque(RightAxis * -2500000f);
        for (int i = 0; i < 10; i++)
        {
            yield return new WaitSeconds(0.1f);
            StuntBody?.AddTorque(RightAxis * -2500000f);
        }
        yield return new WaitSeconds(0.7f);
        inStunt = false;
        stuntIsOn = false;
    }

    public IEnumerator StuntTurnLeft180()
    {
        linkToRider?.PlayA("rightflip180");
        stuntIsOn = inStunt = true;
        var c = CoM.LocalPosition;
        CoM.LocalPosition = new Vector3(c.X, 0f, c.Z);
        StuntBody?.AddRelativeTorque(new Vector3(0f, 10000f, 0f));
        for (int i = 0; i < 5; i++)
        {
            yield return new WaitSeconds(0.1f);
            StuntBody?.AddRelativeTorque(new Vector3(0f, 10000f, 0f));
        }
        yield return new WaitSeconds(0.7f);
        inStunt = false;
        stuntIsOn = false;
    }

    public IEnumerator StuntBunnyShiftRight()
    {
        linkToRider?.PlayA("bannyhope");
        StuntBody?.AddForce(MathX.Up * 45000f);
        yield return new WaitSeconds(0.1f);
        StuntBody?.AddRelativeTorque(new Vector3(-4000f, 0f, 0f));
        yield return new WaitSeconds(0.1f);
        StuntBody?.AddRelativeTorque(new Vector3(0f, 1000f, 0f));
        yield return new WaitSeconds(0.1f);
        StuntBody?.AddRelativeForce(new Vector3(24000f, 0f, 0f));
        yield return new WaitSeconds(0.2f);
        StuntBody?.AddRelativeTorque(new Vector3(0f, -3000f, 0f));
    }

    /// <summary>Holds the centre of mass and torques for half a second (unless a flip is running).</summary>
    public IEnumerator StuntHoldForOneSecond()
    {
        stuntIsOn = true;
        yield return new WaitSeconds(0.5f);
        if (!inStunt) stuntIsOn = false;
    }

    public void StuntManual() => linkToRider?.PlayA("manual");
}
