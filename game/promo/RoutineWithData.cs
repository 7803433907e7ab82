using System.Collections;
using StuntCycle.Engine;

namespace StuntCycle.Promo;

/// <summary>
/// Runs a routine on behalf of its owner and keeps the last value it produced that is not a
/// wait. Callers yield <see cref="routine"/> to wait for the end, then read <see cref="result"/>.
/// </summary>
public sealed class RoutineWithData
{
    public object? result;
    public readonly Routine routine;
    private readonly IEnumerator _target;

    public RoutineWithData(Behaviour owner, IEnumerator target)
    {
        _target = target;
        routine = owner.StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        while (_target.MoveNext())
        {
            var value = _target.Current;
            if (IsWait(value)) yield return value;
            else result = value;
        }
    }

    // Values produced as data are kept, not waited on; null is the engine's "next frame".
    private static bool IsWait(object? v) =>
        v is null or IWaitCondition or WaitSeconds or WaitRealSeconds or IEnumerator;
}
