/*
 * Turns the JSON text of a level into a checked LevelFile, or throws a LevelFormatException that
 * says where the text is wrong. Parse quotes bare NaN and Infinity, opens the document, then pulls
 * values out through Fields readers: one for the top object, one for each optional section and one
 * for each piece. A reader remembers the names it was asked for, so Done has to come after the
 * last read of its object. ReadPiece looks the kind up in PieceKinds, which reads the kind's own
 * fields through the same reader. The checks that need the whole track run once the pieces are in
 * the list.
 */
using System.Globalization;
using System.Text.Json;
using StuntCycle.Engine;

namespace StuntCycle.Content.Track;

/// <summary>A level file that cannot be built; the message names the file, the piece and the field.</summary>
public sealed class LevelFormatException(string message) : Exception(message);

/// <summary>What lies far below the track.</summary>
public enum Below { Sea, Meadow, Desert, City, Clouds, Ice, Lava }

/// <summary>
/// The initial values here double as the defaults of the file format: Parse hands each one to the
/// reader as the fallback, so changing one changes the look of level files that leave that field
/// out. LightLook and DeckLook work the same way.
/// </summary>
public sealed class SkyLook
{
    public Color Top = new(0.30f, 0.55f, 0.92f);
    public Color Horizon = new(0.78f, 0.88f, 0.97f);
    public float FogStart = 70f, FogEnd = 420f;
}

public sealed class LightLook
{
    public float Pitch = 50f, Yaw = -30f, Intensity = 1.1f;
    public Color Color = new(1f, 0.96f, 0.88f);
    public Color Ambient = new(0.55f, 0.62f, 0.75f);
}

public sealed class DeckLook
{
    public Color Deck = new(0.36f, 0.38f, 0.44f);
    public Color Edge = new(0.95f, 0.76f, 0.12f);
    public Color Rail = new(0.92f, 0.25f, 0.2f);
    public Color Pillar = new(0.78f, 0.78f, 0.8f);
}

/// <summary>A level as read from its file: look, ride speed and the pieces in order.</summary>
public sealed partial class LevelFile
{
    /// <summary>
    /// Parse fills this with its path argument or, when that is null, with the name used in errors.
    /// </summary>
    public string Path = "";
    public string Name = "";
    public SkyLook Sky = new();
    public LightLook Light = new();
    public DeckLook Deck = new();
    public Below Below = Below.Sea;
    /// <summary>How far the ground lies below the start deck.</summary>
    public float Depth = 60f;
    public int Seed = 1;
    /// <summary>The autopilot's usual riding speed, km/h.</summary>
    public float RideSpeed = 19f;
    public float StartWidth = 5f;
    /// <summary>Time limit of a ride of this file, seconds (the catalog's limit for the shipped levels).</summary>
    public int TimeSeconds = 300;
    /// <summary>Tyre grip of the deck where a piece sets none: 1 is dry deck, ice is well below.</summary>
    public float Grip = 1f;
    /// <summary>
    /// In ride order. A level returned by Parse has at least one piece, and each piece's Index is
    /// its position here.
    /// </summary>
    public List<Piece> Pieces = new();

    /// <summary>The shipped level files: content/levels/levelNN.json beside the game.</summary>
    public static string ShippedPath(int level) =>
        System.IO.Path.Combine(AppContext.BaseDirectory, "content", "levels", $"level{level:00}.json");

