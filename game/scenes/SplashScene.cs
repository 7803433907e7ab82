using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.UI;
using StuntCycle.Loading;
using StuntCycle.Menu;
using Color = StuntCycle.Engine.Color;

namespace StuntCycle.Scenes;

/// <summary>
/// The first scene: the game's name over the garage stage with a turning bicycle, and on the first
/// launch the privacy panel. It also makes the objects that live for the whole run.
/// </summary>
public static class SplashScene
{
    public const string SceneName = "Splash";
    public const string GameName = "StuntCycle";
    public const float TurnDegreesPerSecond = 18f;
    /// <summary>Settings key naming the publishing account whose policy the panel opens.</summary>
    public const string AccountSettingsKey = "PrivacyAccount";

    public const string PrivacyHeading = "Your privacy";
    public const string PrivacyBody =
        "We use a few details about your device to show ads and to learn how the game is played. " +
        "Please read our privacy policy; by pressing Accept you agree to it.";

    public static void Build()
    {
        CoreObjects.Create();
        var target = GarageStage.BuildSet();
        var cam = GarageStage.BuildCamera(target);
        cam.FieldOfView = 42f;
        var bike = GarageStage.DisplayBicycle(0);
        bike.AddComponent<Turntable>().DegreesPerSecond = TurnDegreesPerSecond;

        var canvas = Canvas.Create("SplashCanvas");
        canvas.SceneObject.AddComponent<CanvasFit>();
        var title = UiBuilder.Label(canvas.SceneObject, "Title", GameName, 190f, TextAlign.MiddleCenter, UiTheme.Coin, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(1600f, 240f), new Vector2(0f, -70f));
        title.ShadowColor = new Color(0.08f, 0.1f, 0.16f, 0.7f);
        title.ShadowOffset = new Vector2(6f, -8f);
        var tag = UiBuilder.Label(canvas.SceneObject, "Tagline", "Stunts on impossible tracks", 46f, TextAlign.MiddleCenter, UiTheme.TextLight, bold: true);
        tag.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(1400f, 70f), new Vector2(0f, -300f));
        tag.ShadowColor = UiTheme.TextShadow;

        // The consent panel: shown and frozen behind on the first launch only (the component decides).
        var panel = UiBuilder.Element(canvas.SceneObject, "PrivacyPanel").Stretch();
        panel.SceneObject.AddComponent<Image>().Color = UiTheme.Backdrop;
        var box = UiBuilder.Panel(panel.SceneObject, "Dialog", new Vector2(1120f, 620f));
        box.RectTransform.AnchoredPosition = new Vector2(0f, -60f);
        var head = UiBuilder.Label(box.SceneObject, "Heading", PrivacyHeading, UiTheme.HeadingSize + 10f, TextAlign.MiddleCenter, bold: true);
        head.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(1000f, 90f), new Vector2(0f, -40f));
        var body = UiBuilder.Label(box.SceneObject, "Body", PrivacyBody, UiTheme.BodySize + 2f, TextAlign.UpperLeft);
        body.Wrap = true;
        body.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(960f, 240f), new Vector2(0f, -150f));
        var work = panel.SceneObject.AddComponent<PrivacyWork>();
        work.SelectedAccountName = ConfiguredAccount();
        var read = UiBuilder.Button(box.SceneObject, "PolicyButton", "Privacy policy", ButtonStyle.Secondary, new Vector2(420f, 110f));
        read.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(420f, 110f), new Vector2(-240f, 60f));
        read.OnClick.AddListener(work.VisitWeb);
        var accept = UiBuilder.Button(box.SceneObject, "AcceptButton", "Accept", ButtonStyle.Success, new Vector2(420f, 110f), IconKind.Check);
        accept.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(420f, 110f), new Vector2(240f, 60f));
        accept.OnClick.AddListener(work.AcceptPrivacy);
        accept.SceneObject.AddComponent<MenuFocusDefault>();

        var keys = new SceneObject("SplashKeys");
        var focus = keys.AddComponent<MenuFocus>();
        focus.Scope = () => panel.SceneObject.ActiveSelf ? panel.Transform : null;
        focus.Ring = MenuScene.FocusRing();
        keys.AddComponent<SplashKeys>();
    }

    /// <summary>The account from the settings file, by name or number; None when absent.</summary>
    public static AccountName ConfiguredAccount()
    {
        string s = Application.Settings.GetString(AccountSettingsKey);
        if (s.Length == 0) return AccountName.None;
        if (int.TryParse(s, out int n)) return (AccountName)n; // checked against the table when used
        if (Enum.TryParse(s, ignoreCase: false, out AccountName a)) return a;
        Log.Warning($"{AccountSettingsKey} '{s}' in the settings is not an account name");
        return (AccountName)(-1);
    }
}

/// <summary>Escape on the splash ends the program, as it does on the menu's bare main screen.</summary>
public sealed class SplashKeys : Behaviour
{
    protected override void OnUpdate()
    {
        if (MenuKeys.TakeBack()) Application.Quit();
    }
}

/// <summary>Turns its object about the world's vertical axis.</summary>
public sealed class Turntable : Behaviour
{
    public float DegreesPerSecond = 18f;

    protected override void OnUpdate() => Transform.Rotate(new Vector3(0f, DegreesPerSecond * Time.DeltaTime, 0f), worldSpace: true);
}
