namespace StuntCycle.Core;

/// <summary>Names of the settings and lock keys in the preference store. The coin balance key is "FreeCash".</summary>
public static class GameUtils
{
    public const string BG_MUSIC_VOLUME = "_bgMusicVolume";
    public const string SOUND_VOLUME = "_soundVolume";
    public const string STEERING_CONTROL = "_steeringControl";
    public const string ARROWS_CONTROL = "_arrowControl";
    public const string TILT_CONTROL = "_TiltControl";
    /// <summary>When the on-screen controls show in a ride: 0 automatic, 1 always, 2 never.</summary>
    public const string ONSCREEN_CONTROLS = "_onScreenControls";
    public const string QUALITY_LEVEL = "_Quality";
    public const string UPDATED_VEHICLE = "_UpdatedVehicle";
    public const string TAG_IS_LOCKED = "_isLocked";
    public const string TAG_EARNED_STARS = "_earnedStars";

    // Declared, but read by nothing, and not the economy's figures: the free-coins grant is 100
    // coins and a new player starts with 0.
    public const int VIDEO_AD_REWARD = 300;
    public const int START_CURRENCY = 100;
    public const int MAX_STARS_TO_EARN = 3;
}
