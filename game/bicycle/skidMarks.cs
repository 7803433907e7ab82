using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Physics;

namespace StuntCycle.Bicycle;

/// <summary>Lays tyre-mark decals while the rear wheel slides or the front wheel locks. On "rigid_bike".</summary>
public sealed class skidMarks : Behaviour
{
    public bicycle_code? linkToBike;
    public Transform? skidMarkDecal;
    public WheelHit hit;
    public Vector3 skidMarkPos;
    public Quaternion rotationToLastSkidmark = Quaternion.Identity;
    public Vector3 lastSkidMarkPos;
    public Vector3 relativePos;

    protected override void OnStart() => linkToBike = GetComponent<bicycle_code>();

    protected override void OnFixedUpdate()
    {
        var bike = linkToBike;
        if (bike == null || skidMarkDecal == null) return;
        var rear = bike.coll_rearWheel;
        if (rear.SidewaysFriction.Stiffness < 0.5f && bike.bikeSpeed > 1f && rear.GetGroundHit(out hit))
            Lay(hit.Point, 1f);
        var front = bike.coll_frontWheel;
        if (front.BrakeTorque >= bike.frontBrakePower && bike.bikeSpeed > 1f && front.GetGroundHit(out hit))
            Lay(hit.Point, 0.6f);
    }

    /// <summary>One mark at a contact point, pointing back at the previous mark (whichever wheel laid it).</summary>
    public SceneObject? Lay(Vector3 contact, float scale)
    {
        SceneObject? mark = null;
        skidMarkPos = contact + new Vector3(0f, 0.02f, 0f);
        skidMarkDecal!.LocalScale = new Vector3(scale);
        if (lastSkidMarkPos != Vector3.Zero)
        {
            relativePos = lastSkidMarkPos - skidMarkPos;
            rotationToLastSkidmark = MathX.LookRotation(relativePos, MathX.Up);
            mark = SceneObject.Instantiate(skidMarkDecal.SceneObject, skidMarkPos, rotationToLastSkidmark);
        }
        lastSkidMarkPos = skidMarkPos;
        return mark;
    }
}
