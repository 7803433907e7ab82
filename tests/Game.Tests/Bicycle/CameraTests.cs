/*
 * Checks camSwitcher's chase camera in a small scene without a bicycle: a hub, a plain target
 * object and two cameras. Each test builds its own Rig, changes the hub's throttle or the target's
 * pose, steps time and reads the back camera's view angle or transform. Several expected values
 * depend on how far the camera has eased, so the time run before a check matters.
 */
using System.Numerics;
using StuntCycle.Bicycle;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Engine.Render;
using StuntCycle.Scenes;

namespace StuntCycle.Tests.Bicycle;

public class CameraTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public controlHub Hub = null!;
        public camSwitcher Cams = null!;
        public Transform Target = null!;
        public Camera Back = null!, Around = null!;

        public Rig(float targetRoll = 0f, CameraView view = CameraView.Classic)
        {
            Host.Engine.Scenes.Register("c", () =>
            {
                Hub = Bicycles.CreateHub();
                Target = new SceneObject("target").Transform;
                Target.Position = new Vector3(0, 1, 0);
                Target.Rotation = MathX.Euler(0, 0, targetRoll);
                var rig = new SceneObject("camSwitcher");
                var back = new SceneObject("backCamera", rig);
                Back = back.AddComponent<Camera>();
                back.AddComponent<BlobShadowCamera>();
                Around = new SceneObject("aroundCamera", rig).AddComponent<Camera>();
                Cams = rig.AddComponent<camSwitcher>();
                Cams.backCamera = Back;
                Cams.aroundCamera = Around;
                Cams.cameraTarget = Target;
                Cams.outsideControls = Hub;
                Cams.view = view;
            });
            Host.LoadScene("c");
        }

        public void Seconds(float s, float dt = 0.02f) => Host.StepSeconds(s, dt);
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void FullThrottleForASecondWidensTheViewByTwoDegrees()
    {
        using var r = new Rig();
        // One frame runs before the field of view is set, so the measurement starts from exactly
        // 60 in a scene already under way.
        r.Seconds(0.02f);
        r.Back.FieldOfView = 60f;
        r.Hub.Vertical = 1f;
        r.Seconds(1f);
        Assert.Equal(62f, r.Back.FieldOfView, 2);
        // At 2° a second, 15 s more would give 92, so the run is long enough to meet the upper
        // limit.
        r.Seconds(15f);
        Assert.Equal(84.8f, r.Back.FieldOfView, 2);   // capped at 85, then pulled back toward 60
        r.Hub.Vertical = -1f;
        r.Seconds(20f);
        Assert.Equal(50.2f, r.Back.FieldOfView, 2);
    }

    [Fact]
    public void TheChaseCameraSitsBehindAndAboveLookingDown()
    {
        using var r = new Rig();
        r.Seconds(5f);
        var cam = r.Back.Transform;
        Assert.Equal(-3.5f, cam.Position.Z, 2);
        Assert.Equal(0f, cam.Position.X, 2);
        // The target stands at height 1, so the camera rides 1.5 above it and 3.5 behind it along
        // Z.
        Assert.Equal(2.5f, cam.Position.Y, 2);
        Assert.Equal(15f, cam.EulerAngles.X, 2);
        Assert.Same(r.Back, r.Cams.currentCamera);
        Assert.True(r.Back.Enabled && r.Back.SceneObject.ActiveSelf);
        Assert.False(r.Around.Enabled || r.Around.SceneObject.ActiveSelf);
        Assert.False(r.Back.GetComponent<BlobShadowCamera>()!.Enabled);
        Assert.Same(r.Cams, camSwitcher.Instance);
    }

    /// <summary>
    /// A tenth of 20° is 2°; 340° has to count as -20° and give -2°, where a plain tenth would give
    /// 34°.
    /// </summary>
    [Theory]
    [InlineData(20f, 2f)]
    [InlineData(340f, -2f)]
    public void CameraRollsATenthOfTheBicycle(float roll, float expected)
    {
        using var r = new Rig(roll);
        r.Seconds(0.1f);
        Assert.Equal(expected, MathX.Wrap180(r.Back.Transform.EulerAngles.Z), 2);
    }

    [Fact]
    public void HeadingFollowsTheShortWayRound()
    {
        using var r = new Rig();
        // From 350° to 10° is 20° through zero but 340° the other way; a turn the long way would
        // give a negative DeltaAngle and fail the range.
        r.Target.Rotation = MathX.Euler(0, 350f, 0);
        r.Seconds(5f);
        r.Target.Rotation = MathX.Euler(0, 10f, 0);
        float before = r.Back.Transform.EulerAngles.Y;
        r.Host.Step(0.02f);
        float after = r.Back.Transform.EulerAngles.Y;
        Assert.InRange(MathX.DeltaAngle(before, after), 0.5f, 2f); // 20° × 3 × 0.02 = 1.2° the short way
        r.Seconds(5f);
        Assert.Equal(10f, r.Back.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void DisablingTheSwitcherFreezesTheCamera()
    {
        using var r = new Rig();
        r.Seconds(1f);
        r.Cams.Enabled = false;
        var at = r.Back.Transform.Position;
        // A jump of 20 along Z would draw a following camera with it, so an unchanged position
        // shows that the switcher has stopped moving it.
        r.Target.Position += new Vector3(0, 0, 20);
        r.Seconds(1f);
        Assert.Equal(at, r.Back.Transform.Position);
    }
}
