/*
 * Turns the bicycle's wheel state into skid sounds. OnStart finds the bicycle on the same object
 * and builds the audio source; each frame OnUpdate passes Step the rear side grip, front brake
 * torque and speed that the bicycle's physics step left behind. Step keeps one flag per wheel, so
 * play is called when a skid begins and not on every frame of it.
 */
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Audio;

namespace StuntCycle.Bicycle;

/// <summary>The skid sound of either wheel, one shared source. On "rigid_bike".</summary>
public sealed class bike_sound : Behaviour
{
    public bicycle_code? linkToBike;
    public AudioSource? skidSound;
    /// <summary>
    /// Must be set before OnStart, which copies it to the source.
    /// </summary>
    public AudioClip? skid;
    public bool isSkidingFront;
    public bool isSkidingRear;
    public SceneObject? ctrlHub;
    public controlHub? outsideControls;

    protected override void OnStart()
    {
        linkToBike = GetComponent<bicycle_code>();
        ctrlHub = SceneObject.Find("gameScenario");
        outsideControls = ctrlHub?.GetComponent<controlHub>();
        skidSound = SceneObject.AddComponent<AudioSource>();
        skidSound.OutputGroup = SoundManager.Instance?.GameSound;
        skidSound.Loop = false;
        skidSound.PlayOnEnable = false;
        skidSound.Clip = skid;
        skidSound.Pitch = 1f;
        skidSound.Volume = 1f;
        // Bound to this very source: assigning another to skidSound later would not redirect them.
        _play = skidSound.Play;
        _stop = skidSound.Stop;
    }

    // Made once: a method group passed every frame would allocate two delegates a frame.
    [NotCloned] private Action? _play, _stop;

    protected override void OnUpdate()
    {
        var bike = linkToBike;
        if (bike == null || skidSound == null || _play == null || _stop == null) return;
        Step(bike.coll_rearWheel.SidewaysFriction.Stiffness, bike.coll_frontWheel.BrakeTorque, bike.frontBrakePower, bike.bikeSpeed,
            _play, _stop);
    }

    /// <summary>One frame of the skid-sound rules; play and stop act on the shared source.</summary>
    public void Step(float rearStiffness, float frontBrakeTorque, float frontBrakePower, float bikeSpeed, Action play, Action stop)
    {
        // With the rear brake held, grip is 0.9 less stiffPowerGain, so the skid starts once the
        // gain passes 0.4.
        if (rearStiffness < 0.5f && !isSkidingRear && bikeSpeed > 1f) { play(); isSkidingRear = true; }
        else if ((rearStiffness >= 0.5f && isSkidingRear) || bikeSpeed <= 1f) { stop(); isSkidingRear = false; }

        // Needs nearly full braking: at a power of 3000, V = -0.99 gives 2970, short of the 2990
        // required.
        if (frontBrakeTorque >= frontBrakePower - 10f && !isSkidingFront && bikeSpeed > 1f) { play(); isSkidingFront = true; }
        else if ((frontBrakeTorque < frontBrakePower && isSkidingFront) || bikeSpeed <= 1f) { stop(); isSkidingFront = false; }
    }
}
