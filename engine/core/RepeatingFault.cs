using System.Diagnostics;

namespace StuntCycle.Engine;

/// <summary>
/// A fault that can happen every step (fifty times a second): the first time is logged in full,
/// repeats are only counted, summed up at most once a minute while they go on, and the end of the
/// run is logged with its count. One bad number must not write thousands of lines a minute.
/// </summary>
public sealed class RepeatingFault
{
    private readonly LogLevel _level;
    private long _lastLoggedTicks;

    /// <summary>Occurrences since the run began (0 when the fault is not happening).</summary>
    public int Count { get; private set; }

    public static TimeSpan SummaryInterval { get; set; } = TimeSpan.FromMinutes(1);

    public RepeatingFault(LogLevel level = LogLevel.Error) { _level = level; }

    public void Report(string message)
    {
        long now = Stopwatch.GetTimestamp();
        if (Count++ == 0) { Log.Write(_level, message); _lastLoggedTicks = now; return; }
        if (Stopwatch.GetElapsedTime(_lastLoggedTicks, now) >= SummaryInterval)
        {
            Log.Write(_level, $"{message} (still happening: {Count} times so far)");
            _lastLoggedTicks = now;
        }
    }

    /// <summary>The fault is over: a run of repeats is logged with its count.</summary>
    public void Clear(string what)
    {
        if (Count > 1) Log.Write(LogLevel.Warning, $"{what}: stopped after {Count} times in a row");
        Count = 0;
    }
}

/// <summary>The repeating faults of one owner (a body, a wheel), by what they are about.</summary>
public sealed class FaultLog
{
    private Dictionary<string, RepeatingFault>? _faults;

    /// <summary>Reports a refused value or a failed step under its key.</summary>
    public void Report(string key, string message)
    {
        _faults ??= new Dictionary<string, RepeatingFault>(StringComparer.Ordinal);
        if (!_faults.TryGetValue(key, out var f)) _faults[key] = f = new RepeatingFault();
        f.Report(message);
    }

    /// <summary>The thing under that key is fine again.</summary>
    public void Clear(string key, string what)
    {
        if (_faults != null && _faults.TryGetValue(key, out var f) && f.Count > 0) f.Clear(what);
    }

    /// <summary>True while the fault under that key is happening (cheap: callers test it before building a message).</summary>
    public bool IsActive(string key) => CountOf(key) > 0;

    public int CountOf(string key) => _faults != null && _faults.TryGetValue(key, out var f) ? f.Count : 0;
}
