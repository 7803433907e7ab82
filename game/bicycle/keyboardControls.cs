using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Bicycle;

/// <summary>
/// Hardware keys and the named axes (which on-screen controls also feed) into the control hub,
/// once per frame. Fields an on-screen control holds are left to it while their keys rest (see
/// <see cref="KeyboardRules.ApplyBeside"/>).
/// </summary>
public sealed class keyboardControls : Behaviour
{
    public SceneObject? ctrlHub;
    public controlHub outsideControls = null!;
    public SceneObject? bicyleObject;
    public bicycle_code bicyleCode = null!;

    protected override void OnStart()
    {
        ctrlHub = SceneObject.Find("gameScenario");
        outsideControls = ctrlHub!.GetComponent<controlHub>()!;
        bicyleObject = SceneObject.Find("rigid_bike");
        bicyleCode = bicyleObject!.GetComponent<bicycle_code>()!;
    }

    protected override void OnUpdate()
    {
        var k = new KeyboardSample
        {
            VerticalAxis = Input.GetAxis("Vertical"),
            HorizontalAxis = Input.GetAxis("Horizontal"),
            HardPedal = Input.GetKey(KeyCode.Alpha2),
            WeightForward = Input.GetKey(KeyCode.F),
            WeightBack = Input.GetKey(KeyCode.V),
            WeightRight = Input.GetKey(KeyCode.E),
            WeightLeft = Input.GetKey(KeyCode.Q),
            RearBrake = Input.GetKey(KeyCode.X),
            Restart = Input.GetKey(KeyCode.R),
            FullRestart = Input.GetKey(KeyCode.RightShift),
        };
        KeyboardRules.ApplyBeside(outsideControls, ref bicyleCode.isReverseOn, bicyleCode.bikeSpeed, k);
    }
}
