/*
 * Turns the "Ads" object of the build settings into typed, range-checked values for the ad layer.
 * Of is the cached way in: it keeps the last result in per-engine state and calls From only when
 * it is given a different BuildSettings object. From starts with an instance full of defaults and
 * overwrites it field by field through Id, Key, Bool and Number, which fall back when a value is
 * unusable. Fill rates go in a sparse table that For reads, with a default per kind behind it. The
 * fields are mutable and Of hands out one shared instance, so a change made by one holder is seen
 * by the others.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Ads.Layer;

/// <summary>
/// The member names double as JSON keys: From looks up kind.ToString() under each network, so
/// renaming a member changes which settings are accepted.
/// </summary>
public enum AdKind { Banner, Interstitial, Rewarded }

/// <summary>How one network's ads of one kind behave: how often a load fills and how long it takes.</summary>
public readonly record struct FillSettings(float Fill, float LoadSeconds);

/// <summary>
/// The ad layer's settings from the build settings' "Ads" object: the networks' ids and keys, fill
/// rates and load delays per network and ad kind, video and close-button timings, the random seed.
/// A missing or malformed value is logged by name and replaced by a safe default; a key's value is
/// never written to the log.
/// </summary>
public sealed partial class AdLayerSettings
{
    public const string Section = "Ads";

    /// <summary>
    /// These defaults serve twice, as field initialisers when there is no "Ads" object and as the
    /// fallback for a single missing value. Number does not range-check its fallback, so keep each
    /// one inside the limits given in From.
    /// </summary>
    public const float DefaultVideoSeconds = 5f;
    public const float DefaultCloseAfterSeconds = 3f;
    public const float DefaultRetrySeconds = 8f;
    public const float DefaultFullScreenCapSeconds = 120f;
    public const float DefaultFullScreenFirstSeconds = 60f;

    public string NetworkAAdId = "";
    public string NetworkBAppId = "";
    public string NetworkBBannerId = "";
    public string NetworkBInterstitialId = "";
    public string NetworkBRewardedVideoId = "";
    public string NetworkDAdId = "";
    public string NetworkCSdkKey = "";

    public bool AdsStatus = true;
    public bool NetworkDTestMode;
    public float VideoSeconds = DefaultVideoSeconds;
    public float CloseAfterSeconds = DefaultCloseAfterSeconds;
    public float RetrySeconds = DefaultRetrySeconds;
    /// <summary>The frequency cap: real seconds from one full-screen ad closing until the next may show.</summary>
    public float FullScreenCapSeconds = DefaultFullScreenCapSeconds;
    /// <summary>Real seconds from the layer's start before the first full-screen ad may show.</summary>
    public float FullScreenFirstSeconds = DefaultFullScreenFirstSeconds;
    /// <summary>
    /// Null means no usable seed was given, which keeps that case apart from a seed of 0.
    /// </summary>
    public int? Seed;
    public float NetworkCRewardAmount = 1f;
    public string NetworkCRewardCurrency = "Coins";

    /// <summary>
    /// Holds only the pairs given to Set, keyed by upper-case network letter and kind; For supplies
    /// the rest.
    /// </summary>
    private readonly Dictionary<(char, AdKind), FillSettings> _fill = new();

    private static readonly FillSettings DefaultBanner = new(0.9f, 1.5f);
    private static readonly FillSettings DefaultInterstitial = new(0.8f, 2f);
    private static readonly FillSettings DefaultRewarded = new(0.8f, 2.5f);

    /// <summary>
    /// Repeats the names that From reads through Id and must be kept in step by hand. The SDK key
    /// is left out, as it has its own pattern and reader.
    /// </summary>
    public static readonly string[] IdNames =
        ["NetworkAAdId", "NetworkBAppId", "NetworkBBannerId", "NetworkBInterstitialId", "NetworkBRewardedVideoId", "NetworkDAdId"];

    /// <summary>
    /// The anchors make the whole text count, so one space or a 129th character rejects the id.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_.:/~-]{1,128}$")]
    private static partial Regex IdPattern();

    /// <summary>
    /// The 86 has to agree with NetworkCSdk.SdkKeyLength, because NetworkCSdk.Initialize checks the
    /// length again.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{86}$")]
    private static partial Regex SdkKeyPattern();

    /// <summary>
    /// Does not fail for an unknown network: For('X', AdKind.Banner) gives the banner default, 0.9
    /// fill and 1.5 seconds.
    /// </summary>
    public FillSettings For(char network, AdKind kind) =>
        _fill.TryGetValue((network, kind), out var f) ? f : Default(kind);

    /// <summary>
    /// Replaces an earlier entry and checks no ranges; From limits the values before it calls this.
    /// </summary>
    public void Set(char network, AdKind kind, FillSettings value) => _fill[(network, kind)] = value;

    /// <summary>
    /// The last arm takes Rewarded and would also take a kind added later, so a new kind needs its
    /// own arm to get its own default.
    /// </summary>
    private static FillSettings Default(AdKind kind) => kind switch
    {
        AdKind.Banner => DefaultBanner,
        AdKind.Interstitial => DefaultInterstitial,
        _ => DefaultRewarded,
    };

    // The running engine's last read, so each engine reads its own settings once.
    private sealed class LastRead
    {
        /// <summary>
        /// The object that Read was made from; the two are set together, and Of compares this one
        /// by reference.
        /// </summary>
        public BuildSettings? From;
        public AdLayerSettings? Read;
    }

    /// <summary>The ad settings of these build settings, read (and their problems logged) once per engine.</summary>
    public static AdLayerSettings Of(BuildSettings settings)
    {
        var last = EngineState<LastRead>.Current;
        // Compares identity, not content: another BuildSettings object with equal values is read
        // again, while edits inside the same object after the first read are not picked up.
        if (last.Read != null && ReferenceEquals(last.From, settings)) return last.Read;
        var read = From(settings);
        (last.From, last.Read) = (settings, read);
        return read;
    }

    /// <summary>Reads the "Ads" object of the settings; problems are logged, never thrown.</summary>
    public static AdLayerSettings From(BuildSettings settings)
    {
        // Each field already has its default, so an early return or a skipped assignment still
        // leaves a complete instance.
        var s = new AdLayerSettings();
        // The pattern fails both for an absent section and for one of the wrong type; the second
        // Get tells them apart for the log.
        if (settings.Get(Section) is not JsonObject ads)
        {
            if (settings.Get(Section) != null) Log.Warning($"ads: setting {Section} is not an object; ad layer defaults used");
            else Log.Warning($"ads: no {Section} settings; ad layer defaults used, every network id is empty");
            return s;
        }

        s.NetworkAAdId = Id(ads, "NetworkAAdId");
        s.NetworkBAppId = Id(ads, "NetworkBAppId");
        s.NetworkBBannerId = Id(ads, "NetworkBBannerId");
        s.NetworkBInterstitialId = Id(ads, "NetworkBInterstitialId");
        s.NetworkBRewardedVideoId = Id(ads, "NetworkBRewardedVideoId");
        s.NetworkDAdId = Id(ads, "NetworkDAdId");
        s.NetworkCSdkKey = Key(ads, "NetworkCSdkKey");

        s.AdsStatus = Bool(ads, "AdsStatus", true);
        s.NetworkDTestMode = Bool(ads, "NetworkDTestMode", false);
        // A value out of range is replaced, not clamped: 0.5 is accepted, but 0.4 gives the
        // default of 5 seconds.
        s.VideoSeconds = Number(ads, "VideoSeconds", DefaultVideoSeconds, 0.5f, 120f);
        s.CloseAfterSeconds = Number(ads, "CloseAfterSeconds", DefaultCloseAfterSeconds, 0f, 30f);
        // The lower limit is above zero because network A reloads a failed rewarded video after
        // this delay, and zero would make it retry without a pause.
        s.RetrySeconds = Number(ads, "RetrySeconds", DefaultRetrySeconds, 0.1f, 600f);
        s.FullScreenCapSeconds = Number(ads, "FullScreenCapSeconds", DefaultFullScreenCapSeconds, 0f, 3600f);
        s.FullScreenFirstSeconds = Number(ads, "FullScreenFirstSeconds", DefaultFullScreenFirstSeconds, 0f, 3600f);
        s.NetworkCRewardAmount = Number(ads, "NetworkCRewardAmount", 1f, 0f, 1e6f);
        // The '|' is refused because NetworkCSdk sends the currency as the last field of a text
        // split by that character; "Gold|5" would look like an extra field.
        if (ads["NetworkCRewardCurrency"] is JsonValue cur && cur.TryGetValue(out string? currency) && currency.Length is > 0 and <= 32 && !currency.Contains('|'))
            s.NetworkCRewardCurrency = currency;

        // A JSON null also arrives here as a C# null, so it counts as no seed and is not logged.
        if (ads["Seed"] is JsonNode seedNode)
        {
            // Parses the number's own JSON text as an integer, so 42 is taken, while 42.5, 1e3 and
            // 3000000000 (beyond int) end in the warning.
            if (seedNode is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number && int.TryParse(v.ToJsonString(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int seed)) s.Seed = seed;
            else Log.Warning("ads: setting Ads.Seed is not a whole number; a random seed is used");
        }

        if (ads["Networks"] is JsonObject nets)
        {
            foreach (var (name, node) in nets)
            {
                // The length is tested first so that name[0] exists even for an empty key. The
                // match is case-sensitive: "A" passes, "a" and "AB" are ignored.
                if (name.Length != 1 || "ABCD".IndexOf(name[0]) < 0 || node is not JsonObject kinds)
                {
                    Log.Warning($"ads: setting Ads.Networks.{name} is not a network (A, B, C or D with an object); ignored");
                    continue;
                }
                // Walks the known kinds, not the object's keys, so a kind left out gets no entry
                // and For answers with its default.
                foreach (var kind in Enum.GetValues<AdKind>())
                {
                    if (kinds[kind.ToString()] is not JsonNode kn) continue;
                    string path = $"Ads.Networks.{name}.{kind}";
                    if (kn is not JsonObject ko) { Log.Warning($"ads: setting {path} is not an object; defaults used"); continue; }
                    // Fill and LoadSeconds fall back separately: a Banner object with only Fill
                    // 0.5 is stored as 0.5 and 1.5 seconds.
                    var d = Default(kind);
                    float fill = Number(ko, "Fill", d.Fill, 0f, 1f, path);
                    float delay = Number(ko, "LoadSeconds", d.LoadSeconds, 0f, 120f, path);
                    s.Set(name[0], kind, new FillSettings(fill, delay));
                }
            }
        }
        else if (ads["Networks"] != null) Log.Warning("ads: setting Ads.Networks is not an object; default fill rates used");
        return s;
    }

    private static string Id(JsonObject o, string name)
    {
        var node = o[name];
        // TryGetValue for a string fails on a JSON number or boolean, so an unquoted 123 is
        // reported as malformed, not converted.
        if (node is JsonValue v && v.TryGetValue(out string? text) && IdPattern().IsMatch(text)) return text;
        Log.Warning(node == null
            ? $"ads: setting Ads.{name} is missing; it stays empty"
            : $"ads: setting Ads.{name} is malformed (expected up to 128 letters, digits or _.:/~-); it stays empty");
        return "";
    }

    private static string Key(JsonObject o, string name)
    {
        var node = o[name];
        if (node is JsonValue v && v.TryGetValue(out string? text) && SdkKeyPattern().IsMatch(text)) return text;
        // The value itself is a secret: only its name is logged.
        Log.Warning(node == null
            ? $"ads: setting Ads.{name} is missing; network C will not initialise"
            : $"ads: setting Ads.{name} is malformed (expected 86 letters, digits, _ or -); network C will not initialise");
        return "";
    }

    /// <summary>
    /// Takes only a JSON true or false; the quoted text "true" is logged and the fallback used.
    /// </summary>
    private static bool Bool(JsonObject o, string name, bool fallback)
    {
        var node = o[name];
        if (node == null) return fallback;
        if (node is JsonValue v && v.TryGetValue(out bool b)) return b;
        Log.Warning($"ads: setting Ads.{name} is not true or false; {(fallback ? "true" : "false")} is used");
        return fallback;
    }

    /// <summary>
    /// The path only words the warnings; the lookup uses the object and the name, so nested callers
    /// pass both the inner object and its full path.
    /// </summary>
    private static float Number(JsonObject o, string name, float fallback, float min, float max, string path = Section)
    {
        var node = o[name];
        if (node == null) return fallback;
        // Parsing with the invariant culture keeps "1.5" the same on each machine, and IsFinite
        // turns away a literal such as 1e999 that overflows to infinity.
        if (node is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number
            && double.TryParse(v.ToJsonString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double d) && double.IsFinite(d))
        {
            // The range is checked on the double, before narrowing to float, so rounding can't
            // bring an outside value back in.
            if (d >= min && d <= max) return (float)d;
            Log.Warning($"ads: setting {path}.{name} = {d.ToString(System.Globalization.CultureInfo.InvariantCulture)} is outside {min.ToString(System.Globalization.CultureInfo.InvariantCulture)}..{max.ToString(System.Globalization.CultureInfo.InvariantCulture)}; {fallback.ToString(System.Globalization.CultureInfo.InvariantCulture)} is used");
            return fallback;
        }
        Log.Warning($"ads: setting {path}.{name} is not a number; {fallback.ToString(System.Globalization.CultureInfo.InvariantCulture)} is used");
        return fallback;
    }
}
