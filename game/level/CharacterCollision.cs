/*
 * Responds to a hurdle-tagged collider by disabling the Animator and biker_logic_mecanim on the
 * assigned object, which itself stays active; nothing here enables them again.
 */
using StuntCycle.Bicycle;
using StuntCycle.Engine;
using StuntCycle.Engine.Animation;
using StuntCycle.Engine.Physics;

namespace StuntCycle.Level;

/// <summary>On the rider's body: riding into a loose hurdle stops the rider's animation and logic.</summary>
public sealed class CharacterCollision : Behaviour, ITriggerEnterHandler
{
    public SceneObject? RagDollObejct;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(Player.HurdleTag)) return;
        var target = RagDollObejct;
        if (target != null)
        {
            // Each component is looked up and checked separately, so a missing one does not keep
            // the other running.
            var animator = target.GetComponent<Animator>();
            if (animator != null) animator.Enabled = false;
            var logic = target.GetComponent<biker_logic_mecanim>();
            if (logic != null) logic.Enabled = false;
        }
        Log.Info("Hurdle");
    }
}
