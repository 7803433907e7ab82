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
            Log.Warning($"settings: {path} cannot be read ({e.Message}); ignored");
        }
        return null;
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
