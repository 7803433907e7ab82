using StuntCycle.Engine;
using StuntCycle.Engine.Platform;

namespace StuntCycle.Loading;

/// <summary>
/// The consent panel of the splash scene. On the first launch it freezes the game behind the panel
/// until the player accepts; once accepted (now or on an earlier launch) it hands over to the menu.
/// </summary>
public sealed class PrivacyWork : Behaviour
{
    /// <summary>Preference key: 1 once the policy was accepted.</summary>
    public const string ConsentKey = "PrivacyPanel";
    /// <summary>Settings key holding one policy address per account name.</summary>
    public const string UrlSettingsKey = "PrivacyPolicyUrls";

    public SceneObject? EmptyObj;
    public SceneObject? PrivacyPannel;
    public AccountName SelectedAccountName;
    public string PrivacyURL = "";

    protected override void OnCreate()
    {
        EmptyObj = new SceneObject("SceneLoaderObj");
        PrivacyPannel = SceneObject;
        if (Prefs.GetInt(ConsentKey, 0) == 1)
        {
            EmptyObj.AddComponent<LoadingSplashPrivacy>();
            PrivacyPannel.SetActive(false);
        }
        else
        {
            Time.TimeScale = 0f;
            PrivacyPannel.SetActive(true);
        }
    }

    protected override void OnStart() => PrivacyURL = UrlFor(SelectedAccountName);

    /// <summary>
    /// The policy address of an account from the settings file. An account outside the table, or an
    /// address that is not a plain web address, gives an empty address and a log line.
    /// </summary>
    public static string UrlFor(AccountName account)
    {
        if (!Enum.IsDefined(account))
        {
            Log.Warning($"PrivacyWork: account {(int)account} is not one of the known accounts; no policy address");
            return "";
        }
        string url = Application.Settings.GetString($"{UrlSettingsKey}.{account}");
        if (url.Length == 0)
        {
            Log.Warning($"PrivacyWork: no policy address for {account} in the settings");
            return "";
        }
        if (Application.ResolveUrl(url, out string? why) == null || !url.StartsWith("http", StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning($"PrivacyWork: policy address {UrlSettingsKey}.{account} refused ({why ?? "not a web address"})");
            return "";
        }
        return url;
    }

    public void AcceptPrivacy()
    {
        Time.TimeScale = 1f;
        Prefs.SetInt(ConsentKey, 1);
        // Saved now: a consent lost to a crash would ask again on the next start.
        Prefs.Save();
        (EmptyObj ?? new SceneObject("SceneLoaderObj")).AddComponent<LoadingSplashPrivacy>();
        SceneObject.SetActive(false);
    }

    public void VisitWeb()
    {
        if (PrivacyURL.Length == 0)
        {
            Log.Warning("PrivacyWork: no policy address to open");
            return;
        }
        UI.MenuLinks.Open(PrivacyURL);
    }
}
