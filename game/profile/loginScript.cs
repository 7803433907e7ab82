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
        if (Input_ is { } input)
        {
            input.CharacterLimit = MaxNameLength;
            // The field takes the keys while the dialog is up, and Enter answers the dialog from there.
            input.OnEndEdit.AddListener(_ => { if (IsDialogOpen && Input.GetKeyDown(KeyCode.Return)) storeName(); });
        }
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
            // A new player types a name first.
            _focusField = Input_ != null;
        }
        foreach (var h in avatarHovers) h.SetActive(false);
        if (avatarHovers.Length > 0) avatarHovers[0].SetActive(true);
    }

    /// <summary>The menu's keyboard focus, which Tab or Down from the name field hands to the avatars.</summary>
    public MenuFocus? menuFocus;

    /// <summary>
    /// Opens the dialog over the menu to change the profile: the stored name in the field, the stored
    /// avatar picked. Saving stores both; the back key (or closing) keeps the old profile.
    /// </summary>
    public void OpenDialog()
    {
        if (loginDialogue == null || IsDialogOpen) return;
        Input_?.SetValueWithoutNotify(StoredName());
        if (avatarHovers.Length > 0) avatar1(Math.Min(StoredAvatar(avatarAll.Length), avatarHovers.Length - 1));
        warningOFF();
        loginDialogue.SetActive(true);
        MenuOverlay.Open(this);
        _focusField = Input_ != null;
        SoundManager_Click();
    }

    /// <summary>Closes a dialog opened to change the profile, storing nothing. The first one cannot be closed.</summary>
    public void CancelDialog()
    {
        if (!IsDialogOpen || Prefs.GetInt(LoginKey, 0) == 0) return;
        Input_?.Blur();
        loginDialogue!.SetActive(false);
        MenuOverlay.Close(this);
        SoundManager_Click();
    }

    /// <summary>Whether the dialog is on screen (the menu keeps its back key away from it).</summary>
    public bool IsDialogOpen => loginDialogue is { ActiveInHierarchy: true };

    public Transform? OverlayRoot => loginDialogue?.Transform;

    private bool _focusField;
    private bool _typedLastFrame;

    protected override void OnUpdate()
    {
        if (!IsDialogOpen) { MenuOverlay.Close(this); return; }
        MenuOverlay.Open(this);
        var field = Input_;
        if (_focusField && field is { IsActiveAndEnabled: true }) { _focusField = false; field.Focus(); }
        bool typing = field is { IsFocused: true };
        // Tab or Down ends typing and goes on to the avatars, at the one picked.
        if (typing && (Input.GetKeyDown(KeyCode.Tab) || Input.GetKeyDown(KeyCode.DownArrow)))
        {
            field!.Blur();
            if (avatarCount >= 0 && avatarCount < avatarAll.Length && avatarAll[avatarCount].GetComponent<Selectable>() is { } pick)
                menuFocus?.FocusOn(pick);
            typing = true; // this key is spent
        }
        // The first dialog has no way round it; a change of profile closes on the back key unsaved.
        // The press that ends typing only ends typing.
        bool endedTyping = typing || _typedLastFrame;
        _typedLastFrame = field is { IsFocused: true };
        if (MenuKeys.TakeBack() && !endedTyping) CancelDialog();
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
