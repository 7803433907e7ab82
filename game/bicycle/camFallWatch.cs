using System.Numerics;
using StuntCycle.Engine;

namespace StuntCycle.Bicycle;

/// <summary>
/// While the player rules hold the chase camera still after a fall off the track, the near and far
/// views keep turning it toward the rider going down, so the fall stays in the picture.
/// </summary>
public sealed class camFallWatch : Behaviour
{
    public camSwitcher? switcher;

    protected override void OnLateUpdate()
    {
        var s = switcher;
        if (s == null || s.Enabled || s.view == CameraView.Classic || s.cameraTarget == null || s.backCamera == null) return;
        var cam = s.backCamera.Transform;
        var rider = s.RiderPoint(out _);
        var to = rider - cam.Position;
        if (to.LengthSquared() < 0.01f) return;
        var wanted = MathX.LookRotation(to);
        cam.Rotation = MathX.Slerp(cam.Rotation, wanted, 8f * Time.DeltaTime);
    }
}