    /// <summary>
    /// The number is padded to two digits, so level 3 is read from level03.json.
    /// </summary>
    public static LevelFile LoadShipped(int level) => Load(ShippedPath(level));

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Parses level text; fileName is what errors call the file.</summary>
    public static LevelFile Parse(string text, string fileName, string? path = null)
    {
        JsonDocument doc;
        // The parser counts lines from zero, hence the + 1 in the message. Quoting the non-finite
        // words adds no line breaks, so the number still fits the file as written.
        try { doc = JsonDocument.Parse(QuoteNonFinite(text), Options); }
        catch (JsonException e) { throw new LevelFormatException($"{fileName}: not valid JSON (line {e.LineNumber + 1}): {e.Message.Split(" Path:")[0]}"); }
        catch (ArgumentException) { throw new LevelFormatException($"{fileName}: not valid Unicode text"); }
        // The elements read below belong to the document and can't be used once it is disposed, so
        // only finished values such as numbers, strings and colours may go into the level.
        using (doc)
        {
            CheckText(doc.RootElement, fileName, LoneSurrogate);
            // Starts with the defaults and is filled field by field. A failed check throws, so a
            // half-filled level never reaches the caller.
            var level = new LevelFile { Path = path ?? fileName };
            var top = new Fields(doc.RootElement, fileName, "level");
            level.Name = top.String("name");
            level.TimeSeconds = top.Int("time", level.TimeSeconds, 20, 3600);
            level.Grip = top.Float("grip", level.Grip, MinGrip, MaxGrip);
            // A section that is absent or null gives no reader, and its defaults stay. A section
            // that is present gets a reader of its own, which needs its own Done, because the Done
            // of the top reader looks only at top-level names.
            if (top.Object("sky") is { } sky)
            {
                level.Sky.Top = sky.Color("top", level.Sky.Top);
                level.Sky.Horizon = sky.Color("horizon", level.Sky.Horizon);
                level.Sky.FogStart = sky.Float("fogStart", level.Sky.FogStart, 0f, 2000f);
                // The lower bound is built from the fogStart read just above, so these two lines
                // can't be swapped. With fogStart 100, a written fogEnd of 90 is refused and 101
                // is the least accepted.
                level.Sky.FogEnd = sky.Float("fogEnd", level.Sky.FogEnd, level.Sky.FogStart + 1f, 5000f);
                sky.Done();
            }
            if (top.Object("light") is { } light)
            {
                level.Light.Pitch = light.Float("pitch", level.Light.Pitch, 5f, 90f);
                level.Light.Yaw = light.Float("yaw", level.Light.Yaw, -360f, 360f);
                level.Light.Intensity = light.Float("intensity", level.Light.Intensity, 0f, 3f);
                level.Light.Color = light.Color("color", level.Light.Color);
                level.Light.Ambient = light.Color("ambient", level.Light.Ambient);
                light.Done();
            }
            if (top.Object("deck") is { } deck)
            {
                level.Deck.Deck = deck.Color("deck", level.Deck.Deck);
                level.Deck.Edge = deck.Color("edge", level.Deck.Edge);
                level.Deck.Rail = deck.Color("rail", level.Deck.Rail);
                level.Deck.Pillar = deck.Color("pillar", level.Deck.Pillar);
                deck.Done();
            }
            if (top.Object("scenery") is { } scenery)
            {
                level.Below = scenery.Enum<Below>("below", level.Below);
                level.Depth = scenery.Float("depth", level.Depth, 10f, 300f);
                level.Seed = scenery.Int("seed", level.Seed, 0, int.MaxValue);
                scenery.Done();
            }
            if (top.Object("ride") is { } ride)
            {
                level.RideSpeed = ride.Float("speed", level.RideSpeed, 6f, 40f);
                level.StartWidth = ride.Float("startWidth", level.StartWidth, 2f, 12f);
                ride.Done();
            }
            var track = top.Array("track");
            int i = 0;
            foreach (var e in track)
            {
                level.Pieces.Add(ReadPiece(e, fileName, i));
                i++;
            }
            // An empty list is a valid array to the reader, so it has to be refused here.
            if (level.Pieces.Count == 0) throw new LevelFormatException($"{fileName}: level: field 'track': needs at least one piece");
            CheckTrackLength(level, fileName);
            // Must follow the read of "track" and the sections: a name not yet asked for counts as
            // unknown, so an earlier call would refuse a correct file.
            top.Done();
            TrackPlan.CheckNotCrossing(level, fileName);
            return level;
        }
    }

