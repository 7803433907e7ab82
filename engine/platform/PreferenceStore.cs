using System.Globalization;
using System.Text;
using System.Text.Json;

namespace StuntCycle.Engine.Platform;

/// <summary>
/// Saved settings and progress: 32-bit ints, floats and strings by case-sensitive key. Writes live
/// in memory until <see cref="Save"/>; a save replaces the file atomically (temporary file in the
/// same folder, flushed, then renamed over), so a crash mid-save leaves the previous file intact.
/// Nothing here throws at the game: I/O trouble is logged and the store keeps working in memory.
/// </summary>
public sealed class PreferenceStore
{
    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);

    private const int FormatVersion = 1;
    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private bool _dirty;
    private bool _reportedWriteFailure;

    /// <summary>The file behind the store, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Where an unreadable file was moved when the store opened, if that happened.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>The store the game reads and writes through <see cref="Prefs"/>. The host opens the real one at start-up.</summary>
    public static PreferenceStore Current
    {
        get => EngineState<ApplicationState>.Current.Preferences;
        set => EngineState<ApplicationState>.Current.Preferences = value;
    }

    private PreferenceStore(string? path) { FilePath = path; }

    /// <summary>A store that is never written to disk (tests, tools).</summary>
    public static PreferenceStore InMemory() => new(null);

    /// <summary>Why saving is off for this store (read-only folder, folder in use by another instance), or null when it saves.</summary>
    public string? SavingOffReason { get; private set; }

    /// <summary>Opens the store kept in that file; a missing file is an empty store.</summary>
    public static PreferenceStore Open(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var store = new PreferenceStore(full);
        try
        {
            var dir = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: cannot create the folder of {full} ({e.Message}); settings will not be kept after this run");
            store._reportedWriteFailure = true;
        }
        SafeFile.RemoveStaleTemporaries(full);
        store.Load();
        return store;
    }

    /// <summary>
    /// Opens the store for reading only: the saved progress is there to play with, but nothing is
    /// written back and saves quietly return false (the caller tells the player why, once).
    /// </summary>
    public static PreferenceStore OpenReadOnly(string path, string reason)
    {
        var store = new PreferenceStore(System.IO.Path.GetFullPath(path)) { SavingOffReason = reason };
        store.Load();
        return store;
    }

    /// <summary>Saves the store when the engine quits normally.</summary>
    public void SaveOnQuit(Engine engine) => engine.Quitting += () => Save();

    // ---- reads: every read names its default; a key of another type reads as the default ----

    public int GetInt(string key, int defaultValue)
    {
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String! : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public IReadOnlyList<string> Keys
    {
        get { lock (_gate) return _values.Keys.ToArray(); }
    }

    // ---- writes ----

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value)
    {
        // JSON has no NaN or infinity; storing one would make every later save fail.
        if (!float.IsFinite(value)) { Log.Warning($"Preferences: refused non-finite value for '{key}'"); return; }
        Put(key, new Entry(Kind.Float, 0, value, null));
    }

    public void SetString(string key, string value) => Put(key, new Entry(Kind.String, 0, 0f, value ?? ""));

    public void DeleteKey(string key)
    {
        lock (_gate) { if (_values.Remove(key)) _dirty = true; }
    }

    public void DeleteAll()
    {
        lock (_gate) { if (_values.Count > 0) { _values.Clear(); _dirty = true; } }
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old == entry) return;
            _values[key] = entry;
            _dirty = true;
        }
    }

    /// <summary>True when there are writes that a save has not yet put on disk.</summary>
    public bool HasUnsavedChanges { get { lock (_gate) return _dirty; } }

    /// <summary>Makes every write so far durable. Returns false (and logs) when the file could not be written; never throws.</summary>
    public bool Save()
    {
        if (FilePath == null) { lock (_gate) _dirty = false; return true; }
        if (SavingOffReason != null) return false; // said once, by whoever opened it so
        try
        {
            byte[] bytes;
            lock (_gate)
            {
                if (!_dirty && File.Exists(FilePath)) return true;
                bytes = Serialize();
            }
            // Never write what the next start would refuse to read.
            if (bytes.Length > SafeFile.DefaultMaxBytes) throw new InvalidDataException($"the store would be {bytes.Length} bytes, above the {SafeFile.DefaultMaxBytes}-byte limit");
            SafeFile.WriteAtomic(FilePath, bytes);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the caller is a button or the quit path: it must not fall over.
            if (!_reportedWriteFailure) Log.Error($"Preferences: cannot write {FilePath} ({e.Message}); keeping settings in memory");
            _reportedWriteFailure = true;
            return false;
        }
        lock (_gate) _dirty = false;
        _reportedWriteFailure = false;
        return true;
    }

    // ---- file format: {"version":1,"values":{"key":{"int":1},"k2":{"float":-40},"k3":{"string":"x"}}} ----

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            foreach (var (key, e) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.Int); break;
                    case Kind.Float: w.WriteNumber("float", float.IsFinite(e.Float) ? e.Float : 0f); break;
                    default: w.WriteString("string", e.String); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        if (FilePath == null) return;
        try
        {
            var bytes = SafeFile.ReadRegular(FilePath);
            if (bytes == null) return;
            var damaged = Parse(bytes);
            if (damaged.Count == 0) return;
            // Keep what could be read: a copy of the file as it was goes aside for a look, then the
            // good entries replace it at once (atomically, so at every moment one of the two is there).
            foreach (var d in damaged.Take(5)) Log.Warning($"Preferences: dropped damaged entry {d}");
            if (damaged.Count > 5) Log.Warning($"Preferences: dropped {damaged.Count - 5} more damaged entries");
            if (SavingOffReason == null)
            {
                bool kept = _values.Count > 0;
                SetAside(damaged.Count == 1 ? "1 damaged entry" : $"{damaged.Count} damaged entries", keepOriginal: kept);
                if (kept) { _dirty = true; Save(); }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException
                                       or InvalidOperationException or InvalidDataException)
        {
            _values.Clear();
            if (SavingOffReason == null) SetAside(e.Message, keepOriginal: false);
            else Log.Warning($"Preferences: {FilePath} could not be read ({e.Message}); starting from defaults");
        }
    }

    /// <summary>Reads every well-formed entry; returns a description of each entry that is not.</summary>
    private List<string> Parse(byte[] bytes)
    {
        var damaged = new List<string>();
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new FormatException("no \"values\" object");
        foreach (var p in values.EnumerateObject())
        {
            if (ReadEntry(p.Value, out var why) is { } entry) _values[p.Name] = entry;
            else damaged.Add($"'{Clip(p.Name)}' ({why})");
        }
        return damaged;
    }

    private static Entry? ReadEntry(JsonElement value, out string why)
    {
        why = "";
        if (value.ValueKind != JsonValueKind.Object) { why = "not a typed value"; return null; }
        var typed = value.EnumerateObject().FirstOrDefault();
        switch (typed.Name)
        {
            case "int":
                if (typed.Value.ValueKind == JsonValueKind.Number && typed.Value.TryGetInt32(out int i)) return new Entry(Kind.Int, i, 0f, null);
                why = "not a 32-bit whole number"; return null;
            case "float":
                // A number beyond the float range reads as infinity, which no save could write back.
                if (typed.Value.ValueKind == JsonValueKind.Number && typed.Value.TryGetDouble(out double d) && float.IsFinite((float)d))
                    return new Entry(Kind.Float, 0, (float)d, null);
                why = "not a finite 32-bit number"; return null;
            case "string":
                if (typed.Value.ValueKind != JsonValueKind.String) { why = "not a string"; return null; }
                try { return new Entry(Kind.String, 0, 0f, typed.Value.GetString() ?? ""); }
                catch (InvalidOperationException) { why = "not valid UTF-8 text"; return null; }
            default:
                why = $"unknown type '{Clip(typed.Name ?? "")}'"; return null;
        }
    }

    private static string Clip(string s) => s.Length <= 60 ? s : s[..60] + "…";

    /// <summary>Moves the file aside (or copies it, when what could be read is about to replace it).</summary>
    private void SetAside(string reason, bool keepOriginal)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{FilePath}.bad-{stamp}";
        for (int i = 1; File.Exists(target); i++) target = $"{FilePath}.bad-{stamp}-{i}";
        try
        {
            if (keepOriginal) File.Copy(FilePath!, target);
            else File.Move(FilePath!, target);
            SetAsidePath = target;
            Log.Warning($"Preferences: {FilePath} could not be read ({reason}); {(keepOriginal ? "copied" : "moved")} it to {target} and started from {(_values.Count > 0 ? "what could be read" : "defaults")}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences: {FilePath} could not be read ({reason}) nor set aside ({e.Message}); starting from {(_values.Count > 0 ? "what could be read" : "defaults")}");
        }
    }

    public override string ToString()
    {
        var sb = new StringBuilder("PreferenceStore(");
        sb.Append(FilePath ?? "memory").Append(')');
        return sb.ToString();
    }
}
