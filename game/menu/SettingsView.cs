using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;

namespace StuntCycle.Menu;

/// <summary>
/// The controls panel: the on-screen control scheme (steering wheel, arrow buttons or tilt) with a
/// glow on the current one, and volume sliders that store each change at once.
/// </summary>
public sealed class SettingsView : Behaviour, IMenuOverlay
{
    public Text? currency;
    public SceneObject? videoCoinsRewardedMsg;
    public SceneObject? videoNotAvailableMsg;
    public SceneObject? settingsPanel;
    public SceneObject? steeringWheelGlow;
    public SceneObject? arrowButtonsGlow;
    public SceneObject? joyStickGlow;
    public Slider? bgMusicVolume;
    public Slider? soundVolume;
    /// <summary>The settings pop-up's own volume sliders, under this panel: while it is open both show one value.</summary>
    public Slider? sharedMusicVolume;
    public Slider? sharedSoundVolume;

    /// <summary>
    /// SetDefaults is public and may run again; a second pair of listeners would send each slider
    /// change twice.
    /// </summary>
    private bool _hooked;

    public Transform? OverlayRoot => settingsPanel?.Transform ?? Transform;

    protected override void OnEnable() => MenuOverlay.Open(this);
    protected override void OnDisable() => MenuOverlay.Close(this);

    protected override void OnStart()
    {
        if (currency != null) currency.Value = GameManager.Instance.Currency.ToString(System.Globalization.CultureInfo.InvariantCulture);
        SetDefaults();
    }

    public void SetDefaults()
    {
        bgMusicVolume?.SetValueWithoutNotify(Prefs.GetFloat(GameUtils.BG_MUSIC_VOLUME, 1f));
        soundVolume?.SetValueWithoutNotify(Prefs.GetFloat(GameUtils.SOUND_VOLUME, 1f));
        // Opened over the settings pop-up, the volumes are the ones it shows, moved but not yet saved too.
        if (SharedShowing)
        {
            if (sharedMusicVolume != null) bgMusicVolume?.SetValueWithoutNotify(sharedMusicVolume.Value);
            if (sharedSoundVolume != null) soundVolume?.SetValueWithoutNotify(sharedSoundVolume.Value);
        }
        if (!_hooked)
        {
            _hooked = true;
            bgMusicVolume?.OnValueChanged.AddListener(_ => OnBgMusicVolumeSliderClick());
            soundVolume?.OnValueChanged.AddListener(_ => OnSoundVolumeSliderClick());
        }
        if (Prefs.GetInt(GameUtils.STEERING_CONTROL, 0) == 1) steeringWheelGlow?.SetActive(true);
        else if (Prefs.GetInt(GameUtils.ARROWS_CONTROL, 0) == 1) arrowButtonsGlow?.SetActive(true);
        else if (Prefs.GetInt(GameUtils.TILT_CONTROL, 0) == 1) joyStickGlow?.SetActive(true);
    }

    public void OnBgMusicVolumeSliderClick()
    {
        if (bgMusicVolume == null) return;
        SoundManager.Instance?.SetBackgroundMusicVolume(bgMusicVolume.Value);
        if (SharedShowing && sharedMusicVolume != null) sharedMusicVolume.Value = bgMusicVolume.Value;
    }

    public void OnSoundVolumeSliderClick()
    {
        if (soundVolume == null) return;
        SoundManager.Instance?.SetSoundVolume(soundVolume.Value);
        if (SharedShowing && sharedSoundVolume != null) sharedSoundVolume.Value = soundVolume.Value;
    }

    private static bool SharedShowing => MainView.Current is { IsSettingsOn: true };

    public void OnSteeringWheelButtonClick() => Choose(steeringWheelGlow, GameUtils.STEERING_CONTROL);
    public void OnArrowControlButtonClick() => Choose(arrowButtonsGlow, GameUtils.ARROWS_CONTROL);
    public void OnTiltButtonClick() => Choose(joyStickGlow, GameUtils.TILT_CONTROL);

    /// <summary>
    /// Glows are matched by reference and flags by key, so one scheme stays chosen: picking the
    /// arrows writes tilt 0, steering 0, arrows 1. All three are written because SetDefaults would
    /// otherwise find an older flag first.
    /// </summary>
    private void Choose(SceneObject? glow, string key)
    {
        steeringWheelGlow?.SetActive(glow == steeringWheelGlow);
        arrowButtonsGlow?.SetActive(glow == arrowButtonsGlow);
        joyStickGlow?.SetActive(glow == joyStickGlow);
        SoundManager.Instance?.PlayButtonClickSound();
        Prefs.SetInt(GameUtils.TILT_CONTROL, key == GameUtils.TILT_CONTROL ? 1 : 0);
        Prefs.SetInt(GameUtils.STEERING_CONTROL, key == GameUtils.STEERING_CONTROL ? 1 : 0);
        Prefs.SetInt(GameUtils.ARROWS_CONTROL, key == GameUtils.ARROWS_CONTROL ? 1 : 0);
        Prefs.Save();
    }

    /// <summary>
    /// OnUpdate calls this for the back key too, so both ways out clear IsSettingsOn and save.
    /// </summary>
    public void OnBackButtonClicked()
    {
        GameManager.Instance.LogDebug("QuitNo Clicked");
        SoundManager.Instance?.PlayButtonClickSound();
        GameManager.Instance.IsSettingsOn = false;
        Prefs.Save(); // the volumes stored while the panel was open
        settingsPanel?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        // Consumed here: the menu behind does not also act on this press.
        if (MenuKeys.TakeBack()) OnBackButtonClicked();
    }
}
