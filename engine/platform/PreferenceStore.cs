using System.Globalization;
using System.Text;
using System.Text.Json;

namespace StuntCycle.Engine.Platform;

/// <summary>
/// Saved settings and progress: 32-bit ints, floats and strings by case-sensitive key. Writes live
/// in memory until <see cref="Save"/>; a save replaces the file atomically (temporary file in the
/// same folder, flushed, then renamed over), so a crash mid-save leaves the previous file intact.
/// Nothing here throws at the game: I/O trouble is logged and the store keeps working in memory; a
/// save that failed leaves the writes unsaved, so the next save (or the host's timed retry) writes them.
/// </summary>
public sealed class PreferenceStore
{
    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);

    private const int FormatVersion = 1;
    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly StoreFiles _files;
    private bool _dirty;
    private long _version; // counts writes, so a save clears only what it wrote
    private int _failedSaves;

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

    private PreferenceStore(string? path, StoreFiles? files) { FilePath = path; _files = files ?? StoreFiles.Disk; }

    /// <summary>A store that is never written to disk (tests, tools).</summary>
    public static PreferenceStore InMemory() => new(null, null);

    /// <summary>
    /// Why saving is off for this store (read-only folder, folder in use by another instance, a file
    /// that is there but cannot be read), or null when it saves.
    /// </summary>
    public string? SavingOffReason { get; private set; }

    /// <summary>Why the last save failed, in a player's words ("the disk is full"); null once a save works again.</summary>
    public string? SaveTrouble { get { lock (_gate) return _saveTrouble; } }
    private string? _saveTrouble;

    /// <summary>
    /// Opens the store kept in that file; a missing file is an empty store. <paramref name="files"/>
    /// replaces the disk (tests put faults there).
    /// </summary>
    public static PreferenceStore Open(string path, StoreFiles? files = null)
    {
        var full = System.IO.Path.GetFullPath(path);
        var store = new PreferenceStore(full, files);
        try
        {
            var dir = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: cannot create the folder of {full} ({e.Message}); settings will not be kept after this run");
        }
        SafeFile.RemoveStaleTemporaries(full);
        store.Load();
        return store;
    }

    /// <summary>
    /// Opens the store for reading only: the saved progress is there to play with, but nothing is
    /// written back and saves quietly return false (the caller tells the player why, once).
    /// </summary>
    public static PreferenceStore OpenReadOnly(string path, string reason, StoreFiles? files = null)
    {
        var store = new PreferenceStore(System.IO.Path.GetFullPath(path), files) { SavingOffReason = reason };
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
        lock (_gate) { if (_values.Remove(key)) Changed(); }
    }

    public void DeleteAll()
    {
        lock (_gate) { if (_values.Count > 0) { _values.Clear(); Changed(); } }
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old == entry) return;
            _values[key] = entry;
            Changed();
        }
    }

    private void Changed() { _dirty = true; _version++; }

    /// <summary>True when there are writes that a save has not yet put on disk.</summary>
    public bool HasUnsavedChanges { get { lock (_gate) return _dirty; } }

    /// <summary>
    /// Makes every write so far durable. Returns false (and logs, once until a save works again) when
    /// the file could not be written: the file on disk is then the one before, the writes stay in
    /// memory as unsaved and <see cref="SaveTrouble"/> says why. Never throws.
    /// </summary>
    public bool Save()
    {
        if (FilePath == null) { lock (_gate) _dirty = false; return true; }
        if (SavingOffReason != null) return false; // said once, by whoever opened it so
        long version;
        try
        {
            byte[] bytes;
            lock (_gate)
            {
                if (!_dirty && File.Exists(FilePath)) return true;
                bytes = Serialize();
                version = _version;
            }
            // Never write what the next start would refuse to read.
            if (bytes.Length > SafeFile.DefaultMaxBytes) throw new InvalidDataException($"the store would be {bytes.Length} bytes, above the {SafeFile.DefaultMaxBytes}-byte limit");
            _files.Replace(FilePath, bytes);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the caller is a button or the quit path: it must not fall over.
            bool first;
            lock (_gate)
            {
                first = _saveTrouble == null;
                _saveTrouble = Trouble(e);
                _failedSaves++;
            }
            if (first) Log.Error($"Preferences: cannot write {FilePath} ({e.Message}); the file keeps the progress saved before, the rest is kept in memory and saved as soon as a save works");
            return false;
        }
        int failed;
        lock (_gate)
        {
            if (_version == version) _dirty = false;
            failed = _failedSaves;
            _failedSaves = 0;
            _saveTrouble = null;
        }
        if (failed > 0) Log.Info($"Preferences: saved {FilePath} again after {failed} failed {(failed == 1 ? "save" : "saves")}");
        return true;
    }

    private const int ENOSPC = 28, EROFS = 30, EDQUOT = 122;

    /// <summary>What stopped a save, as the player is told it.</summary>
    private string Trouble(Exception e) => e switch
    {
        IOException { HResult: ENOSPC } => "the disk is full",
        IOException { HResult: EDQUOT } => "the disk quota is used up",
        IOException { HResult: EROFS } => "the disk is read-only",
        _ when SafeFile.IsFileSizeLimit(e) => "the file-size limit was reached",
        UnauthorizedAccessException => "the data folder cannot be written",
        InvalidDataException => "the progress is too large to save",
        _ => $"{System.IO.Path.GetFileName(FilePath)} cannot be written",
    };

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
        byte[]? bytes;
        try { bytes = _files.Read(FilePath); }
        catch (InvalidDataException e)
        {
            // A folder, a pipe, a device or a giant where the file should be: nothing in it is ours.
            Refuse(e.Message);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not damaged, only unreadable for now (its permissions, a failing disk): a fresh start
            // that saved would replace progress that may well be whole, so this run saves nothing.
            string why = e is UnauthorizedAccessException ? "permission denied" : e.Message;
            Log.Error($"Preferences: {FilePath} cannot be read ({e.Message}); this run starts from defaults and leaves the file as it is");
            SavingOffReason ??= $"{System.IO.Path.GetFileName(FilePath)} cannot be read ({why})";
            return;
        }
        if (bytes == null) return;
        try
        {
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
                if (kept) { Changed(); Save(); }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Refuse(e.Message);
        }
    }

    private void Refuse(string reason)
    {
        _values.Clear();
        if (SavingOffReason == null) SetAside(reason, keepOriginal: false);
        else Log.Warning($"Preferences: {FilePath} could not be read ({reason}); starting from defaults");
    }

    /// <summary>Reads every well-formed entry; returns a description of each entry that is not.</summary>
    private List<string> Parse(byte[] bytes)
    {
        var damaged = new List<string>();
        // A byte-order mark is how some editors start UTF-8 text; the text after it is what counts.
        var json = bytes.AsMemory();
        if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new FormatException("no \"values\" object");
        foreach (var p in values.EnumerateObject())
        {
            if (ReadEntry(p.Value, out var why) is { } entry)
            {
                _values[p.Name] = entry;
                if (why.Length == 0) continue;
                // Kept, brought into range: the next save writes the value the game uses.
                Log.Warning($"Preferences: '{Clip(p.Name)}' {why}");
                Changed();
            }
            else damaged.Add($"'{Clip(p.Name)}' ({why})");
        }
        return damaged;
    }

    /// <summary>The entry, or null when it is damaged (<paramref name="why"/> says how); an entry kept but changed also says why.</summary>
    private static Entry? ReadEntry(JsonElement value, out string why)
    {
        why = "";
        if (value.ValueKind != JsonValueKind.Object) { why = "not a typed value"; return null; }
        var typed = value.EnumerateObject().FirstOrDefault();
        switch (typed.Name)
        {
            case "int":
                if (typed.Value.ValueKind == JsonValueKind.Number && typed.Value.TryGetInt32(out int i)) return new Entry(Kind.Int, i, 0f, null);
                // A whole number past the 32-bit range (a balance at the top plus a reward, an edit)
                // means "as much as there can be" of its sign; the reader then applies its own range.
                if (typed.Value.ValueKind == JsonValueKind.Number && WholeNumber(typed.Value) is (int whole, bool clamped))
                {
                    if (clamped) why = $"= {Clip(typed.Value.GetRawText())} is beyond the 32-bit range; kept as {whole}";
                    return new Entry(Kind.Int, whole, 0f, null);
                }
                why = "not a whole number"; return null;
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

    /// <summary>A whole number written another way (1e3, 2.0) or outside the int range, clamped to it; null for a fraction.</summary>
    private static (int Value, bool Clamped)? WholeNumber(JsonElement number)
    {
        // Past the double range too, only the sign is left to go by.
        if (!number.TryGetDouble(out double d)) return (number.GetRawText().StartsWith('-') ? int.MinValue : int.MaxValue, true);
        if (Math.Floor(d) != d) return null;
        double clamped = Math.Clamp(d, int.MinValue, int.MaxValue);
        return ((int)clamped, clamped != d);
    }

    private static string Clip(string s) => s.Length <= 60 ? s : s[..60] + "…";

    /// <summary>Moves the file aside (or copies it, when what could be read is about to replace it).</summary>
    private void SetAside(string reason, bool keepOriginal)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{FilePath}.bad-{stamp}";
        for (int i = 1; _files.Exists(target); i++) target = $"{FilePath}.bad-{stamp}-{i}";
        try
        {
            if (keepOriginal) _files.CopyAside(FilePath!, target);
            else _files.MoveAside(FilePath!, target);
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
