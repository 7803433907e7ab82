/*
 * Runs the settings pop-up, where the labels and sliders themselves hold the pending choices until
 * they are saved. SetSettingsData fills them from Prefs and from the current display, and keeps
 * that display as the baseline for spotting changes. Choosers only rewrite label text, while
 * sliders are heard at once through the sound manager. Saving turns the labels back into values,
 * then applies and stores them; closing goes through CloseSettings, which may first ask whether to
 * discard.
 */
using StuntCycle.Bicycle;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;

namespace StuntCycle.Menu;

// The settings pop-up: volume previews, the quality, camera and display choosers, save and close.
public sealed partial class MainView
{
    /// <summary>
    /// The index is both the stored value and the QualitySettings level, so the order matters. The
    /// two graphics choosers spell out the same names in their switches; change them together.
    /// </summary>
    public static readonly string[] QualityNames = { "Low", "Medium", "High" };
    public const string SavedText = "Settings saved";

    /// <summary>The display choosers' labels; like the quality, pending choices until saved.</summary>
    public Text? ScreenModeText, FrameCapText, VSyncText, FrameCounterText;
    /// <summary>Asked when the settings close with changes not saved.</summary>
    public DiscardChangesPrompt? DiscardPrompt;

    // What the display choosers showed when the pop-up opened: what the window had then.
    private DisplayChoice _openedDisplay;

    public void OnSettingsButtonClicked()
    {
        Click();
        IsSettingsOn = true;
        PopUpOnPanel(SettingsPanel);
        SetSettingsData();
        // The garage camera stands still behind the pop-up. Each way out has to turn it on again
        // if the garage is showing.
        SetCameraRotation(false);
    }

    /// <summary>
    /// SetSettingsData runs at menu start and again at each opening. Without this guard every run
    /// would add another pair of listeners to the sliders.
    /// </summary>
    private bool _slidersHooked;

    public void SetSettingsData()
    {
        // Setting the value without notifying keeps the load from passing through the preview
        // listeners as if the player had dragged the slider.
        BgMusicVolume.SetValueWithoutNotify(Prefs.GetFloat(GameUtils.BG_MUSIC_VOLUME, 0f));
        SoundVolume.SetValueWithoutNotify(Prefs.GetFloat(GameUtils.SOUND_VOLUME, 0f));
        if (!_slidersHooked)
        {
            _slidersHooked = true;
            BgMusicVolume.OnValueChanged.AddListener(_ => OnBgMusicVolumeSliderClick());
            SoundVolume.OnValueChanged.AddListener(_ => OnSoundVolumeSliderClick());
        }
        // With nothing stored the quality is 1, "Medium". A stored number outside 0 to 2 leaves
        // both the label and the quality level as they are.
        int q = Prefs.GetInt(GameUtils.QUALITY_LEVEL, 1);
        if (q is >= 0 and <= 2)
        {
            // A quality given on the command line holds for the whole run; the label still shows the stored choice.
            ApplyQuality(q);
            GraphicsText.Value = QualityNames[q];
        }
        if (CameraText != null) CameraText.Value = CameraViews.Label(CameraViews.Stored());
        // HasUnsavedSettings compares against this copy, and PendingDisplay falls back to it for a
        // chooser that is missing or a frame cap that cannot be parsed.
        _openedDisplay = DisplaySettings.Current();
        if (ScreenModeText != null) ScreenModeText.Value = DisplaySettings.ScreenLabel(_openedDisplay.FullScreen);
        if (FrameCapText != null) FrameCapText.Value = DisplaySettings.FrameCapLabel(_openedDisplay.FrameCap);
        if (VSyncText != null) VSyncText.Value = DisplaySettings.OnOffLabel(_openedDisplay.VSync);
        if (FrameCounterText != null) FrameCounterText.Value = DisplaySettings.OnOffLabel(_openedDisplay.FrameCounter);
    }

    /// <summary>The display settings the choosers show now.</summary>
    public DisplayChoice PendingDisplay => new(
        ScreenModeText != null ? ScreenModeText.Value == DisplaySettings.ScreenNames[1] : _openedDisplay.FullScreen,
        FrameCapText != null ? DisplaySettings.ParseFrameCap(FrameCapText.Value) ?? _openedDisplay.FrameCap : _openedDisplay.FrameCap,
        VSyncText != null ? VSyncText.Value == DisplaySettings.OnOffNames[1] : _openedDisplay.VSync,
        FrameCounterText != null ? FrameCounterText.Value == DisplaySettings.OnOffNames[1] : _openedDisplay.FrameCounter);

    /// <summary>Whether the pop-up shows anything that saving would change: a moved slider, another label.</summary>
    public bool HasUnsavedSettings
    {
        get
        {
            // The stored volume is clamped to the slider's range first: a stored 1.2 on a slider
            // ending at 1 is compared as 1, so a slider at its end does not count as moved.
            static bool Moved(Slider s, string key) =>
                MathF.Abs(s.Value - Math.Clamp(Prefs.GetFloat(key, 0f), s.MinValue, s.MaxValue)) > 1e-3f;
            if (Moved(BgMusicVolume, GameUtils.BG_MUSIC_VOLUME) || Moved(SoundVolume, GameUtils.SOUND_VOLUME)) return true;
            int q = Prefs.GetInt(GameUtils.QUALITY_LEVEL, 1);
            if (q is >= 0 and <= 2 && GraphicsText.Value != QualityNames[q]) return true;
            if (CameraText != null && CameraText.Value != CameraViews.Label(CameraViews.Stored())) return true;
            return PendingDisplay != _openedDisplay;
        }
    }

