using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;

namespace StuntCycle.Bicycle;

/// <summary>
/// Two on-screen pads and three named buttons into the control hub. The right pad gives throttle,
/// brake and steering, the left pad (low on the screen) shifts the rider's weight. Sits on an
/// element above the pads and buttons, which are plain images: their events bubble up to here.
/// </summary>
public sealed class mobileControls : Behaviour, IDragHandler, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>
    /// Left-pad presses count only below this height: 170 pixels of the 1080-high reference screen
    /// the pads are laid out on, so the line scales with the pad and no part of it goes dead on a
    /// larger window.
    /// </summary>
    public const float LeftPadMaxScreenY = 170f;

    public Image? bgImgJoyRight;
    public Image? bgImgJoyLeft;
    public Image? joystickImg;
    public Image? joystickImgLeft;
    public Vector3 inputVector;
    public Vector3 inputVectorLeft;
    public SceneObject? ctrlHub;
    public controlHub outsideControls = null!;

    protected override void OnStart()
    {
        joystickImg = FirstChildImage(bgImgJoyRight);
        joystickImgLeft = FirstChildImage(bgImgJoyLeft);
    }

    private static Image? FirstChildImage(Image? pad) =>
        pad != null && pad.Transform.ChildCount > 0 ? pad.Transform.GetChild(0).SceneObject.GetComponent<Image>() : null;

    public void OnDrag(PointerEventData e) => UpdatePads(e.Position);

    // What this panel holds on the hub until the next release, so a keyboard beside it leaves it be.
    [NotCloned] private HubFields _held;

    private void Take(HubFields f)
    {
        if ((_held & f) == f) return;
        outsideControls.Hold(f & ~_held);
        _held |= f;
    }

    public void OnPointerDown(PointerEventData e)
    {
        string name = e.PressedName;
        if (name == "Stick") UpdatePads(e.Position);
        if (name == "Button_X") { outsideControls.rearBrakeOn = true; Take(HubFields.RearBrake); }
        if (name == "Button_R") { outsideControls.restartBike = true; Take(HubFields.Restart); }
        if (name == "Button_Rf") { outsideControls.fullRestartBike = true; Take(HubFields.FullRestart); }
    }

    /// <summary>Any finger lifting resets everything, even while another still rests on a pad.</summary>
    public void OnPointerUp(PointerEventData e)
    {
        inputVector = Vector3.Zero;
        inputVectorLeft = Vector3.Zero;
        if (joystickImg != null) joystickImg.RectTransform.AnchoredPosition = Vector2.Zero;
        if (joystickImgLeft != null) joystickImgLeft.RectTransform.AnchoredPosition = Vector2.Zero;
        outsideControls.rearBrakeOn = false;
        outsideControls.restartBike = false;
        outsideControls.fullRestartBike = false;
        outsideControls.Vertical = 0f;
        outsideControls.Horizontal = 0f;
        outsideControls.VerticalMassShift = 0f;
        outsideControls.HorizontalMassShift = 0f;
        outsideControls.Release(_held);
        _held = HubFields.None;
    }

    protected override void OnDisable()
    {
        if (_held != HubFields.None && outsideControls != null) outsideControls.Release(_held);
        _held = HubFields.None;
    }

    private void UpdatePads(Vector2 screen)
    {
        int half = Screen.Width / 2;
        if (bgImgJoyRight != null && RectUtility.ScreenPointToLocalPointInRectangle(bgImgJoyRight.RectTransform, screen, out var local) && screen.X > half)
        {
            inputVector = PadVector(bgImgJoyRight.RectTransform, local);
            PlaceKnob(joystickImg, bgImgJoyRight.RectTransform, inputVector);
            outsideControls.Vertical = inputVector.Z;
            outsideControls.Horizontal = inputVector.X;
            Take(HubFields.Vertical | HubFields.Horizontal);
        }
        if (bgImgJoyLeft != null && RectUtility.ScreenPointToLocalPointInRectangle(bgImgJoyLeft.RectTransform, screen, out var localLeft)
            && screen.X < half && screen.Y < LeftPadMaxScreenY * (bgImgJoyLeft.RectTransform.RootCanvas?.ScaleFactor ?? 1f))
        {
            inputVectorLeft = PadVector(bgImgJoyLeft.RectTransform, localLeft);
            PlaceKnob(joystickImgLeft, bgImgJoyLeft.RectTransform, inputVectorLeft);
            outsideControls.VerticalMassShift = inputVectorLeft.Z;
            outsideControls.HorizontalMassShift = inputVectorLeft.X;
            Take(HubFields.VerticalMassShift | HubFields.HorizontalMassShift);
        }
    }

    /// <summary>
    /// With the pad's pivot at its lower-right corner, local x runs −width..0 and y 0..height;
    /// this maps that square to −1..1 on both axes, kept inside the unit circle.
    /// </summary>
    internal static Vector3 PadVector(RectTransform pad, Vector2 local)
    {
        var size = pad.Size;
        float u = size.X != 0f ? local.X / size.X : 0f;
        float w = size.Y != 0f ? local.Y / size.Y : 0f;
        var v = new Vector3(2f * u + 1f, 0f, 2f * w - 1f);
        if (v.Length() > 1f) v = Vector3.Normalize(v);
        return v;
    }

    private static void PlaceKnob(Image? knob, RectTransform pad, Vector3 v)
    {
        if (knob == null) return;
        var size = pad.Size;
        knob.RectTransform.AnchoredPosition = new Vector2(v.X * size.X * 0.5f, v.Z * size.Y * 0.5f);
    }
}
