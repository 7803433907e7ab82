using StuntCycle.Engine.Platform;

namespace StuntCycle.Engine.Hosting;

/// <summary>
/// Keeps saving when a save failed (a full disk, a file-size limit): the progress waits in the
/// store's memory, a save is tried again every <see cref="RetrySeconds"/> of real time until one
/// works, and the player is told on screen once when saving stops working and once when it works again.
/// </summary>
public sealed class SaveRetry : IEngineSystem
{
    public const float RetrySeconds = 10f;
    public const string SavedAgainText = "Progress saved.";

    private readonly Engine _engine;
    private float _sinceTry;
    private bool _told;

    private SaveRetry(Engine engine) { _engine = engine; }

    public static SaveRetry Install(Engine engine) => engine.GetOrAddSystem(() => new SaveRetry(engine));

    /// <summary>What the player reads when saves fail for that reason.</summary>
    public static string FailedText(string trouble) => $"Progress could not be saved: {trouble}. Trying again.";

    public int Order => 900;

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.EndOfFrame) return;
        var store = _engine.State<ApplicationState>().Preferences;
        string? trouble = store.SaveTrouble;
        if (trouble == null)
        {
            _sinceTry = 0f;
            if (_told) { _told = false; UI.Toast.Show(SavedAgainText, 3f); }
            return;
        }
        if (!_told) { _told = true; UI.Toast.Show(FailedText(trouble), 5f); }
        _sinceTry += _engine.Clock.UnscaledDeltaTime;
        if (_sinceTry < RetrySeconds) return;
        _sinceTry = 0f;
        store.Save();
    }
}
