using System.Numerics;
using StuntCycle.Bicycle;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;
using StuntCycle.Scenes;

namespace StuntCycle.Tests.Level;

/// <summary>
/// What a desktop player sees while riding: the on-screen controls come and go with the device in
/// use, the HUD buttons stay, and nothing of the HUD sits in the middle of the view.
/// </summary>
public sealed class OnScreenControlsTests
{
    private const int W = 1920, H = 1080;

    private static PlayRig Riding(TouchControlsShown mode, int level = 2, bool tutorialShown = true)
    {
        var r = new PlayRig(level: level, tutorialShown: tutorialShown);
        r.Host.SetScreenSize(W, H);
        Display.Mode = mode;
        r.Seconds(4.6f); // the controls are handed over at 4 s and popped up
        return r;
    }

    private static TouchControlsDisplay Display => SceneObject.FindFirstOfType<TouchControlsDisplay>(includeInactive: true)!;

    // The play screen's control panel holds the rig and the HUD buttons.
    private static RectTransform Part(string name) =>
        (Display.Transform.Parent!.FindDeep(name) ?? throw new InvalidOperationException(name)).SceneObject.GetComponent<RectTransform>()!;

    /// <summary>On screen: switched on and grown to a size by the play screen's pop tween.</summary>
    private static bool Drawn(RectTransform rt) => rt.SceneObject.ActiveInHierarchy && !rt.ScreenRect.IsEmpty;

    private static Vector2 _mouse = new(900, 500);

    private static void Use(PlayRig r, char device)
    {
        switch (device)
        {
            case 'K': r.Host.Tap(KeyCode.S); break;
            case 'G': r.Host.SetGamepadAxis(GamepadAxis.LeftX, 0.8f); r.Step(); r.Host.SetGamepadAxis(GamepadAxis.LeftX, 0f); break;
            case 'M':
                r.Host.PointerMove(0, _mouse); r.Step();           // the first report only places the mouse
                _mouse += new Vector2(40, 10);
                r.Host.PointerMove(0, _mouse);
                break;
            case 'T': r.Host.Tap(4, new Vector2(900, 600)); break;
        }
        r.Step(); r.Step();
    }

    [Theory]
    [InlineData(TouchControlsShown.Automatic, "KMGTKM", "010101")]
    [InlineData(TouchControlsShown.Always, "KMGT", "1111")]
    [InlineData(TouchControlsShown.Never, "MTKM", "0000")]
    public void TheControlsFollowTheChoiceAndTheDeviceInUseWhileTheHudButtonsStay(TouchControlsShown mode, string devices, string shown)
    {
        using var r = Riding(mode);
        var pedal = Part("Pedal");
        var stunt = Part("Stunt_Hop");
        var pause = Part("PauseButton");
        // Before any device is used the controls are as the choice says (automatic: shown).
        Assert.Equal(mode != TouchControlsShown.Never, Drawn(pedal));
        for (int i = 0; i < devices.Length; i++)
        {
            Use(r, devices[i]);
            bool expected = shown[i] == '1';
            Assert.True(expected == Drawn(pedal), $"after {devices[..(i + 1)]}: pedal drawn {Drawn(pedal)}");
            Assert.Equal(expected, Drawn(stunt));
            Assert.Equal(expected, Display.IsShowing);
            Assert.True(Drawn(pause));
        }
    }

    [Fact]
    public void HiddenControlsHoldNothingAndAHeldControlStaysUnderItsFinger()
    {
        using var r = Riding(TouchControlsShown.Automatic);
        var pedal = Part("Pedal").ScreenRect.Center;

        // A finger on the pedal, then a key beside it: the pedal stays and keeps pedalling.
        r.Host.PointerDown(1, pedal); r.Step(); r.Step();
        Assert.Equal(1f, Input.GetAxisRaw("Vertical"));
        r.Host.Tap(KeyCode.Space); r.Step(); r.Step();
        Assert.True(Drawn(Part("Pedal")));
        Assert.Equal(1f, Input.GetAxisRaw("Vertical"));
        // Let go: the keyboard was the last device, so the controls go and hold nothing.
        r.Host.PointerUp(1, pedal); r.Step(); r.Step();
        Assert.False(Drawn(Part("Pedal")));
        Assert.Equal(0f, Input.GetAxisRaw("Vertical"));

        // A touch where the hidden pedal sits brings the controls back without pedalling; the next touch pedals.
        r.Host.PointerDown(2, pedal); r.Step(); r.Step();
        Assert.True(Drawn(Part("Pedal")));
        Assert.Equal(0f, Input.GetAxisRaw("Vertical"));
        r.Host.PointerUp(2, pedal); r.Step();
        r.Host.PointerDown(3, pedal); r.Step(); r.Step();
        Assert.Equal(1f, Input.GetAxisRaw("Vertical"));
        r.Host.PointerUp(3, pedal); r.Step();
    }

    [Fact]
    public void TiltStopsSteeringWhileTheKeyboardDrives()
    {
        using var r = Riding(TouchControlsShown.Automatic);
        var rig = SceneObject.FindFirstOfType<TouchControlsRig>()!;
        rig.SetScheme(TouchScheme.Tilt);
        Use(r, 'M');
        r.Host.PointerMove(0, new Vector2(W - 1, 500)); r.Step(); r.Step();
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"), 2);
        Use(r, 'K');
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
        // A scheme switched in while hidden comes up hidden too.
        rig.SetScheme(TouchScheme.SteeringWheel);
        r.Step();
        Assert.False(Drawn(Part("SteeringWheel")));
    }

    public static IEnumerable<object[]> Views() => new[]
    {
        new object[] { "arrows", TouchScheme.Arrows, false },
        new object[] { "steering wheel", TouchScheme.SteeringWheel, false },
        new object[] { "tilt", TouchScheme.Tilt, false },
        new object[] { "the tutorial", TouchScheme.Arrows, true },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void NothingOfTheHudCoversTheMiddleOfTheView(string what, TouchScheme scheme, bool tutorial)
    {
        using var r = Riding(TouchControlsShown.Always, level: tutorial ? 1 : 2, tutorialShown: !tutorial);
        SceneObject.FindFirstOfType<TouchControlsRig>()!.SetScheme(scheme);
        r.Host.Tap(KeyCode.F1); // the ride overlay too
        r.Seconds(tutorial ? 12f : 1f); // every hint up
        // The middle third across, from a quarter up to a fifth from the top: the track ahead of the rider.
        var middle = new UiRect(W / 3f, H * 0.25f, W * 2f / 3f, H * 0.8f);
        var covering = new List<string>();
        foreach (var g in SceneObject.FindAllOfType<Graphic>())
        {
            if (!g.IsActiveAndEnabled || g.Color.A <= 0f) continue;
            var rect = g.RectTransform.ScreenRect;
            if (rect.IsEmpty || rect.Width >= W * 0.9f) continue; // dims and fades over the whole view
            if (!rect.Intersect(middle).IsEmpty) covering.Add($"{g.SceneObject.Name} {rect.XMin:0},{rect.YMin:0}..{rect.XMax:0},{rect.YMax:0}");
        }
        Assert.True(covering.Count == 0, $"{what}: " + string.Join("; ", covering));
        Assert.True(tutorial == r.Ui.IsTutorialShowing);
    }
}
