using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Menu;
using StuntCycle.Profile;

namespace Game.Tests.Menu;

public sealed class FlowTests
{
    [Fact]
    public void AFreshStartReachesThePlaySceneWithTheKeyboardAlone()
    {
        using var run = new MenuRun("");
        run.Host.LoadScene(0);
        run.Seconds(1f);
        Assert.Equal(0f, Time.TimeScale);
        run.Key(KeyCode.Return); // accept
        Assert.True(run.Host.StepUntil(() => run.Scene == "MainMenu", 4f));
        run.Seconds(0.5f);

        // the profile comes first on a fresh start
        var login = SceneObject.FindFirstOfType<loginScript>()!;
        Assert.True(login.IsDialogOpen);
        run.Key(KeyCode.Tab);   // OK → the name field (the list wraps)
        run.Key(KeyCode.Return);
        run.Host.TypeText("Rex");
        run.Frames(2);
        run.Key(KeyCode.Return);
        run.Key(KeyCode.Tab);   // the first avatar
        run.Key(KeyCode.RightArrow);
        run.Key(KeyCode.Return);
        run.Key(KeyCode.DownArrow); // OK
        run.Key(KeyCode.Return);
        Assert.False(login.IsDialogOpen);
        Assert.Equal("Rex", Prefs.GetString(loginScript.NameKey, ""));
        Assert.Equal(1, Prefs.GetInt(loginScript.AvatarKey, -1));

        run.Seconds(0.5f);
        run.Key(KeyCode.Return); // play
        run.Seconds(0.6f);
        run.Key(KeyCode.Return); // ride the first bicycle
        run.Seconds(0.6f);
        run.Key(KeyCode.Return); // play level 1
        run.Key(KeyCode.Return); // a second press changes nothing
        Assert.True(run.Host.StepUntil(() => run.Scene == MainView.PlaySceneName, 20f));
        Assert.Equal("Level1", run.Game.SelectedLevel!.Name);
        Assert.Equal("Bicycle1", run.Game.SelectedBicycle!.Name);
        Assert.Contains("OpenGarageEventLog", MenuAds.Calls);
    }
}
