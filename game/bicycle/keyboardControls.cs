using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Bicycle;

/// <summary>
/// The ride's one input path: the bound keys, the gamepad and the named axes (which on-screen
/// controls and the autopilot also feed) become the rider's intentions on the control hub, once
/// per frame before the frame's physics steps, so a press acts in the step right after it.
/// Fields an on-screen control holds are left to it while their keys rest (see
/// <see cref="KeyboardRules.ApplyBeside"/>). The scene's builder sets the hub and the bicycle.
/// </summary>
public sealed class keyboardControls : Behaviour, IInputReader
{
    public SceneObject? ctrlHub;
    public controlHub outsideControls = null!;
    public SceneObject? bicyleObject;
    public bicycle_code bicyleCode = null!;

    // The stunt actions in the order their stunts start when pressed together.
    private static readonly (GameAction Action, StuntIntents Stunt)[] StuntKeys =
    [
        (GameAction.Hop, StuntIntents.BunnyHop), (GameAction.BackFlip, StuntIntents.BackFlip),
        (GameAction.Turn180, StuntIntents.Turn180), (GameAction.SideHop, StuntIntents.SideHop),
        (GameAction.Hold, StuntIntents.Hold), (GameAction.HardPedal, StuntIntents.Manual),
    ];

    protected override void OnEnable() { if (SceneObject.Engine is { } e) InputReaders.Of(e).Add(this); }

    protected override void OnDisable() { if (SceneObject.Engine is { } e) InputReaders.Of(e).Remove(this); }

    public void ReadInput()
    {
        var hub = outsideControls;
        var bike = bicyleCode;
        if (hub == null || bike == null) return;
        var k = new KeyboardSample
        {
            VerticalAxis = Input.GetAxis("Vertical"),
            HorizontalAxis = Input.GetAxis("Horizontal"),
            HardPedal = Actions.Held(GameAction.HardPedal),
            WeightForward = Actions.Held(GameAction.WeightForward),
            WeightBack = Actions.Held(GameAction.WeightBack),
            WeightRight = Actions.Held(GameAction.WeightRight),
            WeightLeft = Actions.Held(GameAction.WeightLeft),
            RearBrake = Actions.Held(GameAction.RearBrake),
            Restart = Actions.Held(GameAction.BackOnWheels),
            FullRestart = Actions.Held(GameAction.ToStart),
        };
        KeyboardRules.ApplyBeside(hub, ref bike.isReverseOn, bike.bikeSpeed, k);

        // A frozen game runs no steps: a stunt asked for now must not go off when it resumes.
        if (Time.TimeScale == 0f) { hub.TakeStunts(); return; }
        var stunts = StuntIntents.None;
        foreach (var (action, stunt) in StuntKeys) if (Actions.Pressed(action)) stunts |= stunt;
        if (stunts != StuntIntents.None) hub.AskStunts(stunts);
    }
}
