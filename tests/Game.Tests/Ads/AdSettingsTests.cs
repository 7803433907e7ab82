/*
 * Checks how the ad settings are read from JSON: a bad value is named in a log line and replaced
 * by a default or left empty, while the text of an SDK key stays out of the log. Some tests go
 * through Read, which spoils one key of a good settings object and calls AdLayerSettings.From
 * directly. One test loads two real files through BuildSettings, and the others start a whole
 * AdsFixture to see what the networks do with the result. Log.Message is a static event, so a
 * listener added here has to be removed again in a finally block.
 */
using System.Text.Json.Nodes;
using StuntCycle.Ads;
using StuntCycle.Ads.Layer;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Tests.Ads;

public sealed class AdSettingsTests
{
    /// <summary>
    /// Starts from a complete, valid Ads section and applies the edit last, so a complaint in Lines
    /// comes from the edited key. The list fills while From runs, which is why the listener goes on
    /// before that call.
    /// </summary>
    private static (AdLayerSettings Read, List<string> Lines) Read(Action<JsonObject> edit)
    {
        var ads = AdsFixture.AdsSettings(0.5f, 1f, edit);
        var lines = new List<string>();
        void OnLog(LogLevel _, string m) => lines.Add(m);
        Log.Message += OnLog;
        try { return (AdLayerSettings.From(new BuildSettings(new JsonObject { ["Ads"] = ads })), lines); }
        finally { Log.Message -= OnLog; }
    }

    [Theory]
    [InlineData("NetworkAAdId", null, "ads: setting Ads.NetworkAAdId is missing; it stays empty")]
    [InlineData("NetworkBAppId", "has spaces; and more", "ads: setting Ads.NetworkBAppId is malformed (expected up to 128 letters, digits or _.:/~-); it stays empty")]
    [InlineData("NetworkDAdId", 42, "ads: setting Ads.NetworkDAdId is malformed (expected up to 128 letters, digits or _.:/~-); it stays empty")]
    public void AMissingOrMalformedIdIsNamedInTheLogAndLeftEmpty(string name, object? value, string line)
    {
        // A null row removes the key and tests "missing"; other values are stored with their own
        // JSON type, so 42 arrives as a number where text is expected.
        var (s, lines) = Read(a => { if (value == null) a.Remove(name); else a[name] = JsonValue.Create(value); });
        Assert.Contains(line, lines);
        // The setting's name doubles as the name of a public field on AdLayerSettings, so renaming
        // that field breaks this lookup.
        Assert.Equal("", (string)typeof(AdLayerSettings).GetField(name)!.GetValue(s)!);
        Assert.Equal("b-banner", s.NetworkBBannerId); // the others are kept
    }

    [Theory]
    [InlineData("Networks.B.Interstitial.Fill", 1.5, "ads: setting Ads.Networks.B.Interstitial.Fill = 1.5 is outside 0..1; 0.8 is used")]
    [InlineData("Networks.C.Rewarded.Fill", -0.1, "ads: setting Ads.Networks.C.Rewarded.Fill = -0.1 is outside 0..1; 0.8 is used")]
    [InlineData("Networks.A.Banner.LoadSeconds", "soon", "ads: setting Ads.Networks.A.Banner.LoadSeconds is not a number; 1.5 is used")]
    [InlineData("VideoSeconds", -5, "ads: setting Ads.VideoSeconds = -5 is outside 0.5..120; 5 is used")]
    [InlineData("CloseAfterSeconds", "x", "ads: setting Ads.CloseAfterSeconds is not a number; 3 is used")]
    [InlineData("AdsStatus", "maybe", "ads: setting Ads.AdsStatus is not true or false; true is used")]
    [InlineData("Seed", 1.5, "ads: setting Ads.Seed is not a whole number; a random seed is used")]
    [InlineData("NetworkDTestMode", "yes", "ads: setting Ads.NetworkDTestMode is not true or false; false is used")]
    [InlineData("NetworkDTestMode", 1, "ads: setting Ads.NetworkDTestMode is not true or false; false is used")]
    public void AnOutOfRangeOrMalformedNumberIsNamedInTheLogAndGetsItsDefault(string path, object value, string line)
    {
        // Walks to the parent object and replaces the last part: "Networks.B.Interstitial.Fill"
        // steps through three objects and sets Fill, while "Seed" has no parents and is set on the
        // section itself.
        var (s, lines) = Read(a =>
        {
            var parts = path.Split('.');
            JsonObject o = a;
            foreach (var p in parts[..^1]) o = (JsonObject)o[p]!;
            o[parts[^1]] = JsonValue.Create(value);
        });
        Assert.Contains(line, lines);
        // These checks run for each row, whichever key it spoils. They can, because 5 is both the
        // fixture's VideoSeconds and its default, and the fixture leaves AdsStatus and
        // NetworkDTestMode unset.
        Assert.InRange(s.For('B', AdKind.Interstitial).Fill, 0f, 1f);
        Assert.InRange(s.For('C', AdKind.Rewarded).Fill, 0f, 1f);
        Assert.Equal(5f, s.VideoSeconds);
        Assert.True(s.AdsStatus);
        Assert.False(s.NetworkDTestMode);
    }

