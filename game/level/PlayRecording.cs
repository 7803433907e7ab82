using System.Security.Cryptography;
using StuntCycle.Bicycle;
using StuntCycle.Content.Track;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Replay;

namespace StuntCycle.Level;

/// <summary>
/// Records the play from its opening to its outcome and keeps the ride under the data folder: as
/// the last ride, and as the best of its level and bicycle when it is. A re-ride (the recording
/// told to feed a replay) keeps nothing.
/// </summary>
public sealed class PlayRecording : Behaviour
{
    public controlHub? Hub;
    public Transform? Ridden;
    /// <summary>What a viewer shows, each with all below it: the ridden bicycle with its rider, the thrown rider, the moving hurdles.</summary>
    public Transform[] Shown = [];

    [NotCloned] private RideRecording? _recording;
    [NotCloned] private string _digest = "";
    [NotCloned] private bool _done;

    /// <summary>The replay kept (or fed) once the outcome is decided.</summary>
    [NotCloned] public ReplayData? Result;
    /// <summary>Whether the ride kept became its level's best for this bicycle.</summary>
    [NotCloned] public bool IsNewBest;

    public static PlayRecording? Instance => Registered<PlayRecording>.Current.Value;

    protected override void OnCreate() => Registered<PlayRecording>.Current.Value = this;

    protected override void OnDestroy()
    {
        if (Registered<PlayRecording>.Current.Value == this) Registered<PlayRecording>.Current.Value = null;
        _recording?.End();
    }

    protected override void OnStart()
    {
        var engine = SceneObject.Engine;
        var level = GameManager.Instance?.SelectedLevel;
        if (engine == null || Hub == null || level == null) return;
        _digest = LevelDigest(level.Id);
        _recording = RideRecording.Of(engine);
        _recording.Begin(Hub, Ridden, level.TimeSeconds, engine.Clock.FixedDeltaTime, Shown);
    }

    /// <summary>The digest of a shipped level's file as it is now; empty when it cannot be read.</summary>
    public static string LevelDigest(int level)
    {
        try { return SafeFile.ReadRegular(LevelFile.ShippedPath(level)) is { } b ? Convert.ToHexStringLower(SHA256.HashData(b)) : ""; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { return ""; }
    }

    protected override void OnUpdate()
    {
        if (_done || _recording is not { Active: true } rec || PlayUI.Instance is not { } ui || ui.Outcome == RideOutcome.Riding) return;
        _done = true;
        rec.End();
        var gm = GameManager.Instance;
        var header = new ReplayHeader
        {
            GameVersion = BuildVersion.Text,
            LevelId = (gm?.SelectedLevel?.Id ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture),
            LevelDigest = _digest,
            Bicycle = gm?.SelectedBicycle?.Id ?? 0,
            Outcome = OutcomeOf(ui.Outcome),
            Seconds = ui.SecondsUsed,
            OutcomeStep = rec.StepCount,
            RetryOffered = ui.RetryOffered,
            RecordedUtc = DateTime.UtcNow,
        };
        if (rec.Feed is { } fed) { Result = new ReplayData { Header = header, Steps = fed.Steps }; return; }
        Result = rec.ToReplay(header);
        if (!Application.DataFolderWritable || Application.PersistentDataPath is not { Length: > 0 } data) return;
        try { IsNewBest = new ReplayStore(data).Keep(Result); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"the ride's replay was not kept: {e.Message}"); }
    }

    public static ReplayOutcome OutcomeOf(RideOutcome o) => o switch
    {
        RideOutcome.Complete => ReplayOutcome.Complete,
        RideOutcome.TimeUp => ReplayOutcome.TimeUp,
        RideOutcome.Riding => ReplayOutcome.Riding,
        _ => ReplayOutcome.Fail,
    };
}
