using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;

namespace StuntCycle.Menu;

/// <summary>A panel over the menu that handles its own back key and tells the focus where its controls are.</summary>
public interface IMenuOverlay
{
    Transform? OverlayRoot { get; }
}

/// <summary>
/// The "How to play" page: the keys as they are bound now, the gamepad and the on-screen controls.
/// Back or its close button hides it.
/// </summary>
public sealed class ControlsHelp : Behaviour, IMenuOverlay
{
    /// <summary>Preference key: set once the first-run pointer to this page was shown.</summary>
    public const string SeenKey = "ControlsHelpSeen";

    /// <summary>The text the keys are written into, each time the page opens.</summary>
    public Text? Keys;

    public Transform? OverlayRoot => Transform;

    protected override void OnEnable()
    {
        MenuOverlay.Open(this);
        if (Keys != null) Keys.Value = HelpText(Bindings.Current);
    }

    protected override void OnDisable() => MenuOverlay.Close(this);

    protected override void OnUpdate()
    {
        if (MenuKeys.TakeBack()) Close();
    }

    public void Close()
    {
        Core.SoundManager.Instance?.PlayButtonClickSound();
        SceneObject.SetActive(false);
    }

    /// <summary>Every key of the game as a table binds it, one line per group.</summary>
    public static string HelpText(Bindings b)
    {
        string K(GameAction a) => KeysOf(b, a);
        string Pad(GameAction a) => b.Get(a, Bindings.PadSlot) is var p && p != KeyCode.None ? KeyNames.Cap(p) : "–";
        return
            $"{K(GameAction.Pedal)}: pedal (a full push pedals hard)    {K(GameAction.Brake)}: front brake\n" +
            $"{K(GameAction.SteerLeft)}, {K(GameAction.SteerRight)}: steer    {K(GameAction.RearBrake)}: rear brake, held still: back up at walking pace\n" +
            $"{K(GameAction.Respawn)}: back to the last checkpoint, after a crash or a fall too ({Pad(GameAction.Retry)} on the fail panel)\n" +
            $"{K(GameAction.Camera)}: handlebar camera on / off    {K(GameAction.Pause)}: pause while riding\n" +
            $"{K(GameAction.WeightForward)}, {K(GameAction.WeightBack)}: lean forward, back    {K(GameAction.WeightLeft)}, {K(GameAction.WeightRight)}: lean left, right\n" +
            $"{K(GameAction.HardPedal)}: hard pedalling and a manual    {K(GameAction.Hop)}: bunny hop    {K(GameAction.BackFlip)}: back flip    {K(GameAction.Turn180)}: turn about\n" +
            $"{K(GameAction.SideHop)}: hop right    {K(GameAction.Hold)}: hold    {K(GameAction.BackOnWheels)}: back on the wheels    {K(GameAction.ToStart)} + {K(GameAction.BackOnWheels)}: back to the start\n" +
            $"Gamepad: left stick or D-pad steers and pedals, {Pad(GameAction.Pause)} pauses, {Pad(GameAction.Camera)} camera; in menus {Pad(GameAction.Confirm)} presses, {Pad(GameAction.Back)} goes back\n" +
            "On screen while the mouse or a touch is in use: arrows, a wheel or tilt (Settings > Controls)\n" +
            $"Menus: arrows or {K(GameAction.NextControl)} move, {K(GameAction.Confirm)} press, {K(GameAction.Back)} goes back    F11: full screen    Settings > Keys changes any key";
    }

    private static string KeysOf(Bindings b, GameAction a)
    {
        var keys = b.KeyboardKeysOf(a);
        return keys.Length == 0 ? "(no key)" : string.Join(" / ", keys.Select(KeyNames.Cap));
    }
}
