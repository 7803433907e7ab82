using StuntCycle.Bicycle;
using StuntCycle.Engine;
using StuntCycle.Engine.Render;

namespace StuntCycle.Scenes;

/// <summary>
/// The ride's camera rig: the chase camera behind the rider (the main camera, with the blob
/// shadows) and the camera around it, switched by one <see cref="camSwitcher"/>.
/// </summary>
public static class ChaseCameraRig
{
    public const float FieldOfView = 60f;

    public sealed record Built(camSwitcher Switcher, Camera Back, Camera Around)
    {
        public SceneObject Root => Switcher.SceneObject;
    }

    /// <param name="far">The far plane of both cameras, left at the camera's own when null.</param>
    public static Built Create(string name, float? far = null)
    {
        var rig = new SceneObject(name);
        var back = new SceneObject("backCamera", rig);
        var backCam = back.AddComponent<Camera>();
        back.Tag = Camera.MainCameraTag;
        backCam.FieldOfView = FieldOfView;
        if (far is { } f) backCam.Far = f;
        back.AddComponent<BlobShadowCamera>();
        var around = new SceneObject("aroundCamera", rig);
        var aroundCam = around.AddComponent<Camera>();
        if (far is { } g) aroundCam.Far = g;
        var cams = rig.AddComponent<camSwitcher>();
        cams.thrownRider = StuntCycle.Level.Player.ThrownRider;
        cams.backCamera = backCam;
        cams.aroundCamera = aroundCam;
        return new Built(cams, backCam, aroundCam);
    }
}
