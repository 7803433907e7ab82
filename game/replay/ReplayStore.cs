using System.Globalization;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Replay;

/// <summary>
/// The replays kept under the data folder's "replays": the best completed ride of each level and
/// bicycle, and the last ride whatever its end. Every write replaces its file whole.
/// </summary>
public sealed class ReplayStore(string dataFolder)
{
    public const string FolderName = "replays";
    /// <summary>Larger than any ride the game allows packs to; a bigger file is not read.</summary>
    public const long MaxFileBytes = 16L << 20;

    public string Folder { get; } = Path.Combine(dataFolder, FolderName);

    /// <summary>The file of the best ride; the level id is reduced to safe characters so no id can leave the folder.</summary>
    public string BestPath(string levelId, int bicycle) => Path.Combine(Folder, $"best-{SafeName(levelId)}-b{bicycle.ToString(CultureInfo.InvariantCulture)}.replay");

    public string LastPath => Path.Combine(Folder, "last.replay");

    /// <summary>
    /// Keeps a finished ride: always as the last, and as the best when it completed faster than the
    /// best kept (or no readable best is kept). True when it became the best.
    /// </summary>
    public bool Keep(ReplayData replay)
    {
        Directory.CreateDirectory(Folder);
        var bytes = replay.ToBytes();
        SafeFile.WriteAtomic(LastPath, bytes);
        if (replay.Header.Outcome != ReplayOutcome.Complete) return false;
        string best = BestPath(replay.Header.LevelId, replay.Header.Bicycle);
        var (old, _) = Load(best);
        if (old != null && old.Header.Outcome == ReplayOutcome.Complete && old.Header.Seconds <= replay.Header.Seconds) return false;
        // A best that cannot be read is left where it is under another name, not lost.
        if (old == null && SafeFile.EntryExists(best)) SafeFile.MoveAside(best, $"{best}.unreadable-{DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture)}");
        SafeFile.WriteAtomic(best, bytes);
        return true;
    }

    /// <summary>The replay in that file, or null and the reason (null for both when there is none).</summary>
    public static (ReplayData? Replay, string? Problem) Load(string path)
    {
        byte[]? bytes;
        try { bytes = SafeFile.ReadRegular(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return (null, $"cannot read the replay '{path}': {e.Message}");
        }
        if (bytes == null) return (null, null);
        try { return (ReplayData.FromBytes(bytes), null); }
        catch (ReplayFormatException e) { return (null, $"{path}: {e.Message}"); }
    }

    private static string SafeName(string id)
    {
        var chars = id.Select(c => char.IsAsciiLetterOrDigit(c) || c == '_' ? c : '_').ToArray();
        return chars.Length == 0 ? "_" : new string(chars, 0, Math.Min(chars.Length, 64));
    }
}
