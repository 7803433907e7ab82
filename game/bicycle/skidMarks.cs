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
    // Marks that have faded out, switched off and waiting to be laid again: a long skid reuses them.
    [NotCloned] private readonly Stack<skidMarksDestroy> _spare = new(32);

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
            mark = Reuse(skidMarkPos, rotationToLastSkidmark, scale);
            if (mark == null)
            {
                mark = SceneObject.Instantiate(skidMarkDecal.SceneObject, skidMarkPos, rotationToLastSkidmark);
                if (mark.GetComponent<skidMarksDestroy>() is { } fade) fade.Pool = this;
            }
        }
        lastSkidMarkPos = skidMarkPos;
        return mark;
    }

    private SceneObject? Reuse(Vector3 position, Quaternion rotation, float scale)
    {
        while (_spare.Count > 0)
        {
            var fade = _spare.Pop();
            var o = fade.SceneObject;
            if (fade.IsDestroyed || o.IsDestroyed) continue;
            o.Transform.Position = position;
            o.Transform.Rotation = rotation;
            o.Transform.LocalScale = new Vector3(scale);
            fade.Relay();
            o.SetActive(true);
            return o;
        }
        return null;
    }

    /// <summary>A mark that has run its time: switched off and kept for the next one.</summary>
    internal void Return(skidMarksDestroy mark)
    {
        mark.SceneObject.SetActive(false);
        _spare.Push(mark);
    }

    protected override void OnDestroy()
    {
        // Marks still on the ground outlive the layer as before; the spare ones go with it.
        while (_spare.Count > 0) { var m = _spare.Pop(); if (!m.IsDestroyed && !m.SceneObject.IsDestroyed) SceneObject.Destroy(m.SceneObject); }
    }
}
