using System.Text;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;
using StuntCycle.Menu;

namespace StuntCycle.Profile;

/// <summary>The profile dialog: a name and a picture, asked for on first use and shown afterwards.</summary>
public sealed class loginScript : Behaviour, IMenuOverlay
{
    public const string LoginKey = "login", NameKey = "playerName", AvatarKey = "userAvatar";
    public const string WarningText = "Please enter name...";
    public const int MaxNameLength = 24;

    public SceneObject? loginDialogue;
    public SceneObject? userNameDialogue;
    public string userName = "";
    public SceneObject? inputField;
    public AvatarPicture? displayAvatar;
    public Text? displayField;
    public SceneObject[] avatarAll = Array.Empty<SceneObject>();
    public SceneObject[] avatarHovers = Array.Empty<SceneObject>();
    public int avatarCount;
    public Text? warningText;

    private TextInput? Input_ => inputField?.GetComponent<TextInput>();

    protected override void OnCreate()
    {
        if (Prefs.GetInt(LoginKey, 0) != 0)
        {
            loginDialogue?.SetActive(false);
            if (displayField != null) displayField.Value = StoredName();
            ShowAvatar(displayAvatar, avatarAll, StoredAvatar(avatarAll.Length));
        }
        else
        {
            loginDialogue?.SetActive(true);
            MenuOverlay.Open(this);
            if (Input_ is { } input)
            {
                input.CharacterLimit = MaxNameLength;
                // A new player types a name first: the field takes the keys at once, and Enter answers the dialog.
                input.OnEndEdit.AddListener(_ => { if (IsDialogOpen && Input.GetKeyDown(KeyCode.Return)) storeName(); });
                _focusField = true;
            }
        }
        foreach (var h in avatarHovers) h.SetActive(false);
        if (avatarHovers.Length > 0) avatarHovers[0].SetActive(true);
    }

    /// <summary>Whether the dialog is on screen (the menu keeps its back key away from it).</summary>
    public bool IsDialogOpen => loginDialogue is { ActiveInHierarchy: true };

    public Transform? OverlayRoot => loginDialogue?.Transform;

    private bool _focusField;

    protected override void OnUpdate()
    {
        if (!IsDialogOpen) { MenuOverlay.Close(this); return; }
        MenuOverlay.Open(this);
        if (_focusField && Input_ is { IsActiveAndEnabled: true } field) { _focusField = false; field.Focus(); }
        // The dialog has no way round it: the back key only ends typing (the field does that itself).
        MenuKeys.TakeBack();
    }

    protected override void OnDisable() => MenuOverlay.Close(this);

    public void avatar1(int temp)
    {
        if (temp < 0 || temp >= avatarHovers.Length) { Log.Warning($"loginScript: no avatar {temp}"); return; }
        foreach (var h in avatarHovers) h.SetActive(false);
        avatarHovers[temp].SetActive(true);
        avatarCount = temp;
    }

    public void storeName()
    {
        string typed = Clean(Input_?.Value ?? "");
        if (typed.Length == 0)
        {
            if (warningText != null) warningText.Value = WarningText;
            Invoke(nameof(warningOFF), 0.4f);
            _focusField = true; // back to typing, from the next frame so this Enter is not seen twice
            return;
        }
        userName = typed;
        if (displayField != null) displayField.Value = userName;
        Prefs.SetString(NameKey, userName);
        okAvatarDialogue();
    }

    public void okAvatarDialogue()
    {
        Prefs.SetInt(AvatarKey, avatarCount);
        loginDialogue?.SetActive(false);
        ShowAvatar(displayAvatar, avatarAll, StoredAvatar(avatarAll.Length));
        Prefs.SetInt(LoginKey, 1);
        Prefs.Save(); // the profile outlives a kill right after it was made
        SoundManager_Click();
    }

    public void warningOFF()
    {
        if (warningText != null) warningText.Value = "";
    }

    private static void SoundManager_Click() => Core.SoundManager.Instance?.PlayButtonClickSound();

    /// <summary>A name as shown and stored: control characters dropped, cut to the longest name the menu shows.</summary>
    public static string Clean(string name)
    {
        var sb = new StringBuilder(Math.Min(name.Length, MaxNameLength));
        foreach (var r in name.EnumerateRunes())
        {
            if (Rune.IsControl(r) || r.Value == 0xFFFD) continue;
            if (sb.Length + r.Utf16SequenceLength > MaxNameLength) break;
            sb.Append(r.ToString());
        }
        return sb.ToString();
    }

    internal static string StoredName() => Clean(Prefs.GetString(NameKey, ""));

    /// <summary>The stored avatar index, or 0 when it is outside the list.</summary>
    internal static int StoredAvatar(int count)
    {
        int i = Prefs.GetInt(AvatarKey, 0);
        if (i >= 0 && i < count) return i;
        if (count > 0) Log.Warning($"profile: stored avatar {i} is not one of the {count}; showing the first");
        return 0;
    }

    internal static void ShowAvatar(AvatarPicture? display, SceneObject[] all, int index)
    {
        if (display == null || index < 0 || index >= all.Length) return;
        if (all[index].GetComponentInChildren<AvatarPicture>(includeInactive: true) is { } pic) display.Index = pic.Index;
    }
}

/// <summary>A profile display: the stored name and picture.</summary>
public sealed class user_Pref : Behaviour
{
    public SceneObject[] avatarAll = Array.Empty<SceneObject>();
    public AvatarPicture? displayAvatar;
    public Text? displayField;

    protected override void OnStart() => Refresh();

    protected override void OnEnable() { if (OnStartDone) Refresh(); }

    private bool OnStartDone;

    public void Refresh()
    {
        OnStartDone = true;
        if (displayField != null) displayField.Value = loginScript.StoredName();
        loginScript.ShowAvatar(displayAvatar, avatarAll, avatarAll.Length == 0 ? 0 : loginScript.StoredAvatar(avatarAll.Length));
    }
}
