using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace StuntCycle.Engine.Platform;

/// <summary>
/// Settings left to the build (store addresses, package id, network ids ...): the game's shipped
/// settings file, with any keys of the data folder's settings file laid over it. Keys may be dotted
/// paths into nested objects ("ads.networkA.appKey").
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "settings.json";

    private static readonly JsonDocumentOptions ReadOptions = new()
    { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public JsonObject Root { get; }

    public BuildSettings(JsonObject? root = null) { Root = root ?? new JsonObject(); }

    /// <summary>Reads the shipped file, then lays the override file over it. Either may be missing; a broken one is logged and skipped.</summary>
    public static BuildSettings Load(string shippedPath, string? overridePath)
    {
        var root = ReadObject(shippedPath, required: true) ?? new JsonObject();
        if (overridePath != null && ReadObject(overridePath, required: false) is JsonObject over)
        {
            Merge(root, over);
            Log.Info($"settings: {overridePath} laid over the shipped settings");
        }
        return new BuildSettings(root);
    }

    /// <summary>The shipped settings file beside the game's binaries.</summary>
    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "content", FileName);

    private static JsonObject? ReadObject(string path, bool required)
    {
        try
        {
            var bytes = SafeFile.ReadRegular(path);
            if (bytes == null)
            {
                if (required) Log.Warning($"settings: {path} not found; build settings are empty");
                return null;
            }
            var node = JsonNode.Parse(bytes, documentOptions: ReadOptions);
            if (node is JsonObject o)
            {
                Materialize(o);
                return o;
            }
            Log.Warning($"settings: {path} is not a JSON object; ignored");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidDataException
                                       or ArgumentException or InvalidOperationException)
        {
            string why = e.Message;
            // A file too large to read is nearly always one absurd value: name its key (never its content).
            if (e is InvalidDataException && OversizedValue(path, MaxValueBytes) is string key)
                why += $"; the value of {key} alone is larger than {MaxValueBytes} bytes";
            Log.Warning($"settings: {path} cannot be read ({why}); ignored");
        }
        return null;
    }

    /// <summary>No value of a settings file comes anywhere near this; one that does is named when the file is refused.</summary>
    public const int MaxValueBytes = 64 * 1024;

    /// <summary>
    /// The dotted key of the first value longer than maxValueBytes, read as a stream in a buffer of
    /// about that size (a file of any size costs no more memory); null when there is none or the
    /// text stops being JSON first.
    /// </summary>
    internal static string? OversizedValue(string path, int maxValueBytes)
    {
        try
        {
            using var handle = SafeFile.OpenRegular(path, long.MaxValue);
            if (handle == null) return null;
            using var stream = new FileStream(handle, FileAccess.Read, 1);
            var buffer = new byte[maxValueBytes + 1024];
            int filled = 0;
            bool final = false;
            var state = new JsonReaderState(new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var outer = new List<string>();
            string? name = null;
            while (true)
            {
                int n = stream.Read(buffer, filled, buffer.Length - filled);
                filled += n;
                final = n == 0;
                var reader = new Utf8JsonReader(buffer.AsSpan(0, filled), final, state);
                while (reader.Read())
                {
                    switch (reader.TokenType)
                    {
                        case JsonTokenType.PropertyName: name = reader.GetString(); break;
                        case JsonTokenType.StartObject or JsonTokenType.StartArray: outer.Add(name ?? ""); name = null; break;
                        case JsonTokenType.EndObject or JsonTokenType.EndArray: if (outer.Count > 0) outer.RemoveAt(outer.Count - 1); name = null; break;
                        default: name = null; break; // a value ended
                    }
                }
                if (final) return null;
                int consumed = (int)reader.BytesConsumed;
                state = reader.CurrentState;
                buffer.AsSpan(consumed, filled - consumed).CopyTo(buffer);
                filled -= consumed;
                // One token fills the whole buffer: that is the value after the last name read.
                if (filled == buffer.Length)
                    return string.Join('.', outer.Where(p => p.Length > 0).Append(name ?? "(a value without a key)"));
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidDataException) { return null; }
    }

    /// <summary>
    /// Builds every object of the tree now: they are built lazily, and a duplicated key (or text
    /// that is not UTF-8) would otherwise throw at the first lookup, long after the file was read.
    /// </summary>
    private static void Materialize(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o: foreach (var (_, v) in o) Materialize(v); break;
            case JsonArray a: foreach (var v in a) Materialize(v); break;
            // Text is decoded on first use too; bytes that are not UTF-8 would throw there.
            case JsonValue v when v.GetValueKind() == JsonValueKind.String: v.GetValue<string>(); break;
        }
    }

    private static void Merge(JsonObject into, JsonObject over)
    {
        foreach (var (key, value) in over.ToArray())
        {
            if (value is JsonObject o && into[key] is JsonObject existing) Merge(existing, o);
            else into[key] = value?.DeepClone();
        }
    }

    public JsonNode? Get(string key)
    {
        JsonNode? node = Root;
        foreach (var part in key.Split('.'))
        {
            if (node is not JsonObject o || !o.TryGetPropertyValue(part, out node)) return null;
        }
        return node;
    }

    public bool Has(string key) => Get(key) != null;

    public string GetString(string key, string fallback = "") => Get(key) switch
    {
        JsonValue v when v.TryGetValue(out string? s) => s,
        JsonValue v => v.ToJsonString(),
        _ => fallback,
    };

    public bool GetBool(string key, bool fallback = false) => Get(key) switch
    {
        JsonValue v when v.TryGetValue(out bool b) => b,
        JsonValue v when v.TryGetValue(out string? s) && bool.TryParse(s, out bool b) => b,
        _ => fallback,
    };

    public int GetInt(string key, int fallback = 0) => Get(key) switch
    {
        JsonValue v when v.TryGetValue(out int i) => i,
        JsonValue v when v.TryGetValue(out string? s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) => i,
        _ => fallback,
    };

    public float GetFloat(string key, float fallback = 0f) => Get(key) switch
    {
        JsonValue v when v.TryGetValue(out double d) => (float)d,
        JsonValue v when v.TryGetValue(out string? s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) => f,
        _ => fallback,
    };

    /// <summary>A list of strings (an array, or one string).</summary>
    public IReadOnlyList<string> GetStrings(string key) => Get(key) switch
    {
        JsonArray a => a.Select(n => n is JsonValue v && v.TryGetValue(out string? s) ? s : n?.ToJsonString() ?? "").ToArray(),
        JsonValue v when v.TryGetValue(out string? s) => [s],
        _ => [],
    };
}
