using StuntCycle.Bicycle;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Menu;

// The settings pop-up: volume previews, the quality chooser, save and close.
public sealed partial class MainView
{
    public static readonly string[] QualityNames = { "Low", "Medium", "High" };

    public void OnSettingsButtonClicked()
    {
        Click();
        IsSettingsOn = true;
        PopUpOnPanel(SettingsPanel);
        SetSettingsData();
        SetCameraRotation(false);
    }

    private bool _slidersHooked;

    public void SetSettingsData()
    {
        BgMusicVolume.SetValueWithoutNotify(Prefs.GetFloat(GameUtils.BG_MUSIC_VOLUME, 0f));
        SoundVolume.SetValueWithoutNotify(Prefs.GetFloat(GameUtils.SOUND_VOLUME, 0f));
        if (!_slidersHooked)
        {
            _slidersHooked = true;
            BgMusicVolume.OnValueChanged.AddListener(_ => OnBgMusicVolumeSliderClick());
            SoundVolume.OnValueChanged.AddListener(_ => OnSoundVolumeSliderClick());
        }
        int q = Prefs.GetInt(GameUtils.QUALITY_LEVEL, 1);
        if (q is >= 0 and <= 2)
        {
            // A quality given on the command line holds for the whole run; the label still shows the stored choice.
            ApplyQuality(q);
            GraphicsText.Value = QualityNames[q];
        }
        if (CameraText != null) CameraText.Value = CameraViews.Label(CameraViews.Stored());
    }

    /// <summary>The quality the command line fixed for this run, if any.</summary>
    public static int? QualityForRun => GameContext.Current.QualityForRun;

    private static void ApplyQuality(int q)
    {
        if (QualityForRun is null) QualitySettings.Level = q;
    }

    public void OnBgMusicVolumeSliderClick() => Sound?.ChangeMusicVolume(BgMusicVolume.Value);
    public void OnSoundVolumeSliderClick() => Sound?.ChangeSoundVolume(SoundVolume.Value);

    public void OnNextGraphicsButtonClick()
    {
        Click();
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
        if (q >= 0)
        {
            ApplyQuality(q);
            Prefs.SetInt(GameUtils.QUALITY_LEVEL, q);
        }
        if (CameraText != null && CameraViews.Parse(CameraText.Value) is { } view) Prefs.SetInt(CameraViews.Key, (int)view);
        Sound?.SetBackgroundMusicVolume(BgMusicVolume.Value);
        Sound?.SetSoundVolume(SoundVolume.Value);
        Prefs.Save(); // what the player saved survives a kill
        Click();
        PopUpOffPanel(SettingsPanel);
        IsSettingsOn = false;
        if (IsLevelSelectionOn) { if (IsBicycleSelectionOn) SetCameraRotation(true); }
        else if (IsBicycleSelectionOn) SetCameraRotation(true);
        else ShowAdWidgets();
    }

    public void OnSettingsButtonCloseClick()
    {
        Click();
        PopUpOffPanel(SettingsPanel);
        IsSettingsOn = false;
        Sound?.SetPreviuosValues();
        if (IsBicycleSelectionOn) SetCameraRotation(true);
    }

    public void OnSetting()
    {
        SettingsPanel.SetActive(true);
        PlayButtonAds.SetActive(false);
    }

    public void OnSettingNo()
    {
        SettingsPanel.SetActive(false);
        PlayButtonAds.SetActive(true);
    }
}
