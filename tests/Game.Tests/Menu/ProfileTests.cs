/*
 * Covers the name and avatar dialog of a first start, from the refusal of an empty name to the
 * profile being read back after a restart. The dialog opens when the `login` preference is
 * missing, so these tests leave it out where others set it. `storeName` checks the typed name,
 * saves the profile, closes the dialog and updates the display. The first-run pointer to the
 * controls is tested here too, because it has to wait for that dialog.
 */
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;
using StuntCycle.Profile;

namespace StuntCycle.Tests.Menu;

public sealed class ProfileTests
{
    /// <summary>
    /// Found again on each use, so the same property serves both the first run and the restarted
    /// one.
    /// </summary>
    private static loginScript Login => SceneObject.FindFirstOfType<loginScript>()!;
    private static TextInput Field => Login.inputField!.GetComponent<TextInput>()!;

    [Fact]
    public void TheFirstUseAsksAndAnEmptyNameIsRefusedForAMoment()
    {
        using var run = new MenuRun("ControlsHelpSeen=1").Menu();
        Assert.True(Login.loginDialogue!.ActiveSelf);
        // There are six avatars, and the first is marked before the player picks any.
        Assert.Equal(new[] { true, false, false, false, false, false }, Login.avatarHovers.Select(h => h.ActiveSelf));
        Assert.Equal("", Login.displayField!.Value); // the display before any profile
        Assert.Equal(0, Login.displayAvatar!.Index);
        Login.storeName();
        Assert.Equal(loginScript.WarningText, Login.warningText!.Value);
        // The warning is still there at 0.3 s and gone by 0.5 s, while the dialog stays open
        // throughout.
        run.Seconds(0.3f);
        Assert.Equal(loginScript.WarningText, Login.warningText.Value);
        run.Seconds(0.2f);
        Assert.Equal("", Login.warningText.Value);
        Assert.True(Login.loginDialogue.ActiveSelf);
        run.Back(); // the dialog has to be answered; the back key does not reach the menu
        Assert.False(run.View.CanQuitGame);
        Assert.True(Login.loginDialogue.ActiveSelf);
    }

    [Fact]
    public void ANameWithAvatarTwoIsKeptAcrossARestart()
    {
        // A folder with a fresh name keeps this profile apart from other runs, and giving the host
        // a folder is what lets the second run read what the first one saved.
        string dir = Path.Combine(Path.GetTempPath(), "sc-profile-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var run = new MenuRun("ControlsHelpSeen=1", dir).Menu())
            {
                Field.Value = "Mira";
                Login.avatar1(2);
                Login.storeName();
                Assert.False(Login.loginDialogue!.ActiveSelf);
                Assert.Equal("Mira", Login.displayField!.Value);
                Assert.Equal(2, Login.displayAvatar!.Index);
                // The profile is saved as part of answering, so it does not depend on the game
                // being closed properly.
                Assert.False(PreferenceStore.Current.HasUnsavedChanges);
            }
            // No preferences are preset this time, so a closed dialog and the right name can only
            // come from the folder.
            using (var again = new MenuRun("", dir).Menu())
            {
                Assert.False(Login.loginDialogue!.ActiveSelf);
                Assert.Equal("Mira", Login.displayField!.Value);
                Assert.Equal(2, Login.displayAvatar!.Index);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void ANewPlayerTypesTheNameAtOnceAndEnterAnswers()
    {
        using var run = new MenuRun("ControlsHelpSeen=1").Menu();
        run.Key(KeyCode.Return); // nothing typed yet: the warning, and the field still takes the keys
        Assert.Equal(loginScript.WarningText, Login.warningText!.Value);
        Assert.True(Login.loginDialogue!.ActiveSelf);
        // The field is never clicked: it takes the keys from the start and keeps them after the
        // warning.
        run.Host.TypeText("Anna");
        run.Frames(2);
        Assert.Equal("Anna", Field.Value);
        Assert.True(Login.loginDialogue.ActiveSelf);
        run.Key(KeyCode.Return);
        Assert.False(Login.loginDialogue.ActiveSelf);
        Assert.Equal("Anna", Prefs.GetString(loginScript.NameKey, ""));
        Assert.Equal("Anna", Login.displayField!.Value);
    }

    /// <summary>
    /// With six avatars the valid indexes are 0 to 5, so 99 and -3 fall back to 0 while 5, the last
    /// one, is kept.
    /// </summary>
    [Theory]
    [InlineData("login=1,userAvatar=99", 0)]
    [InlineData("login=1,userAvatar=-3", 0)]
    [InlineData("login=1,userAvatar=5", 5)]
    public void AStoredAvatarOutsideTheListShowsTheFirst(string prefs, int shown)
    {
        using var run = new MenuRun(prefs + ",ControlsHelpSeen=1").Menu();
        Assert.Equal(shown, Login.displayAvatar!.Index);
        Login.avatar1(42); // a button index the list does not have
        Assert.Equal(0, Login.avatarCount);
    }

    /// <summary>
    /// Control characters are dropped with nothing put in their place, so the bell and the line
    /// break vanish and AnnaB remains. Spaces are not trimmed, and a name of two spaces comes back
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("Ann\u0007a\nB", "AnnaB")]
    [InlineData("  ", "  ")]
    public void NamesLoseControlCharactersAndAreCutToTheMenuLength(string typed, string kept)
    {
        Assert.Equal(kept, loginScript.Clean(typed));
        var huge = loginScript.Clean(new string('x', 10_000));
        Assert.Equal(loginScript.MaxNameLength, huge.Length);
    }
}

/// <summary>
/// Starts with neither preference set, so the profile dialog and the controls pointer are both due,
/// and checks that the dialog comes first.
/// </summary>
public sealed class FirstRunTests
{
    [Fact]
    public void TheControlsPointerWaitsUntilTheProfileIsDone()
    {
        using (var run = new MenuRun("").Menu())
        {
            Assert.Null(Toast.Current);
            var login = SceneObject.FindFirstOfType<loginScript>()!;
            login.inputField!.GetComponent<TextInput>()!.Value = "Ida";
            login.storeName();
            run.Frames(2);
            Assert.Contains("How to play", Toast.Current);
            // The pointer is recorded as seen once it has been shown; other tests preset this key
            // to keep it away.
            Assert.Equal(1, Prefs.GetInt(StuntCycle.Menu.ControlsHelp.SeenKey, 0));
        }
    }
}
