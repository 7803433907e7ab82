using System.Collections;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Physics;

namespace StuntCycle.Level;

/// <summary>
/// The first-level tutorial: its hints one by one, the bicycle held at the start while they are
/// read, and "Let's ride", which hands the bicycle over and starts the clock.
/// </summary>
public sealed class PlayTutorial : PlayPart
{
    public SceneObject? TutorialPanel;
    public SceneObject? TutorialRace, TutorialBrake, TutorialLeft, TutorialRight, TutorialWheelie, TutorialRespawn, TutorialCamera, TutorialTimeLeft, TutorialPause;

    [NotCloned] private bool _tutorialRunning;
    [NotCloned] private Rigidbody? _heldBody;

    /// <summary>Whether the bicycle is held at the start under the tutorial.</summary>
    public bool IsHolding => _heldBody != null;

    public void Begin()
    {
        _tutorialRunning = true;
        HoldBicycle(true);
        StartRoutine(nameof(Tutorial));
        GM.IsTutorialShown = true;
    }

    private IEnumerator Tutorial()
    {
        Ui.PopUpOnPanel(TutorialPanel);
        yield return new WaitRealSeconds(0.5f);
        foreach (var hint in new[] { TutorialRace, TutorialBrake, TutorialLeft, TutorialRight, TutorialWheelie, TutorialCamera, TutorialTimeLeft })
        {
            Ui.PopUpOnPanel(hint);
            yield return new WaitRealSeconds(1.5f);
        }
        Ui.PopUpOnPanel(TutorialPause);
    }

    public void OnSkipClick()
    {
        SoundManager.Instance?.PlayButtonClickSound();
        PlayAds.ShowBanner();
        TutorialPanel?.SetActive(false);
        Ui.PopUpOnPanel(Ui.BicycleControls);
        StopRoutine(nameof(Tutorial));
        _tutorialRunning = false;
        HoldBicycle(false);
        Ui.Countdown.StartCountdown();
    }

    /// <summary>
    /// The bicycle waits at the start while the tutorial is read: the clock does not run under it,
    /// so the ride may not either (no pedal, stunt or on-screen button moves a held bicycle).
    /// </summary>
    private void HoldBicycle(bool hold)
    {
        if (hold) _heldBody = Player.Instance?.SceneObject.GetComponent<Rigidbody>();
        var body = _heldBody;
        if (!hold) _heldBody = null;
        if (body == null || body.IsKinematic == hold) return;
        body.IsKinematic = hold; // either way from rest
    }

    /// <summary>Whether the tutorial overlay is up and waiting for skip.</summary>
    public bool IsTutorialShowing => _tutorialRunning && TutorialPanel is { ActiveInHierarchy: true };

    protected override void OnUpdate()
    {
        // Whatever else lets go of the bicycle (a restart of its pose), the tutorial keeps it held.
        if (_heldBody != null && !_heldBody.IsKinematic) _heldBody.IsKinematic = true;
    }
}
