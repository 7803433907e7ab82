/*
 * Places the back camera once per frame from the target's heading, height and roll. OnStart picks
 * the back camera and seeds the roll; OnLateUpdate then keeps that camera active and the other one
 * off, steps the field of view, eases heading and height from the camera's present values, and
 * derives position and rotation from them.
 */
using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Physics;
using StuntCycle.Engine.Render;

namespace StuntCycle.Bicycle;

/// <summary>
/// The chase camera: behind the bicycle at a smoothed heading and height, looking down, rolled a
/// little with the bicycle, its field of view breathing with the throttle.
/// </summary>
public sealed class camSwitcher : Behaviour
{
    public static camSwitcher? Instance;

    public Camera? backCamera;
    public Camera? aroundCamera;
    public Transform? cameraTarget;
    public Camera? currentCamera;
    public float dist = 4.0f;
    public float height = 1.5f;
    public float currentTargetAngle;
    public SceneObject? ctrlHub;
    public controlHub? outsideControls;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        // Cleared only by the current holder, so destroying an older camera doesn't wipe out a
        // newer one's registration.
        if (Instance == this) Instance = null;
    }

    protected override void OnStart()
    {
        ctrlHub = SceneObject.Find("gameScenario");
        outsideControls = ctrlHub?.GetComponent<controlHub>();
        if (backCamera != null) backCamera.Enabled = true;
        if (aroundCamera != null) aroundCamera.Enabled = false;
        currentCamera = backCamera;
        var body = GetComponent<Rigidbody>();
        if (body != null) body.FreezeRotation = true;
        // Starts the roll at the target's own, because each later CameraRoll step builds on the
        // previous value.
        if (cameraTarget != null) currentTargetAngle = cameraTarget.EulerAngles.Z;
        var shadows = backCamera?.GetComponent<BlobShadowCamera>();
        if (shadows != null) shadows.Enabled = false;
    }

    protected override void OnLateUpdate()
    {
        if (backCamera != null)
        {
            backCamera.Enabled = true;
            backCamera.SceneObject.SetActive(true);
        }
        if (aroundCamera != null)
        {
            aroundCamera.Enabled = false;
            aroundCamera.SceneObject.SetActive(false);
        }
        currentCamera = backCamera;
        if (currentCamera == null || cameraTarget == null) return;

        float dt = Time.DeltaTime;
        // A missing hub counts as no throttle.
        float v = outsideControls?.Vertical ?? 0f;
        currentCamera.FieldOfView = BikeRules.FieldOfViewStep(currentCamera.FieldOfView, v, dt);

        var cam = currentCamera.Transform;
        float wantedHeading = cameraTarget.EulerAngles.Y;
        float wantedHeight = cameraTarget.Position.Y + height;
        // Covers a fraction of the remaining angle per frame: at 0.02 s that is 0.06, so a 90
        // degree gap closes by 5.4. LerpAngle takes the short way round through 360.
        float heading = MathX.LerpAngle(cam.EulerAngles.Y, wantedHeading, 3f * dt);
        float h = MathX.Lerp(cam.Position.Y, wantedHeight, 2f * dt);

        // The camera sits dist minus 0.5 behind the target, 3.5 with the default 4, along the
        // smoothed heading. The Y of this result is then replaced by the smoothed height.
        var pos = cameraTarget.Position - Vector3.Transform(MathX.Forward, MathX.Euler(0f, heading, 0f)) * (dist - 0.5f);
        pos.Y = h;
        cam.Position = pos;

        currentTargetAngle = BikeRules.CameraRoll(cameraTarget.EulerAngles.Z, currentTargetAngle);
        // The downward tilt follows from height, 15 degrees at the default 1.5, so raising height
        // both lifts the camera and tips it further down.
        cam.Rotation = MathX.Euler(height * 10f, heading, currentTargetAngle);
    }
}
