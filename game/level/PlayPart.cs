using StuntCycle.Core;
using StuntCycle.Engine;

namespace StuntCycle.Level;

/// <summary>One job of the play screen, a component beside its <see cref="PlayUI"/> on the same object.</summary>
public abstract class PlayPart : Behaviour
{
    [NotCloned] private PlayUI? _ui;

    protected PlayUI Ui => _ui ??= GetComponent<PlayUI>() ?? throw new InvalidOperationException($"{GetType().Name} needs a {nameof(PlayUI)} on its object");

    protected static GameManager GM => GameManager.Instance;
}
