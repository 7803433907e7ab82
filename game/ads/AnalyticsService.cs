using System.Text;
using System.Text.Json;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Ads;

/// <summary>
/// The analytics service: custom events by name, kept as one JSON line each (time, event) in
/// &lt;data&gt;/analytics/events.jsonl. The file never grows past <see cref="MaxBytes"/>: when the next
/// line would pass it, the file becomes events.jsonl.1 (replacing the one before, and cut to its
/// last <see cref="MaxBytes"/> if it had grown larger) and a new one starts. A folder that cannot be
/// written, or a link, pipe or device at the file's name, is logged once and left alone; the events
/// are then only kept in memory.
/// </summary>
public sealed class AnalyticsService
{
    public const string FolderName = "analytics";
    public const string FileName = "events.jsonl";
    public const string StandardGameStart = "game_start";
    public const long DefaultMaxBytes = 1 << 20;
    private const int RecentCapacity = 64;

    /// <summary>The running engine's service (one writing to the application's data folder unless its engine was given another).</summary>
    public static AnalyticsService Current => Registered<AnalyticsService>.Current.Value ??= new();

    /// <summary>Gives that engine this service (a test's in-memory one, say).</summary>
    public static void Use(Engine.Engine engine, AnalyticsService service) => engine.State<Registered<AnalyticsService>>().Value = service;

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
            string folder = Path.GetDirectoryName(path)!;
            // A link in place of the folder would carry the events out of the data folder.
            if (SafeFile.IsLink(folder)) throw new InvalidDataException($"{folder} is a link; it is not written through");
            Directory.CreateDirectory(folder);
            SafeFile.AppendLineCapped(path, Encoding.UTF8.GetBytes(line), MaxBytes);
        }
        // An argument error is how the runtime reports a write past the file-size limit.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentOutOfRangeException or InvalidDataException)
        {
            // A link, a pipe or a device at the file's name is left alone, like a folder that cannot be written.
            _failedPath = path;
            Log.Warning($"analytics: cannot write {path} ({e.Message}); events are not kept on disk from now on");
        }
    }
}