    /// <summary>
    /// JSON has no NaN or Infinity; a hand-written file may still hold them. Quoting them lets the
    /// field reader name the piece and field instead of failing the whole parse at a line number.
    /// </summary>
    private static string QuoteNonFinite(string text)
    {
        // Text without either word is returned as it is. A hit inside a string, such as a level
        // name, only costs the slower walk below, which copies strings unchanged.
        if (!text.Contains("NaN", StringComparison.Ordinal) && !text.Contains("Infinity", StringComparison.Ordinal)) return text;
        var sb = new System.Text.StringBuilder(text.Length + 16);
        bool inString = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (inString)
            {
                sb.Append(c);
                // Copies the escaped character together with its backslash, so that \" does not
                // end the string. A backslash that ends the text is copied alone and left for the
                // parser to refuse.
                if (c == '\\' && i + 1 < text.Length) sb.Append(text[++i]);
                else if (c == '"') inString = false;
                continue;
            }
            if (c == '"') { inString = true; sb.Append(c); continue; }
            string? word = null;
            foreach (var w in new[] { "-Infinity", "Infinity", "NaN" })
                if (string.CompareOrdinal(text, i, w, 0, w.Length) == 0) { word = w; break; }
            // Turns "gap": -Infinity into "gap": "-Infinity", taking the minus sign inside the
            // quotes. The index moves to the last letter of the word, and the loop's own step then
            // passes it.
            if (word != null) { sb.Append('"').Append(word).Append('"'); i += word.Length - 1; }
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Range of a deck's tyre grip: from sheet ice to a sticky rubber mat.</summary>
    public const float MinGrip = 0.3f, MaxGrip = 1.5f;

    /// <summary>Steepest deck a ramp may have (rise per metre): every bicycle climbs it pedalling.</summary>
    public const float MaxSlope = 0.3f;

    /// <summary>The piece kinds and, for each, the fields it takes (besides "piece", "width", "speed", "rails" and "grip").</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Kinds = PieceKinds.All.ToDictionary(k => k.Name, k => k.Fields, StringComparer.Ordinal);

    /// <summary>
    /// Reads the common fields, lets the kind read its own through the same reader, and only then
    /// calls Done, so both sets count as known. The index counts from zero, while messages count
    /// from one.
    /// </summary>
    private static Piece ReadPiece(JsonElement e, string file, int index)
    {
        string where = $"piece {index + 1}";
        if (e.ValueKind != JsonValueKind.Object) throw new LevelFormatException($"{file}: {where}: must be an object like {{\"piece\": \"straight\", \"length\": 20}}");
        var f = new Fields(e, file, where);
        string name = f.String("piece");
        if (!PieceKinds.ByName.TryGetValue(name, out var kind))
            throw new LevelFormatException($"{file}: {where}: field 'piece': unknown piece '{name}' (known: {string.Join(", ", Kinds.Keys)})");
        // From here errors name the kind too, as in "piece 3 (kicker)". The text must keep
        // starting with "piece", because Done picks its wording by that.
        f.Where = $"{where} ({name})";
        // NaN stands for "not given". The reader returns a fallback without checking its range, so
        // NaN gets through, while a written width must lie between the kind's minimum and 12.
        float width = f.Float("width", float.NaN, kind.MinWidth, 12f);
        float speed = f.Float("speed", float.NaN, 4f, 45f);
        bool? rails = f.Bool("rails");
        float grip = f.Float("grip", float.NaN, MinGrip, MaxGrip);
        // The copy keeps the run-time type, so a KickerPiece stays one while the common members
        // are set. A missing width becomes the kind's default, 0.8 for a beam, or stays NaN where
        // the kind has none. Missing speed and grip stay NaN.
        var p = kind.Read(f) with
        {
            Index = index,
            Entry = kind,
            Width = float.IsNaN(width) ? kind.DefaultWidth : width,
            Speed = speed,
            Rails = rails,
            Grip = grip,
        };
        f.Done();
        return p;
    }

    /// <summary>Reads the fields of one JSON object, checking types and ranges, and refuses fields it does not know.</summary>
    internal sealed class Fields(JsonElement obj, string file, string where)
    {
        /// <summary>
        /// Names asked for so far, present or not. The comparison is case-sensitive, as is the JSON
        /// lookup, so "Length" is refused where "length" is meant.
        /// </summary>
        private readonly HashSet<string> _used = new(StringComparer.Ordinal);
        public string Where = where;

        /// <summary>
        /// Builds the exception without throwing it, so that callers can write it after ?? and the
        /// compiler sees that the path ends.
        /// </summary>
        public LevelFormatException Bad(string field, string problem) => new LevelFormatException($"{file}: {Where}: field '{field}': {problem}");

        /// <summary>
        /// Treats a JSON null like an absent field. The name is recorded before the lookup, so Done
        /// accepts a field written as null. The object check comes first because TryGetProperty
        /// throws its own exception on other kinds of value.
        /// </summary>
        private JsonElement? Get(string name)
        {
            if (obj.ValueKind != JsonValueKind.Object) throw new LevelFormatException($"{file}: {Where}: must be an object");
            _used.Add(name);
            return obj.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;
        }

        public string String(string name)
        {
            var v = Get(name) ?? throw Bad(name, "missing");
            if (v.ValueKind != JsonValueKind.String) throw Bad(name, $"must be a text, not {Kind(v)}");
            string s = v.GetString()!;
            if (string.IsNullOrWhiteSpace(s)) throw Bad(name, "must not be empty");
            return s;
        }

        /// <summary>
        /// A null fallback makes the field required. Otherwise the fallback is returned as given,
        /// with neither bound applied to it; both bounds are inclusive for a written value.
        /// </summary>
        public float Float(string name, float? fallback, float min, float max)
        {
            var v = Get(name);
            if (v == null) return fallback ?? throw Bad(name, "missing");
            // These strings are what QuoteNonFinite leaves behind, so a bare NaN in the file is
            // reported with its piece and field.
            if (v.Value.ValueKind == JsonValueKind.String && v.Value.GetString() is "NaN" or "Infinity" or "-Infinity")
                throw Bad(name, "must be a finite number");
            if (v.Value.ValueKind != JsonValueKind.Number) throw Bad(name, $"must be a number, not {Kind(v.Value)}");
            // A number too large for a double, such as 1e999, can come back as infinity instead of
            // failing, hence the second test.
            if (!v.Value.TryGetDouble(out double d) || !double.IsFinite(d)) throw Bad(name, "must be a finite number");
            // The bounds are floats: compare at float precision, so "0.6" is not below a minimum of 0.6f.
            float f = (float)d;
            if (f < min || f > max) throw Bad(name, $"{d.ToString(CultureInfo.InvariantCulture)} is out of range ({min.ToString("0.###", CultureInfo.InvariantCulture)} to {max.ToString("0.###", CultureInfo.InvariantCulture)})");
            return f;
        }

        public int Int(string name, int? fallback, int min, int max)
        {
            var v = Get(name);
            if (v == null) return fallback ?? throw Bad(name, "missing");
            // The kind is tested first because TryGetInt32 throws on anything but a number. It
            // returns false for 2.5 and for values beyond the int range, which are refused here
            // too.
            if (v.Value.ValueKind != JsonValueKind.Number || !v.Value.TryGetInt32(out int n)) throw Bad(name, $"must be a whole number, not {Kind(v.Value)}");
            if (n < min || n > max) throw Bad(name, $"{n} is out of range ({min} to {max})");
            return n;
        }

        /// <summary>
        /// Returns null for an absent field, so that "not given" stays distinct from a written
        /// false.
        /// </summary>
        public bool? Bool(string name)
        {
            var v = Get(name);
            if (v == null) return null;
            if (v.Value.ValueKind is JsonValueKind.True) return true;
            if (v.Value.ValueKind is JsonValueKind.False) return false;
            throw Bad(name, $"must be true or false, not {Kind(v.Value)}");
        }

        public T Enum<T>(string name, T? fallback) where T : struct, System.Enum
        {
            var v = Get(name);
            if (v == null) return fallback ?? throw Bad(name, "missing");
            string names = string.Join(", ", System.Enum.GetNames<T>().Select(n => $"\"{n.ToLowerInvariant()}\""));
            if (v.Value.ValueKind != JsonValueKind.String) throw Bad(name, $"must be one of {names}");
            string s = v.Value.GetString()!;
            // Compares names rather than parsing, so a number in quotes such as "2" is not taken
            // for a member. Letter case is ignored.
            foreach (var value in System.Enum.GetValues<T>())
                if (string.Equals(value.ToString(), s, StringComparison.OrdinalIgnoreCase)) return value;
            throw Bad(name, $"'{s}' is not one of {names}");
        }

        public Color Color(string name, Color fallback)
        {
            var v = Get(name);
            if (v == null) return fallback;
            string? s = v.Value.ValueKind == JsonValueKind.String ? v.Value.GetString() : null;
            if (s == null || s.Length != 7 || s[0] != '#' || !int.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int rgb))
                throw Bad(name, "must be a colour written \"#rrggbb\"");
            // Splits the number into bytes, red highest, and scales each to 0..1: "#ff8000" gives
            // 255, 128 and 0, so 1, about 0.502 and 0.
            return new Color(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);
        }

        public Fields? Object(string name)
        {
            var v = Get(name);
            if (v == null) return null;
            if (v.Value.ValueKind != JsonValueKind.Object) throw Bad(name, $"must be an object, not {Kind(v.Value)}");
            // The field's name becomes the place in messages, as in "sky: field 'top'". The new
            // reader starts with an empty set of used names.
            return new Fields(v.Value, file, name);
        }

        public JsonElement.ArrayEnumerator Array(string name)
        {
            var v = Get(name) ?? throw Bad(name, "missing");
            if (v.ValueKind != JsonValueKind.Array) throw Bad(name, $"must be a list of pieces, not {Kind(v)}");
            return v.EnumerateArray();
        }

        /// <summary>Every field was one we know: a misspelt one is an error rather than silently ignored.</summary>
        public void Done()
        {
            // Stops at the first name in file order that no read has asked for.
            foreach (var prop in obj.EnumerateObject())
                if (!_used.Contains(prop.Name)) throw Bad(prop.Name, "is not a field of this " + (Where.StartsWith("piece", StringComparison.Ordinal) ? "piece" : "section"));
        }

        private static string Kind(JsonElement v) => v.ValueKind switch
        {
            JsonValueKind.String => "a text",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "true/false",
            JsonValueKind.Array => "a list",
            JsonValueKind.Object => "an object",
            _ => v.ValueKind.ToString().ToLowerInvariant(),
        };
    }
}
