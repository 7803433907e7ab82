using System.Numerics;
using System.Text.Json.Nodes;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;
using StuntCycle.Promo;
using StuntCycle.Scenes;

namespace StuntCycle.Tests.Promo;

/// <summary>
/// One run of the program on a data folder that outlives it: a headless host, the promo settings,
/// the log lines and the addresses the store buttons opened.
/// </summary>
internal sealed class PromoRun : IDisposable
{
    public const string OwnId = "org.stuntcycle.game";
    public const string StorePrefix = "https://store.example.com/app?id=";

    public readonly HeadlessHost Host;
    public readonly List<string> Lines = new();

    public PromoRun(string dataDir)
    {
        Host = new HeadlessHost(new HostOptions { DataDir = dataDir, LogToFile = false });
        Application.Settings = new BuildSettings(new JsonObject
        {
            ["PackageId"] = OwnId,
            ["promo"] = new JsonObject { ["storePagePrefix"] = StorePrefix },
        });
        Log.Message += OnLog;
        Host.Engine.Scenes.Register("Promo", () => StuntCycle.Engine.UI.Canvas.Create("Canvas"));
        Host.LoadScene("Promo");
    }

    private void OnLog(LogLevel level, string message) { lock (Lines) Lines.Add(message); }

    public bool Logged(string text) { lock (Lines) return Lines.Any(l => l.Contains(text)); }
    public int Count(string text) { lock (Lines) return Lines.Count(l => l.Contains(text)); }

    public SceneObject Root => SceneObject.Find("Canvas")!;

    public T Panel<T>(string url, Func<SceneObject, T> attach, bool logOn = true, float timeout = PromoLimits.DefaultTimeoutSeconds) where T : PromoFeed
    {
        var panel = UiBuilder.Element(Root, "Panel" + Root.Transform.ChildCount, new Vector2(380f, 460f));
        var h = attach(panel.SceneObject);
        h.configFileUrl = url;
        h.logOn = logOn;
        h.timeoutSeconds = timeout;
        return h;
    }

    // The game's own request timeout: a busy machine can take seconds to serve a large descriptor.
    public SelfCrossPromotionHandler CrossPanel(string url, float timeout = PromoLimits.DefaultTimeoutSeconds) => Panel(url, Promotions.AttachCrossPromotion, timeout: timeout);

    /// <summary>
    /// Steps frames until every given component is idle. Downloads take real time: while every busy
    /// component waits on background work, the test waits for that work to end instead of spinning.
    /// </summary>
    public void Settle(params PromoFeed[] feeds)
    {
        Host.StepFrames(2);
        StepUntil(() => feeds.All(f => f.Idle), feeds);
        Host.StepFrames(2);
    }

    /// <summary>Steps frames until the condition holds, waiting on the components' background work between frames.</summary>
    public void StepUntil(Func<bool> condition, params PromoFeed[] feeds) => StepUntil(() => Host.Step(), condition, feeds);

    /// <summary>Runs <paramref name="step"/> until the condition holds, between steps waiting on the busy components' background work.</summary>
    public static void StepUntil(Action step, Func<bool> condition, params PromoFeed[] feeds)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            var left = until - DateTime.UtcNow;
            Assert.True(left > TimeSpan.Zero, "the promotion components never came to rest");
            var busy = feeds.Length > 0 ? feeds.Where(f => !f.Idle).ToArray() : Feeds();
            var waits = busy.Select(f => f.Waiting).ToArray();
            if (busy.Length > 0 && waits.All(t => t is { IsCompleted: false })) Task.WaitAny(waits!, left);
            step();
        }
    }

    private static PromoFeed[] Feeds() => SceneObject.FindAllOfType<PromoFeed>().Where(f => !f.Idle).ToArray();

    /// <summary>Clicks the panel's button (as a pointer would) and returns the addresses it opened.</summary>
    public List<string> Click(Button? b)
    {
        int before = Host.OpenedLinks.Count;
        Assert.NotNull(b);
        b!.OnPointerClick(new PointerEventData());
        return Host.OpenedLinks.Skip(before).ToList();
    }

    public void Dispose()
    {
        Log.Message -= OnLog;
        Host.Dispose();
    }
}

/// <summary>A data folder for several runs, removed at the end.</summary>
internal sealed class DataFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sc-promo-" + Guid.NewGuid().ToString("N"));
    public DataFolder() { Directory.CreateDirectory(Path); }
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public byte[]? Bytes(string name) => System.IO.File.Exists(File(name)) ? System.IO.File.ReadAllBytes(File(name)) : null;
    public void Dispose() { try { Directory.Delete(Path, recursive: true); } catch (IOException) { } }
}

/// <summary>Descriptors as the publisher writes them.</summary>
internal static class Descriptors
{
    public static string Of(int version, params (string Title, string Icon, string Id)[] apps) =>
        new JsonObject
        {
            ["Version"] = version,
            ["AppsList-Android"] = new JsonArray(apps.Select(a => (JsonNode)new JsonObject { ["AppTitle"] = a.Title, ["IconUrl"] = a.Icon, ["Id"] = a.Id }).ToArray()),
        }.ToJsonString();
}
