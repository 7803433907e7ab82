using StuntCycle.Engine;

namespace StuntCycle.Level.Track;

/// <summary>
/// A spinner: starts from no rotation when switched on, then turns about its own x, y and z axes (in
/// that order, each whose flag is set) at <see cref="speed"/> degrees a second. Its rest pose is the
/// identity, so it sits under a parent that gives it its orientation.
/// </summary>
public sealed class ObjectRotation : Behaviour
{
    public float speed;
    public bool x, y, z;

    protected override void OnEnable() => Transform.LocalRotation = System.Numerics.Quaternion.Identity;

    protected override void OnUpdate()
    {
        float a = speed * Time.DeltaTime;
        var r = Transform.LocalRotation;
        if (x) r *= MathX.Euler(a, 0f, 0f);
        if (y) r *= MathX.Euler(0f, a, 0f);
        if (z) r *= MathX.Euler(0f, 0f, a);
        Transform.LocalRotation = System.Numerics.Quaternion.Normalize(r);
    }
}
