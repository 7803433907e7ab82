using StuntCycle.Editor;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.Render;

namespace StuntCycle.Scenes;

/// <summary>
/// The track editor's two scenes: the editor itself, and the ride of its last valid track, from
/// which Escape comes back to the editor with the same document, selection and view.
/// </summary>
public static class EditorScene
{
    public const string SceneName = "Editor", RideSceneName = "EditorRide";

    /// <summary>Registers both scenes; the session (document, names, where Escape leaves to) is the engine's own.</summary>
    public static void Register(SceneManager scenes)
    {
        scenes.Register(SceneName, () => Build(EngineState<EditorSession>.Current));
        scenes.Register(RideSceneName, () => BuildRide(EngineState<EditorSession>.Current));
    }

    public static EditorView Build(EditorSession session)
    {
        var camObj = new SceneObject("editorCamera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 45f;
        cam.Far = 4000f;
        var view = new SceneObject("editor").AddComponent<EditorView>();
        view.Session = session;
        view.Camera = cam;
        // Opened from the menu, Escape goes back to it; a new track gets a name no saved track has.
        var engine = StuntCycle.Engine.Engine.Current;
        session.Leave ??= () => engine?.Scenes.LoadScene(MenuScene.SceneName);
        if (session.Document == null)
        {
            var store = session.Store;
            string name = "My track";
            for (int n = 2; store != null && (store.Exists(name) || store.Recovery(name) != null); n++) name = $"My track {n}";
            session.Name = name;
            session.Document = TrackDocument.New(name);
        }
        session.Ride ??= () => engine?.Scenes.LoadScene(RideSceneName);
        return view;
    }

    public static LevelRide.Setup BuildRide(EditorSession session)
    {
        var setup = LevelRide.Build(session.Document!.Valid!, 0, false);
        new SceneObject("backToEditor").AddComponent<BackToEditor>();
        return setup;
    }

    /// <summary>Escape ends the test ride and opens the editor again.</summary>
    private sealed class BackToEditor : Behaviour
    {
        protected override void OnUpdate()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) SceneObject.Engine?.Scenes.LoadScene(SceneName);
        }
    }
}