    /// <summary>A display chooser's previous (−1) or next (+1) choice.</summary>
    public void OnDisplayChoiceClick(Text? label, int by)
    {
        Click();
        if (label == null) return;
        // The frame cap has its own stepping; the screen mode steps through ScreenNames, and any
        // other label is treated as an on/off choice.
        label.Value = label == FrameCapText
            ? DisplaySettings.StepFrameCap(label.Value, by)
            : DisplaySettings.Step(label == ScreenModeText ? DisplaySettings.ScreenNames : DisplaySettings.OnOffNames, label.Value, by);
    }

    /// <summary>The quality the command line fixed for this run, if any.</summary>
    public static int? QualityForRun => GameContext.Current.QualityForRun;

    private static void ApplyQuality(int q)
    {
        // A quality from the command line wins for this run. Saving still stores the player's
        // choice, which counts once a run starts without that option.
        if (QualityForRun is null) QualitySettings.Level = q;
    }

    public void OnBgMusicVolumeSliderClick() => Sound?.ChangeMusicVolume(BgMusicVolume.Value);
    public void OnSoundVolumeSliderClick() => Sound?.ChangeSoundVolume(SoundVolume.Value);

    public void OnNextGraphicsButtonClick()
    {
        Click();
        // Wraps from "High" to "Low" and leaves an unknown label alone. Only the text changes
        // here; the quality follows on saving.
        GraphicsText.Value = GraphicsText.Value switch { "Low" => "Medium", "Medium" => "High", "High" => "Low", var other => other };
    }

    public void OnPreviousGraphicsButtonClick()
    {
        Click();
        GraphicsText.Value = GraphicsText.Value switch { "Low" => "High", "High" => "Medium", "Medium" => "Low", var other => other };
    }

    public void OnNextCameraButtonClick()
    {
        Click();
        if (CameraText != null) CameraText.Value = CameraViews.Next(CameraText.Value);
    }

    public void OnPreviousCameraButtonClick()
    {
        Click();
        if (CameraText != null) CameraText.Value = CameraViews.Previous(CameraText.Value);
    }

    public void OnSaveSettingsButtonClick()
    {
        int q = Array.IndexOf(QualityNames, GraphicsText.Value);
        // A label that is not in QualityNames gives -1, and then the stored quality stays
        // untouched.
        if (q >= 0)
        {
            ApplyQuality(q);
            Prefs.SetInt(GameUtils.QUALITY_LEVEL, q);
        }
        if (CameraText != null && CameraViews.Parse(CameraText.Value) is { } view) Prefs.SetInt(CameraViews.Key, (int)view);
        // Read once, so that what is stored and what is applied are the same choice.
        var display = PendingDisplay;
        DisplaySettings.Store(display);
        DisplaySettings.Apply(display);
        Sound?.SetBackgroundMusicVolume(BgMusicVolume.Value);
        Sound?.SetSoundVolume(SoundVolume.Value);
        Prefs.Save(); // what the player saved survives a kill
        Toast.Show(SavedText);
        Click();
        PopUpOffPanel(SettingsPanel);
        IsSettingsOn = false;
        // Over the main menu the ad widgets come back. Over the garage the camera turns again, and
        // over the level list it does so only if the garage flag is also set.
        if (IsLevelSelectionOn) { if (IsBicycleSelectionOn) SetCameraRotation(true); }
        else if (IsBicycleSelectionOn) SetCameraRotation(true);
        else ShowAdWidgets();
    }

    public void OnSettingsButtonCloseClick()
    {
        Click();
        CloseSettings(garageCamera: IsBicycleSelectionOn);
    }

    /// <summary>Closes the pop-up storing nothing; with changes not saved, only once the player says to discard them.</summary>
    private void CloseSettings(bool garageCamera)
    {
        // Kept as a local function so the prompt can run it later, after the player agrees.
        // Dragging has already changed the sound, so SetPreviuosValues is called on this path
        // instead of the volume setters used by saving.
        void Close()
        {
            PopUpOffPanel(SettingsPanel);
            IsSettingsOn = false;
            Sound?.SetPreviuosValues();
            if (garageCamera) SetCameraRotation(true);
        }
        if (DiscardPrompt != null && HasUnsavedSettings) DiscardPrompt.Ask(Close);
        else Close();
    }

    public void OnSetting()
    {
        // Switches the panel object directly, with neither the scale tween nor IsSettingsOn,
        // unlike OnSettingsButtonClicked.
        SettingsPanel.SetActive(true);
        PlayButtonAds.SetActive(false);
    }

    public void OnSettingNo()
    {
        SettingsPanel.SetActive(false);
        PlayButtonAds.SetActive(true);
    }
}
