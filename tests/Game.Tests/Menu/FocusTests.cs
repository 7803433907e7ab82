using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;
using StuntCycle.Menu;

namespace StuntCycle.Tests.Menu;

public sealed class FocusTests
{
    private static MenuFocus Focus => SceneObject.FindFirstOfType<MenuFocus>()!;
    private static string FocusedName => Focus.Focused?.SceneObject.Name ?? "(none)";

    [Fact]
    public void TheKeyboardAloneWalksFromTheMainMenuToAChosenLevel()
    {
        using var run = new MenuRun("login=1,ControlsHelpSeen=1,Level2_isLocked=0").Menu();
        var v = run.View;
        Assert.Equal("PlayButton", FocusedName);
        run.Key(KeyCode.Return);
        Assert.True(v.IsBicycleSelectionOn);
        run.Seconds(0.6f);
        Assert.Equal("BicyclePlayButton", FocusedName);
        run.Key(KeyCode.RightArrow); // over to the right arrow of the garage...
        Assert.Equal("RightArrow", FocusedName);
        run.Key(KeyCode.Space);
        Assert.Equal(1, v.SelectedIndex);
        Assert.Equal("RightArrow", FocusedName);
        run.Key(KeyCode.Space);
        run.Key(KeyCode.Space);
        run.Key(KeyCode.Space);
        Assert.Equal(0, v.SelectedIndex);
        run.Key(KeyCode.DownArrow);
        Assert.Equal("BicyclePlayButton", FocusedName);
        run.Key(KeyCode.Return);
        Assert.True(v.IsLevelSelectionOn);
        run.Seconds(0.6f);
        Assert.Equal("PlayButton", FocusedName);
        for (int i = 0; i < 6 && FocusedName != "Level2"; i++) run.Key(KeyCode.LeftArrow);
        for (int i = 0; i < 6 && FocusedName != "Level2"; i++) run.Key(KeyCode.UpArrow);
        Assert.Equal("Level2", FocusedName);
        run.Key(KeyCode.Return);
        Assert.Equal("Level2", run.Game.SelectedLevel!.Name);
        Assert.True(Focus.KeyboardMode);
    }

    [Fact]
    public void TheArrowsScrollTheLevelListPastTheLockedLevels()
    {
        using var run = new MenuRun().Menu(); // a fresh install: only level 1 is open
        var v = run.View;
        v.OnMainMenuPlayButtonClicked();
        run.Seconds(0.6f);
        v.OnBicycleSelectionPlayClicked();
        run.Seconds(0.6f);
        for (int i = 0; i < 6 && FocusedName != "Level1"; i++) run.Key(KeyCode.LeftArrow);
        Assert.Equal("Level1", FocusedName);
        var list = v.LevelsPanel.Transform.Find("LevelList")!.SceneObject.GetComponent<ScrollView>()!;
        Assert.True(list.MaxScroll > 0f);
        bool InView(int level)
        {
            var r = v.Levels[level - 1].GetComponent<RectTransform>()!.WorldRect;
            var view = list.RectTransform.WorldRect;
            return r.YMin >= view.YMin && r.YMax <= view.YMax;
        }
        Assert.False(InView(20));
        for (int i = 0; i < 6 && list.ScrollPosition < list.MaxScroll; i++) run.Key(KeyCode.DownArrow);
        Assert.True(InView(20));
        Assert.Equal("Level1", FocusedName); // the focus stays on what can be played
        Assert.False(Focus.Ring!.Enabled); // and its ring is not drawn outside the list
        for (int i = 0; i < 6 && list.ScrollPosition > 0f; i++) run.Key(KeyCode.UpArrow);
        Assert.True(InView(1));
        Assert.Equal("Level1", FocusedName);
        Assert.True(Focus.Ring.Enabled);
        Assert.Equal("Level1", run.Game.SelectedLevel!.Name);
    }

    [Fact]
    public void KeysAndClicksStayInsideAPopUp()
    {
        using var run = new MenuRun().Menu();
        var v = run.View;
        var play = run.ButtonIn(v.MainMenuPanel, "PlayButton");
        v.OnBackClicked(0);
        run.Seconds(0.5f);
        Assert.Equal("NoButton", FocusedName);
        var seen = new HashSet<string>();
        for (int i = 0; i < 5; i++) { run.Key(KeyCode.Tab); seen.Add(FocusedName); }
        Assert.Equal(new HashSet<string> { "YesButton", "NoButton" }, seen);

        run.ClickAt(play); // under the dialog
        Assert.False(v.IsBicycleSelectionOn);
        Assert.True(v.IsQuitOn);

        run.Key(KeyCode.Tab);
        if (FocusedName != "NoButton") run.Key(KeyCode.Tab);
        run.Key(KeyCode.Return);
        Assert.False(v.IsQuitOn);
        Assert.False(v.IsBicycleSelectionOn);
        Assert.False(run.Host.Engine.QuitRequested);
        run.Seconds(0.5f);
        Assert.Equal("PlayButton", FocusedName); // back where it was
    }