    [Fact]
    public void ASettingsFileRefusedForOneAbsurdValueNamesItsKeyButNeverItsContent()
    {
        var dir = Path.Combine(Path.GetTempPath(), "sc-adsettings-" + Guid.NewGuid().ToString("N"));
        var lines = new List<string>();
        // The unique folder name picks out this test's lines from whatever else is logged through
        // the static event meanwhile.
        void OnLog(LogLevel _, string m) { if (m.Contains(dir, StringComparison.Ordinal)) lock (lines) lines.Add(m); }
        Log.Message += OnLog;
        try
        {
            Directory.CreateDirectory(dir);
            string shipped = Path.Combine(dir, "shipped.json"), over = Path.Combine(dir, "settings.json");
            File.WriteAllText(shipped, new JsonObject { ["Ads"] = new JsonObject { ["NetworkCSdkKey"] = AdsFixture.SdkKey } }.ToJsonString());
            // A 10 MB key, past what a settings file may be.
            string secret = "Zq" + new string('k', 10 << 20);
            // AdsStatus = false is a sound value beside the oversized one. Reading true at the end
            // proves that the whole override file was dropped, not just its key.
            File.WriteAllText(over, new JsonObject { ["Ads"] = new JsonObject { ["AdsStatus"] = false, ["NetworkCSdkKey"] = secret } }.ToJsonString());

            var read = AdLayerSettings.From(BuildSettings.Load(shipped, over));

            var line = Assert.Single(lines);
            Assert.Contains("the value of Ads.NetworkCSdkKey alone is larger than 65536 bytes", line);
            Assert.DoesNotContain("Zqkkkk", line);
            Assert.EndsWith("ignored", line);
            Assert.Equal(AdsFixture.SdkKey, read.NetworkCSdkKey);   // the shipped key stands
            Assert.True(read.AdsStatus);
        }
        finally
        {
            Log.Message -= OnLog;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void AMalformedSdkKeyIsNamedButNeverWrittenAndNetworkCStaysOff()
    {
        const string secret = "SECRET-KEY-VALUE-abc";
        // The value has 20 characters, all of them permitted, so its length alone makes it
        // malformed; the fixture's good key has 2 + 40 + 1 + 43 = 86.
        using var f = new AdsFixture(edit: a => a["NetworkCSdkKey"] = secret);
        Assert.Contains("ads: setting Ads.NetworkCSdkKey is malformed (expected 86 letters, digits, _ or -); network C will not initialise", f.Lines);
        Assert.DoesNotContain(f.Lines, l => l.Contains(secret, StringComparison.Ordinal));
        Assert.False(f.Layer.C.Initialized);
        Assert.Contains("INITFAILED|invalid SDK key", f.Lines);

        // Its requests still hand on along the chain.
        f.Ads.ShowNetworkCInterstitialAd();
        f.Frame();
        Assert.Equal("Ap", f.OnScreen);
    }

    [Fact]
    public void AGoodKeyNeverReachesTheLogEither()
    {
        using var f = new AdsFixture();
        Assert.True(f.Layer.C.Initialized);
        Assert.DoesNotContain(f.Lines, l => l.Contains(AdsFixture.SdkKey, StringComparison.Ordinal) || l.Contains("a-key", StringComparison.Ordinal));
    }

    [Fact]
    public void NoAdsSectionAtAllStillRunsTheGameWithEveryNetworkIdle()
    {
        // Clear empties the section, so each id, rate and delay has to come from a default.
        using var f = new AdsFixture(edit: a => a.Clear());
        f.Ads.MainMenu_Ads();
        f.Ads.FreeCash();
        f.Frame(3);
        Assert.Null(f.Layer.FullScreen);
        Assert.Contains("The game ID value is not set. A valid game ID is required to initialize network D ads.", f.Lines);
    }

    [Fact]
    public void TheSameSeedGivesTheSameFills()
    {
        // Each run builds a new fixture with the same Seed of 7. A fill of 0.5 leaves each load to
        // chance, and retrying after 0.2 s instead of 30 packs many draws into three seconds, so
        // LoadsStarted differs as soon as the draws do.
        string Run()
        {
            using var f = new AdsFixture(fill: 0.5f, edit: a => a["RetrySeconds"] = 0.2);
            f.Seconds(3f);
            return $"{f.Layer.A.IsInterstitialReady()} {f.Layer.A.IsRewardedVideoAvailable()} {f.Layer.C.HasPreloadedInterstitial()} {f.Layer.D.IsReady("video")} {NetworkBAds.instance!.interstitial!.IsLoaded()} {f.Layer.LoadsStarted}";
        }
        Assert.Equal(Run(), Run());
    }
}
