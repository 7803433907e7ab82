using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace StuntCycle.Promo;

/// <summary>One application of the descriptor's list.</summary>
public sealed class AppItem
{
    public string? AppTitle;
    public string? IconUrl;
    public string? Id;

    public string Print() => "Title: " + AppTitle + ", icon url: " + IconUrl + ", id: " + Id;
}

/// <summary>The parsed descriptor: its version and the applications in order (entry i owns icon file i).</summary>
public class CrossPromoDescriptor
{
    public int AppsCount;
    public int Version;
    public List<AppItem> Items = new();
    /// <summary>How many entries the document listed; more than <see cref="AppsCount"/> when the list was cut at the cap.</summary>
    public int ListedCount;

    public string Print() => "Version: " + Version.ToString(CultureInfo.InvariantCulture) + ", AppsCount: " + AppsCount.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The more-apps page's descriptor: the same layout, its own cache.</summary>
public sealed class MoreAppsDescriptor : CrossPromoDescriptor { }

/// <summary>
/// Reads the descriptor format shared by every promotion component. Missing keys are defaults;
/// text that is not JSON, a list that is not an array or a value of the wrong kind is an error.
/// </summary>
public static class DescriptorFormat
{
    public const string KEY_VERSION = "Version";
    public const string KEY_APPLIST = "AppsList";
    public const string KEY_IOS = "-iOS";
    public const string KEY_ANDROID = "-Android";
    /// <summary>The desktop build reads the list published for the phone build of the same catalogue.</summary>
    public const string ListKey = KEY_APPLIST + KEY_ANDROID;

    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 16 };

    /// <summary>
    /// The descriptor, or null with the reason. Only the first <paramref name="maxEntries"/> entries
    /// are read: the rest are counted in <see cref="CrossPromoDescriptor.ListedCount"/> and never looked at.
    /// </summary>
    public static T? Parse<T>(string? json, out string? error, int maxEntries = int.MaxValue) where T : CrossPromoDescriptor, new()
    {
        error = null;
        try
        {
            if (json == null) throw new FormatException("no text");
            if (JsonNode.Parse(json, documentOptions: Options) is not JsonObject root) throw new FormatException("the descriptor is not a JSON object");
            var d = new T { Version = ReadVersion(root[KEY_VERSION]) };
            switch (root[ListKey])
            {
                case null: break;
                case JsonArray list:
                    for (int i = 0; i < list.Count && i < maxEntries; i++) d.Items.Add(ParseItem(list[i]));
                    d.ListedCount = list.Count;
                    break;
                default: throw new FormatException($"\"{ListKey}\" is not an array");
            }
            d.AppsCount = d.Items.Count;
            d.ListedCount = Math.Max(d.ListedCount, d.AppsCount);
            return d;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>One application object; its texts may be missing, but not of another kind.</summary>
    public static AppItem ParseItem(JsonNode? node)
    {
        if (node is not JsonObject o) throw new FormatException("an application entry is not a JSON object");
        return new AppItem { AppTitle = ReadText(o, "AppTitle"), IconUrl = ReadText(o, "IconUrl"), Id = ReadText(o, "Id") };
    }

    private static int ReadVersion(JsonNode? node)
    {
        if (node == null) return 0;
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i)) return i;
        throw new FormatException($"\"{KEY_VERSION}\" is not an integer");
    }

    private static string? ReadText(JsonObject o, string key)
    {
        var node = o[key];
        if (node == null) return null;
        if (node is JsonValue v && v.TryGetValue(out string? s)) return s;
        throw new FormatException($"\"{key}\" is not a text");
    }
}
