using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using Microsoft.Win32.SafeHandles;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Content.Track;

/// <summary>
/// How a level file's bytes become level text, and what a level may hold at most. A player's own
/// file may be anything: a pipe, a link to a device, Latin-1 text, a key written twice, or a
/// hundred thousand pieces; each is refused with the file, piece and field named, before any of
/// it is built.
/// </summary>
public sealed partial class LevelFile
{
    /// <summary>Far above any level a track can hold (the shipped ones are under 3 KB).</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>Pieces a level may have (the shipped ones have at most 54).</summary>
    public const int MaxPieces = 400;

    /// <summary>Metres of track the pieces may lay end to end (the longest shipped track is about 950 m).</summary>
    public const float MaxTrackMetres = 5000f;

    /// <summary>Reads and checks a level file. Throws <see cref="LevelFormatException"/> on a bad file, IOException when it cannot be read.</summary>
    public static LevelFile Load(string path)
    {
        string name = System.IO.Path.GetFileName(path);
        return Parse(DecodeText(ReadBytes(path, name), name), name, path);
    }

    /// <summary>
    /// The bytes of a regular file (a link to one is fine) of at most <see cref="MaxFileBytes"/>.
    /// Opened without blocking, so a pipe cannot hold the game up; a device or a folder is refused.
    /// </summary>
    private static byte[] ReadBytes(string path, string name)
    {
        SafeFileHandle? handle;
        try { handle = SafeFile.OpenRegular(path, long.MaxValue); }
        catch (InvalidDataException) { throw new LevelFormatException($"{name}: not a plain file (a folder, a pipe or a device); a level is read only from a regular file"); }
        if (handle == null) throw new FileNotFoundException($"{path}: no such file", path);
        using (handle)
        {
            var tooLarge = new LevelFormatException($"{name}: larger than a level file can be (at most {MaxFileBytes} bytes)");
            if (RandomAccess.GetLength(handle) > MaxFileBytes) throw tooLarge;
            // The size seen before reading is not trusted: a file that grows stops at the cap too.
            using var stream = new FileStream(handle, FileAccess.Read, 1);
            using var bytes = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (bytes.Length + n > MaxFileBytes) throw tooLarge;
                bytes.Write(buffer, 0, n);
            }
            return bytes.ToArray();
        }
    }

    /// <summary>
    /// The file's text, which must be UTF-8 (a leading byte-order mark is allowed). Bytes that are
    /// not are refused rather than read as replacement characters, naming the piece and the field
    /// when they lie in a text value, else the line.
    /// </summary>
    private static string DecodeText(byte[] bytes, string name)
    {
        var text = bytes.AsSpan();
        if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        if (Utf8.IsValid(text)) return Encoding.UTF8.GetString(text);
        int at = 0;
        while (Rune.DecodeFromUtf8(text[at..], out _, out int used) == System.Buffers.OperationStatus.Done) at += used;
        int line = text[..at].Count((byte)'\n') + 1;
        string problem = $"is not UTF-8 text (line {line}); save the file as UTF-8";
        try
        {
            // The reader takes the bytes as they are and leaves text values undecoded until asked.
            using var doc = JsonDocument.Parse(text.ToArray(), Options);
            CheckText(doc.RootElement, name, problem);
        }
        catch (JsonException) { /* the bytes are not in a text value the reader could reach: the line says where */ }
        catch (LevelFormatException e) when (!e.Message.EndsWith(problem, StringComparison.Ordinal)) { /* another fault; the text comes first */ }
        throw new LevelFormatException($"{name}: line {line}: not UTF-8 text; save the file as UTF-8");
    }

    private const string LoneSurrogate = @"holds a \u escape of half a character (\ud800 to \udfff come in pairs)";

    /// <summary>
    /// Every name and text of the document decodes, no object names a key twice (the reader would
    /// silently keep one of them) and the track has at most <see cref="MaxPieces"/> pieces: checked
    /// before any field is read, so the field reader only meets text it can decode.
    /// </summary>
    private static void CheckText(JsonElement root, string file, string badText)
    {
        if (root.ValueKind != JsonValueKind.Object) return; // the field reader says what a level is
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in root.EnumerateObject())
        {
            string name = NameOf(prop, file, "level", null, badText);
            if (!seen.Add(name)) throw new LevelFormatException($"{file}: level: field '{name}': is given twice");
            var v = prop.Value;
            if (name == "track" && v.ValueKind == JsonValueKind.Array)
            {
                int count = v.GetArrayLength();
                if (count > MaxPieces)
                    throw new LevelFormatException($"{file}: level: field 'track': {count} pieces; a level has at most {MaxPieces}");
                int i = 0;
                foreach (var piece in v.EnumerateArray()) CheckMembers(piece, file, PieceLabel(piece, i++), badText);
            }
            else if (v.ValueKind == JsonValueKind.Object) CheckMembers(v, file, name, badText);
            else CheckValue(v, file, "level", name, badText);
        }
    }

    /// <summary>The fields of one piece or section, each named once.</summary>
    private static void CheckMembers(JsonElement obj, string file, string where, string badText)
    {
        if (obj.ValueKind != JsonValueKind.Object) { CheckValue(obj, file, where, null, badText); return; }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in obj.EnumerateObject())
        {
            string name = NameOf(prop, file, where, null, badText);
            if (!seen.Add(name)) throw new LevelFormatException($"{file}: {where}: field '{name}': is given twice");
            CheckValue(prop.Value, file, where, name, badText);
        }
    }

    /// <summary>A field's value, however deep; trouble inside it is reported at the field.</summary>
    private static void CheckValue(JsonElement v, string file, string where, string? field, string badText)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.String:
                try { v.GetString(); }
                catch (InvalidOperationException) { throw BadText(file, where, field, badText); }
                break;
            case JsonValueKind.Array:
                foreach (var e in v.EnumerateArray()) CheckValue(e, file, where, field, badText);
                break;
            case JsonValueKind.Object:
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var prop in v.EnumerateObject())
                {
                    string name = NameOf(prop, file, where, field, badText);
                    if (!seen.Add(name)) throw new LevelFormatException($"{file}: {where}: field '{field}': '{name}' is given twice");
                    CheckValue(prop.Value, file, where, field, badText);
                }
                break;
        }
    }

    private static string NameOf(JsonProperty prop, string file, string where, string? field, string badText)
    {
        try { return prop.Name; }
        catch (InvalidOperationException) { throw BadText(file, where, field, "a field name " + badText); }
    }

    private static LevelFormatException BadText(string file, string where, string? field, string problem) =>
        new(field == null ? $"{file}: {where}: {problem}" : $"{file}: {where}: field '{field}': {problem}");

    /// <summary>"piece 3 (curve)" as the field reader names it, or "piece 3" while the kind is unknown.</summary>
    private static string PieceLabel(JsonElement piece, int index)
    {
        string label = $"piece {index + 1}";
        if (piece.ValueKind != JsonValueKind.Object) return label;
        foreach (var prop in piece.EnumerateObject())
        {
            // Field by field: a name that does not decode must not hide the kind beside it.
            try
            {
                if (prop.NameEquals("piece") && prop.Value.ValueKind == JsonValueKind.String && prop.Value.GetString() is { } k && Kinds.ContainsKey(k))
                    return label + $" ({k})";
            }
            catch (InvalidOperationException) { /* reported as the piece's field */ }
        }
        return label;
    }

    /// <summary>The pieces together lay at most <see cref="MaxTrackMetres"/> of track: a longer one would be built (and held) whole.</summary>
    private static void CheckTrackLength(LevelFile level, string file)
    {
        double metres = 0;
        foreach (var p in level.Pieces)
        {
            metres += LaidLength(p);
            if (metres > MaxTrackMetres)
                throw new LevelFormatException($"{file}: level: field 'track': the pieces up to piece {p.Index + 1} ({p.Kind}) already lay {metres:0} m of track; a level is at most {MaxTrackMetres:0} m long");
        }
    }

    /// <summary>Metres of deck (or air) a piece adds to the ride, as the track builder lays it.</summary>
    internal static float LaidLength(Piece p) => p.Entry.Laid(p);
}
