using StuntCycle.Engine;

namespace StuntCycle.Replay;

/// <summary>
/// The viewer's clock over a replay: where it is (in the ride's seconds), paused or running, at
/// which speed, and the poses there. Every pose comes from the snapshots around the time, so a
/// seek costs one lookup however far it goes.
/// </summary>
public sealed class ReplayPlayer(ReplayData replay)
{
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];
    public const float SeekSeconds = 5f;

    private int _speed = 2;

    public ReplayData Replay { get; } = replay;
    public float Seconds { get; private set; }
    public bool Paused { get; set; }
    public float Speed => Speeds[_speed];
    public float StepSeconds => Replay.Header.FixedDeltaTime > 0 ? Replay.Header.FixedDeltaTime : 1f / 50f;
    /// <summary>The last moment a snapshot covers (the ride's end).</summary>
    public float Length => Math.Max(0, (Replay.Snapshots.Count - 1) * Replay.Snapshots.Every) * StepSeconds;
    /// <summary>The fixed step the time falls on, fractional between two steps.</summary>
    public float Step => Seconds / StepSeconds;
    public bool AtEnd => Seconds >= Length;

    /// <summary>Moves on by real time at the chosen speed; stops at the end (and pauses there).</summary>
    public void Advance(float realSeconds)
    {
        if (Paused || !(realSeconds > 0)) return;
        Seek(Seconds + realSeconds * Speed);
        if (AtEnd) Paused = true;
    }

    public void Seek(float seconds) => Seconds = float.IsFinite(seconds) ? Math.Clamp(seconds, 0f, Length) : 0f;

    public void SeekBy(float seconds) => Seek(Seconds + seconds);

    /// <summary>One fixed step forward or back, pausing: a frame step is for looking closely.</summary>
    public void StepFrame(int direction)
    {
        Paused = true;
        Seek((MathF.Round(Step) + Math.Sign(direction)) * StepSeconds);
    }

    public void Faster() => _speed = Math.Min(_speed + 1, Speeds.Length - 1);
    public void Slower() => _speed = Math.Max(_speed - 1, 0);

    /// <summary>Where each event falls on the timeline, 0 at the start to 1 at the end.</summary>
    public IEnumerable<(ReplayEventKind Kind, float At)> Marks()
    {
        float len = Length;
        foreach (var e in Replay.Events)
            if (e.Kind is ReplayEventKind.Checkpoint or ReplayEventKind.Crash or ReplayEventKind.Finish)
                yield return (e.Kind, len > 0 ? Math.Clamp(e.Step * StepSeconds / len, 0f, 1f) : 0f);
    }

    /// <summary>Puts the shown bodies where they were at the current time.</summary>
    public void Apply(Transform?[] targets) => Replay.Snapshots.Apply(targets, Step);
}
