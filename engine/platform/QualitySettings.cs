namespace StuntCycle.Engine.Platform;

/// <summary>The graphics preset of the current engine: 0 Low, 1 Medium, 2 High. The render layer listens to <see cref="Changed"/>.</summary>
public static class QualitySettings
{
    public const int Low = 0, Medium = 1, High = 2;
    public const int DefaultLevel = Medium;

    public static readonly string[] Names = ["Low", "Medium", "High"];

    private static QualityState S => EngineState<QualityState>.Current;

    /// <summary>Raised with the new level whenever it changes.</summary>
    public static event Action<int>? Changed { add => S.Changed += value; remove => S.Changed -= value; }

    /// <summary>Setting a value outside 0..2 is ignored.</summary>
    public static int Level { get => S.Level; set => S.Level = value; }

    public static string Name => Names[S.Level];
}

/// <summary>One engine's graphics preset: what <see cref="QualitySettings"/> answers from.</summary>
public sealed class QualityState
{
    private int _level = QualitySettings.DefaultLevel;

    public event Action<int>? Changed;

    public int Level
    {
        get => _level;
        set
        {
            if (value < QualitySettings.Low || value > QualitySettings.High) { Log.Warning($"quality level {value} ignored (0..2)"); return; }
            if (_level == value) return;
            _level = value;
            Changed?.Invoke(value);
        }
    }

    /// <summary>A host starts from the given level (when valid) without announcing it.</summary>
    internal void StartAt(int? level)
    {
        if (level is >= QualitySettings.Low and <= QualitySettings.High) _level = level.Value;
    }
}
