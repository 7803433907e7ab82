using System.Text;
using System.Text.Json;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Ads;

/// <summary>
/// The analytics service: custom events by name, kept as one JSON line each (time, event) in
/// &lt;data&gt;/analytics/events.jsonl. The file never grows past <see cref="MaxBytes"/>: when the next
/// line would pass it, the file becomes events.jsonl.1 (replacing the one before) and a new one starts.
/// A folder that cannot be written is logged once; the events are then only kept in memory.
/// </summary>
public sealed class AnalyticsService
{
    public const string FolderName = "analytics";
    public const string FileName = "events.jsonl";
    public const string StandardGameStart = "game_start";
    public const long DefaultMaxBytes = 1 << 20;
    private const int RecentCapacity = 64;

    public static AnalyticsService Current { get; set; } = new();

    /// <summary>The data folder to write into; the application's when null.</summary>
    public string? DataFolder { get; init; }
    public long MaxBytes { get; init; } = DefaultMaxBytes;

    private readonly Queue<string> _recent = new();
    private string? _failedPath;

    /// <summary>The last events sent (newest last), kept in memory whatever the file does.</summary>
    public IReadOnlyCollection<string> Recent => _recent;

    /// <summary>Events sent since this service started; unlike <see cref="Recent"/> it never rolls over.</summary>
    public long SentCount { get; private set; }

    /// <summary>Where the events go now, or null without a data folder.</summary>
    public string? FilePath
    {
        get
        {
            string root = DataFolder ?? Application.PersistentDataPath;
            return string.IsNullOrEmpty(root) ? null : Path.Combine(root, FolderName, FileName);
        }
    }

    public void SendGameStart() => CustomEvent(StandardGameStart);

    public void CustomEvent(string name)
    {
        name ??= "";
        if (_recent.Count == RecentCapacity) _recent.Dequeue();
        _recent.Enqueue(name);
        SentCount++;
        Log.Debug($"analytics: {name}");
        if (FilePath is string path && path != _failedPath) Append(path, Line(DateTime.UtcNow, name));
    }

    internal static string Line(DateTime utc, string name)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("event", name);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan) + "\n";
    }

    private void Append(string path, string line)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            long size = File.Exists(path) ? new FileInfo(path).Length : 0;
            if (size > 0 && size + Encoding.UTF8.GetByteCount(line) > MaxBytes) File.Move(path, path + ".1", overwrite: true);
            File.AppendAllText(path, line);
        }
        // An argument error is how the runtime reports a write past the file-size limit.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentOutOfRangeException)
        {
            _failedPath = path;
            Log.Warning($"analytics: cannot write {path} ({e.Message}); events are not kept on disk from now on");
        }
    }
}