    [Fact]
    public void TheMouseClicksButtonsAndHidesTheFocusUntilTheNextKey()
    {
        using var run = new MenuRun().Menu();
        var v = run.View;
        run.ClickAt(run.ButtonIn(v.MainMenuPanel, "PlayButton"));
        Assert.True(v.IsBicycleSelectionOn);
        Assert.False(Focus.KeyboardMode);
        run.Seconds(0.6f);
        run.Key(KeyCode.DownArrow); // the first key only shows the focus
        Assert.True(Focus.KeyboardMode);
        Assert.Equal("BicyclePlayButton", FocusedName);
    }

    [Fact]
    public void TheGamepadMovesWithTheStickPressesWithAAndGoesBackWithB()
    {
        using var run = new MenuRun().Menu();
        var v = run.View;
        run.Key(MenuKeys.GamepadA);
        Assert.True(v.IsBicycleSelectionOn);
        run.Seconds(0.6f);
        run.Host.SetGamepadAxis(GamepadAxis.LeftX, 1f);
        run.Frames(2);
        run.Host.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        run.Frames(2);
        Assert.Equal("RightArrow", FocusedName);
        run.Key(MenuKeys.GamepadB);
        Assert.False(v.IsBicycleSelectionOn);
    }

    [Fact]
    public void ASliderTakesLeftAndRightWhenFocused()
    {
        using var run = new MenuRun().Menu();
        var v = run.View;
        v.OnSettingsButtonClicked();
        run.Seconds(0.5f);
        for (int i = 0; i < 10 && FocusedName != "MusicSlider"; i++) run.Key(KeyCode.Tab);
        Assert.Equal("MusicSlider", FocusedName);
        run.Key(KeyCode.LeftArrow);
        var s = v.BgMusicVolume;
        Assert.Equal(s.MaxValue - (s.MaxValue - s.MinValue) / MenuFocus.SliderSteps, s.Value, 3);
        Assert.Equal("MusicSlider", FocusedName);
    }

    [Fact]
    public void TheArrowsReachEveryRowOfTheSettings()
    {
        using var run = new MenuRun().Menu();
        run.View.OnSettingsButtonClicked();
        run.Seconds(0.5f);
        Assert.Equal("SaveButton", FocusedName);
        var up = new List<string>();
        for (int i = 0; i < 6; i++) { run.Key(KeyCode.UpArrow); up.Add(FocusedName); }
        Assert.Equal(new[] { "KeysButton", "NextCamera", "NextGraphics", "EffectsSlider", "MusicSlider", "CloseButton" }, up);
        var down = new List<string>();
        for (int i = 0; i < 6; i++) { run.Key(KeyCode.DownArrow); down.Add(FocusedName); }
        Assert.Equal(new[] { "MusicSlider", "EffectsSlider", "NextGraphics", "NextCamera", "KeysButton", "SaveButton" }, down);
        run.Key(KeyCode.UpArrow);
        run.Key(KeyCode.UpArrow);
        run.Key(KeyCode.UpArrow);
        run.Key(KeyCode.LeftArrow);
        Assert.Equal("PreviousGraphics", FocusedName);
        run.Key(KeyCode.DownArrow);
        Assert.Equal("PreviousCamera", FocusedName);
        run.Key(KeyCode.DownArrow);
        Assert.Equal("KeysButton", FocusedName);
        run.Key(KeyCode.DownArrow);
        run.Key(KeyCode.LeftArrow);
        Assert.Equal("ControlsButton", FocusedName);
    }

    [Fact]
    public void TypingANameDoesNotMoveTheFocus()
    {
        using var run = new MenuRun("ControlsHelpSeen=1").Menu();
        var before = FocusedName;
        run.Host.TypeText("Ada Wd"); // the dialog's field has the keys from the start
        run.Frames(2);
        Assert.Equal(before, FocusedName);
        var field = SceneObject.FindFirstOfType<StuntCycle.Profile.loginScript>()!.inputField!.GetComponent<TextInput>()!;
        Assert.Equal("Ada Wd", field.Value);
        run.Key(KeyCode.Tab); // stays with the field while it has the keys
        Assert.Equal(before, FocusedName);
        Assert.True(field.IsFocused);
        run.Key(KeyCode.Tab);
        Assert.Equal(before, FocusedName);
        run.Key(KeyCode.Escape); // ends typing and goes no further
        Assert.False(field.IsFocused);
        Assert.Equal("Ada Wd", field.Value);
        Assert.True(field.SceneObject.ActiveInHierarchy);
    }
}
