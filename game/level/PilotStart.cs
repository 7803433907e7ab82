using StuntCycle.Core;
using StuntCycle.Engine;

namespace StuntCycle.Level;

/// <summary>
/// Lets an autopilot play the play screen like a player: it waits for the controls to be handed
/// over, presses the tutorial's skip (its "Let's ride") when the tutorial is up, and only then lets the pilot ride.
/// </summary>
public sealed class PilotStart : Behaviour
{
    /// <summary>The rider to switch on at the hand-over (kept off until then).</summary>
    public Behaviour? Pilot;
    /// <summary>Seconds a player takes to read the first hint before skipping.</summary>
    public float ReadSeconds = 1f;

    [NotCloned] private float _tutorialSeen = -1f;
    [NotCloned] private bool _keyHeld;

    protected override void OnUpdate()
    {
        if (_keyHeld) { Actions.SetVirtual(GameAction.GoOn, false, this); _keyHeld = false; }
        var ui = PlayUI.Instance;
        if (ui == null) return;
        if (ui.IsTutorialShowing)
        {
            if (_tutorialSeen < 0f) _tutorialSeen = Time.UnscaledTime;
            if (Time.UnscaledTime - _tutorialSeen >= ReadSeconds && ui.IsOnScreen(ui.TutorialPanel))
            {
                Actions.SetVirtual(GameAction.GoOn, true, this);
                _keyHeld = true;
            }
            return;
        }
        if (Pilot != null && !Pilot.Enabled && ui.IsRiding) Pilot.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (_keyHeld) Actions.SetVirtual(GameAction.GoOn, false, this);
        _keyHeld = false;
    }
}
