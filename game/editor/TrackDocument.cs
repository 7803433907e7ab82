using System.Collections.Frozen;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using StuntCycle.Content.Track;

namespace StuntCycle.Editor;

/// <summary>
/// A track being edited: the level file's own JSON, so what is not touched is written back as it
/// was, checked by the loader after every change. Each change can be undone and redone for as long
/// as the document lives. An invalid state is kept (the author may be halfway through two edits)
/// with the loader's message and the piece and field it names; <see cref="Valid"/> stays the last
/// track that could be built.
/// </summary>
public sealed partial class TrackDocument
{
    private static readonly JsonDocumentOptions Reading = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly JsonSerializerOptions Writing = new() { WriteIndented = true };

    private JsonObject _root;
    private readonly Stack<string> _undo = new(), _redo = new();
    private readonly string _fileName;

    /// <summary>The last state the loader accepted; null only while no state ever was.</summary>
    public LevelFile? Valid { get; private set; }
    /// <summary>The text of <see cref="Valid"/>: what a ride or a save of the last good track writes.</summary>
    public string? ValidText { get; private set; }
    /// <summary>The loader's message for the state as it is, or null when it builds.</summary>
    public string? Error { get; private set; }
    /// <summary>The piece (0-based) and field the error names, where it names them.</summary>
    public int? ErrorPiece { get; private set; }
    public string? ErrorField { get; private set; }
    /// <summary>Bumped by every change, undo and redo, so a view knows to rebuild.</summary>
    public int Version { get; private set; }

    private TrackDocument(JsonObject root, string fileName)
    {
        _root = root;
        _fileName = fileName;
        Check();
    }

