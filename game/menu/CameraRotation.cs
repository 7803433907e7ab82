using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.Render;

namespace StuntCycle.Menu;

/// <summary>
/// The garage camera: a slow orbit round the bicycle by itself, faster while the pointer is dragged
/// sideways, zoomed in while held and out again when let go.
/// </summary>
public sealed class CameraRotation : Behaviour
{
    public const float MinFieldOfView = 40f, MaxFieldOfView = 55f;

    public float cameraRotateSpeed = 5f;
    public Transform? vehicleRoot;
    public bool vertical, horizontal;
    public Vector2 startPos, touchDeltaPosition;
    /// <summary>The orbit step in degrees per frame.</summary>
    public float x;
    public float y;
    public bool IsCameraStop;
    public bool CanRotate = true;

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    protected override void OnUpdate()
    {
        if (IsCameraStop) return;
        float dt = Time.DeltaTime;
        var cam = Camera.Main;
        bool held = Input.PrimaryPointer.Down;
        if (!held)
        {
            x = Lerp(x, cameraRotateSpeed * 0.01f, dt * 5f);
            if (cam != null) cam.FieldOfView = Lerp(cam.FieldOfView, MaxFieldOfView, dt);
        }
        else if (CanRotate)
        {
            float h = Math.Clamp(Input.GetAxis("Mouse X"), -2f, 2f);
            x = Lerp(x, h * cameraRotateSpeed, dt * 5f);
            if (cam != null) cam.FieldOfView = Lerp(Math.Clamp(cam.FieldOfView, MinFieldOfView, MaxFieldOfView), MinFieldOfView, dt);
        }
        if (vehicleRoot == null) return;
        var centre = vehicleRoot.Position;
        Transform.RotateAround(centre, Vector3.UnitY, x);
        Transform.LookAt(centre);
    }
}
