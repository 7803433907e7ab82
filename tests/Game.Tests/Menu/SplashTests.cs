/*
 * Plays the splash scene from launch to main menu, then checks the privacy panel's policy
 * addresses. Without stored consent, time stands still until AcceptPrivacy stores it; with
 * consent, the menu follows by itself. The string given to MenuRun seeds the preferences, scene 0
 * is the splash, and run.Scene names the scene now loaded.
 */
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Loading;

namespace StuntCycle.Tests.Menu;

public sealed class SplashTests
{
    [Fact]
    public void TheFirstLaunchWaitsFrozenForConsentThenTheMenuFollowsThreeSecondsLater()
    {
        using var run = new MenuRun("");
        run.Host.LoadScene(0);
        // Longer than the three seconds the splash takes by itself, so still being here shows that
        // it waits for the player.
        run.Seconds(5f);
        var panel = SceneObject.FindFirstOfType<PrivacyWork>()!;
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal("Splash", run.Scene);
        Assert.NotNull(StuntCycle.Core.GameManager.Instance);
        Assert.NotNull(StuntCycle.Core.SoundManager.Instance);

        panel.AcceptPrivacy();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1, Prefs.GetInt(PrivacyWork.ConsentKey, 0));
        Assert.False(PreferenceStore.Current.HasUnsavedChanges);
        Assert.False(panel.SceneObject.ActiveSelf);
        // 2.9 s and then 0.2 s more bracket the three seconds, counted from the acceptance: the
        // five frozen seconds do not count.
        run.Seconds(2.9f);
        Assert.Equal("Splash", run.Scene);
        run.Seconds(0.2f);
        Assert.Equal("MainMenu", run.Scene);
    }

    [Fact]
    public void ALaterLaunchShowsNoPanelAndMovesOnAfterThreeSeconds()
    {
        using var run = new MenuRun("PrivacyPanel=1");
        run.Host.LoadScene(0);
        run.Frames(1);
        Assert.Null(SceneObject.FindFirstOfType<PrivacyWork>());
        Assert.Equal(1f, Time.TimeScale);
        run.Seconds(2.9f);
        Assert.Equal("Splash", run.Scene);
        run.Seconds(0.2f);
        Assert.Equal("MainMenu", run.Scene);
    }

    [Theory]
    [InlineData(AccountName.None, "https://stuntcycle.example/privacy/")]
    [InlineData(AccountName.Fynwold, "https://stuntcycle.example/privacy/fynwold")]
    [InlineData((AccountName)6, "")]
    [InlineData((AccountName)(-1), "")]
    public void EachAccountOpensItsOwnPolicyAndOneOutsideTheTableNone(AccountName account, string expected)
    {
        using var run = new MenuRun("");
        var opened = run.Host.OpenedLinks;
        {
            var o = new SceneObject("Panel");
            // Inactive until the account is set, so that the component starts with the chosen
            // account and not the default.
            o.SetActive(false);
            var w = o.AddComponent<PrivacyWork>();
            w.SelectedAccountName = account;
            o.SetActive(true);
            run.Frames(1);
            Assert.Equal(expected, w.PrivacyURL);
            w.VisitWeb();
            // An empty address must open nothing at all, not an empty link.
            Assert.Equal(expected.Length == 0 ? Array.Empty<string>() : new[] { expected }, opened);
            Assert.True(o.ActiveSelf); // the panel stays up
        }
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("https://stuntcycle.example/a b")]
    public void APolicyAddressThatIsNotAPlainWebAddressIsRefused(string url)
    {
        using var run = new MenuRun("");
        // Changed in the live settings, so UrlFor has to judge the address as it looks it up. The
        // third case has a good scheme and host and fails on its space.
        Application.Settings.Root["PrivacyPolicyUrls"]!["QX"] = url;
        Assert.Equal("", PrivacyWork.UrlFor(AccountName.QX));
    }
}