    /// <summary>Opens level text. Text that is not a JSON object is refused here: there is nothing to edit.</summary>
    public static TrackDocument Open(string text, string fileName)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(text, documentOptions: Reading); }
        catch (JsonException e) { throw new LevelFormatException($"{fileName}: not valid JSON: {e.Message.Split(" Path:")[0]}"); }
        if (node is not JsonObject root) throw new LevelFormatException($"{fileName}: a level is a JSON object like {{\"name\": …, \"track\": […]}}");
        return new TrackDocument(root, fileName);
    }

    /// <summary>A new track: one straight to start from.</summary>
    public static TrackDocument New(string name) =>
        new(new JsonObject { ["name"] = name, ["time"] = 120, ["track"] = new JsonArray(NewPiece("straight")) }, name + ".json");

    public string Text => _root.ToJsonString(Writing);
    public bool IsValid => Error == null;
    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    private JsonArray Pieces => _root["track"] as JsonArray ?? throw new InvalidOperationException("the level has no list of pieces");
    public int PieceCount => (_root["track"] as JsonArray)?.Count ?? 0;

    /// <summary>The kind of the piece at the index, as its file names it.</summary>
    public string KindOf(int piece) => (Pieces[piece] as JsonObject)?["piece"]?.GetValue<string>() ?? "";

    /// <summary>A field of a piece as its file writes it, or null when the file leaves it out.</summary>
    public JsonNode? Field(int piece, string field) => (Pieces[piece] as JsonObject)?[field];

    /// <summary>A field of the level (dotted for a section: "sky.fogEnd"), or null when left out.</summary>
    public JsonNode? LevelField(string path)
    {
        JsonNode? n = _root;
        foreach (var part in path.Split('.')) n = (n as JsonObject)?[part];
        return n;
    }

    /// <summary>Sets a piece's field; null removes it, so the kind's default applies.</summary>
    public void SetField(int piece, string field, JsonNode? value) =>
        Change(() => Set((JsonObject)Pieces[piece]!, field, value));

    /// <summary>Sets a field of the level (dotted for a section); null removes it.</summary>
    public void SetLevelField(string path, JsonNode? value) => Change(() =>
    {
        var parts = path.Split('.');
        var obj = _root;
        foreach (var part in parts[..^1])
        {
            if (obj[part] is not JsonObject sub) obj[part] = sub = new JsonObject();
            obj = sub;
        }
        Set(obj, parts[^1], value);
    });

    /// <summary>Changes a piece to another kind, keeping the common fields and those the new kind also takes.</summary>
    public void SetKind(int piece, string kind) => Change(() =>
    {
        var old = (JsonObject)Pieces[piece]!;
        var fresh = NewPiece(kind);
        foreach (var common in CommonFields)
            if (old[common] is { } v) fresh[common] = v.DeepClone();
        foreach (var f in LevelFile.Kinds[kind])
            if (old[f] is { } v) fresh[f] = v.DeepClone();
        Pieces[piece] = fresh;
    });

    public void Insert(int at, JsonObject piece) => Change(() => Pieces.Insert(at, piece.DeepClone()));

    public void Delete(int at) => Change(() => Pieces.RemoveAt(at));

    /// <summary>Moves a piece one place up (-1) or down (+1); false when it is already at that end.</summary>
    public bool Move(int at, int by)
    {
        int to = at + by;
        if (to < 0 || to >= PieceCount || at < 0 || at >= PieceCount) return false;
        Change(() =>
        {
            var p = Pieces[at]!;
            Pieces.RemoveAt(at);
            Pieces.Insert(to, p);
        });
        return true;
    }

    /// <summary>The piece as level text, for a clipboard.</summary>
    public string Copy(int at) => Pieces[at]!.ToJsonString();

    /// <summary>Inserts a copied piece; text that is not one piece object is refused and nothing changes.</summary>
    public bool Paste(int at, string text)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(text, documentOptions: Reading); }
        catch (JsonException) { return false; }
        if (node is not JsonObject piece || piece["piece"] is not JsonValue) return false;
        Insert(at, piece);
        return true;
    }

    public bool Undo()
    {
        if (_undo.Count == 0) return false;
        _redo.Push(Text);
        Restore(_undo.Pop());
        return true;
    }

    public bool Redo()
    {
        if (_redo.Count == 0) return false;
        _undo.Push(Text);
        Restore(_redo.Pop());
        return true;
    }

    private static readonly string[] CommonFields = ["width", "speed", "rails", "grip"];

    private static void Set(JsonObject obj, string field, JsonNode? value)
    {
        if (value == null) obj.Remove(field);
        else obj[field] = value.DeepClone();
    }

    private void Change(Action change)
    {
        string before = Text;
        change();
        // A change that leaves the text as it was (a slider dragged back) is not a step to undo.
        if (Text == before) return;
        _undo.Push(before);
        _redo.Clear();
        Check();
    }

    private void Restore(string text)
    {
        _root = (JsonObject)JsonNode.Parse(text)!;
        Check();
    }

    private void Check()
    {
        Version++;
        try
        {
            string text = Text;
            Valid = LevelFile.Parse(text, _fileName);
            ValidText = text;
            Error = null;
            ErrorPiece = null;
            ErrorField = null;
        }
        catch (LevelFormatException e)
        {
            Error = e.Message;
            var piece = PieceInMessage().Match(e.Message);
            ErrorPiece = piece.Success ? int.Parse(piece.Groups[1].Value) - 1 : null;
            var field = FieldInMessage().Match(e.Message);
            ErrorField = field.Success ? field.Groups[1].Value : null;
        }
    }

    [GeneratedRegex(@": piece (\d+)\b")]
    private static partial Regex PieceInMessage();

    [GeneratedRegex(@"field '([^']+)'")]
    private static partial Regex FieldInMessage();

    /// <summary>
    /// A piece of the kind with the fields a file must give, at values every kind accepts after a
    /// plain straight; the rest take the kind's own defaults from the loader.
    /// </summary>
    public static JsonObject NewPiece(string kind)
    {
        var p = new JsonObject { ["piece"] = kind };
        foreach (var (field, value) in Required.TryGetValue(kind, out var fields) ? fields : [])
            p[field] = value switch { string t => JsonValue.Create(t), int n => JsonValue.Create(n), _ => JsonValue.Create((double)value) };
        return p;
    }

    private static readonly FrozenDictionary<string, (string, object)[]> Required = new Dictionary<string, (string, object)[]>(StringComparer.Ordinal)
    {
        ["straight"] = [("length", 20)],
        ["ramp"] = [("length", 20), ("rise", 2)],
        ["curve"] = [("angle", 90), ("radius", 15)],
        ["kicker"] = [("lip", 0.6), ("gap", 2)],
        ["rollers"] = [("count", 3), ("height", 0.3)],
        ["stairs"] = [("count", 5), ("step", 0.15)],
        ["drop"] = [("height", 0.5)],
        ["beam"] = [("length", 10)],
        ["zigzag"] = [("count", 3), ("length", 6)],
        ["wall"] = [("side", "left")],
        ["spinner"] = [("side", "left")],
    }.ToFrozenDictionary(StringComparer.Ordinal);
}
