using System.Numerics;
using StuntCycle.Bicycle;
using StuntCycle.Content.Track;
using StuntCycle.Core;
using StuntCycle.Engine;
using StuntCycle.Engine.Physics;
using StuntCycle.Engine.Render;
using StuntCycle.Level;

namespace StuntCycle.Scenes;

/// <summary>
/// The scene author of the play scene "GamePlay": every level's track and every bicycle present and
/// switched off, the ride cameras, the play screen and one <see cref="LevelManager"/> that switches
/// on the chosen pair. Built in steps, so a background load never holds a frame for long.
/// </summary>
public static class GamePlay
{
    public const string SceneName = PlayUI.GamePlayScene;
    public const int LevelCount = 20;

    /// <summary>Builds level id's track under its object; returns an error naming the file and field, or null.</summary>
    public delegate string? TrackMaker(int levelId, LevelsData track);

    /// <summary>One engine's play-scene setup and what its last build made.</summary>
    public sealed class SceneState
    {
        /// <summary>How tracks are built: the shipped level files unless a test gives its engine small tracks of its own.</summary>
        public TrackMaker? Tracks = ShippedTrack;
        public Built? Last;
    }

    /// <summary>That engine's play-scene setup, for launch code and tests before the scene is built.</summary>
    public static SceneState StateOf(StuntCycle.Engine.Engine engine) => engine.State<SceneState>();

    private static SceneState State => EngineState<SceneState>.Current;

    /// <summary>How the running engine builds its tracks.</summary>
    public static TrackMaker? Tracks => State.Tracks;

    /// <summary>Whether the play scene gets the autopilot, which rides it through the input layer like a player.</summary>
    public static bool WithAutopilot => GameContext.Current.Autopilot;
    /// <summary>The autopilot's pace (1 its usual speed; below 1 a player's, without hard pedalling).</summary>
    public static float AutopilotPace => GameContext.Current.AutopilotPace;

    /// <summary>Base push of a loose hurdle's pieces (an acceleration, given for one step).</summary>
    public const float HurdlePush = 400f;

    /// <summary>The objects a test or tool may want to reach.</summary>
    public sealed record Built(LevelManager Manager, PlayUI Ui, SceneObject[] Bicycles, SceneObject[] Levels, controlHub Hub, SceneObject MainCamera);

    /// <summary>What the running engine's last finished build made.</summary>
    public static Built? Last => State.Last;

    public static IEnumerable<float> Build()
    {
        var gm = GameManager.Instance;
        var level = gm?.SelectedLevel;

        // Sky, fog and sun come with the track when it is switched on.
        RenderSettings.Reset();

        var hub = Bicycles.CreateHub();
        yield return 0.05f;

        // The ride camera: switched on by the level manager once the bicycle stands at the start.
        var chase = ChaseCameraRig.Create("MainCamera", far: 600f);
        chase.Switcher.ctrlHub = hub.SceneObject;
        chase.Switcher.outsideControls = hub;
        var rig = chase.Root;
        rig.SetActive(false);

        var bikesRoot = new SceneObject("Bicycles");
        var bicycles = new SceneObject[Scenes.Bicycles.Count];
        for (int i = 0; i < Scenes.Bicycles.Count; i++)
        {
            bicycles[i] = CreateBicycle(i, bikesRoot, rig, hub);
            yield return 0.1f + 0.12f * (i + 1);
        }

        var levelsRoot = new SceneObject("Levels");
        var levels = new SceneObject[LevelCount];
        for (int i = 0; i < LevelCount; i++)
        {
            int id = i + 1;
            var track = new SceneObject($"Level{id}", levelsRoot);
            track.SetActive(false);
            var data = track.AddComponent<LevelsData>();
            data.Build = d => BuildTrack(id, d);
            levels[i] = track;
        }
        yield return 0.4f;

        // The chosen track is built here, still switched off, so a background load spreads its cost
        // over the loading screen's frames instead of the frame the scene opens in.
        int chosenLevel = (level?.Id ?? 0) - 1;
        if (chosenLevel >= 0 && chosenLevel < LevelCount)
            levels[chosenLevel].GetComponent<LevelsData>()!.BuildNow();
        yield return 0.65f;

        // The keys and the reverse button drive the chosen bicycle (the one the level manager switches on).
        int chosen = (gm?.SelectedBicycle?.Id ?? 0) - 1;
        var chosenCode = chosen >= 0 && chosen < bicycles.Length ? bicycles[chosen].GetComponent<bicycle_code>() : null;
        if (chosenCode != null) Bicycles.CreateKeyboard(hub, chosenCode);
        var screen = PlayScreen.Create(level, hub, chosenCode);
        // The autopilot's ride ends at a crash: it takes no retry.
        // A re-ride takes the crash as its recording did.
        screen.Ui.RetryOffered = StuntCycle.Engine.Engine.Current?.GetSystem<StuntCycle.Replay.RideRecording>()?.Feed?.Header.RetryOffered ?? !WithAutopilot;
        var overlay = new SceneObject("overlay").AddComponent<BikeOverlay>();
        overlay.Hub = hub;
        overlay.Bike = chosenCode;
        yield return 0.9f;

        // Every play is recorded from its opening; the ridden bicycle's pose marks where a re-ride parts from it.
        var recording = new SceneObject("recording").AddComponent<PlayRecording>();
        recording.Hub = hub;
        recording.Ridden = chosen >= 0 && chosen < bicycles.Length ? bicycles[chosen].Transform : null;
        if (recording.Ridden is { } ridden)
            recording.Shown = ridden.Find("Ragdoll") is { } thrown ? [ridden, thrown] : [ridden];

        // Watching a replay moves the same bodies the recording tracked, seen by the ride's camera.
        ReplayViewerPanel.Build(screen.BlackIn.Transform.Parent!.SceneObject, recording.Shown, chase.Back.Transform);

        // Last, so everything it switches on already exists when the scene opens.
        var managerObject = new SceneObject("LevelManager");
        var manager = managerObject.AddComponent<LevelManager>();
        manager.MainCamera = rig;
        manager.BicycleControls = screen.BicycleControls;
        manager.BlackIn = screen.BlackIn;
        manager.BlackOut = screen.BlackOut;
        manager.Bicycles = bicycles;
        manager.Levels = levels;

        if (WithAutopilot)
        {
            var pilotObject = new SceneObject("autopilot");
            var pilot = pilotObject.AddComponent<StuntCycle.Autopilot.Autopilot>();
            pilot.Enabled = false;
            pilot.Pace = GameContext.Current.AutopilotPace;
            pilotObject.AddComponent<PilotStart>().Pilot = pilot;
        }
        State.Last = new Built(manager, screen.Ui, bicycles, levels, hub, rig);
    }

    /// <summary>Builds a shipped level file's track; a missing or invalid file gives the reason, naming the file and the field.</summary>
    public static string? ShippedTrack(int levelId, LevelsData data)
    {
        LevelFile file;
        try { file = LevelFile.LoadShipped(levelId); }
        catch (LevelFormatException e) { return e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"{LevelFile.ShippedPath(levelId)}: {e.Message}"; }
        return FileTrack(file, data);
    }

    /// <summary>Builds a level file's track into the level's data: its start, its cameras; the fault, if it has one.</summary>
    public static string? FileTrack(LevelFile file, LevelsData data)
    {
        TrackPoints points;
        try { points = TrackBuilder.Build(file, data.SceneObject); }
        catch (LevelFormatException e) { return e.Message; }
        data.BicycleStartPoint = points.BicycleStartPoint;
        data.StartCamera = points.StartCamera;
        data.EndPointCamera = points.EndPointCamera;
        // The finish view is drawn over the ride camera, which keeps running underneath.
        var endCam = points.EndPointCamera.GetComponent<Camera>();
        if (endCam != null) { endCam.Depth = 5f; endCam.Far = 600f; }
        return null;
    }

    /// <summary>Runs the stepped build at once (a synchronous load).</summary>
    public static void BuildNow()
    {
        foreach (var _ in Build()) { }
    }

    private static string? BuildTrack(int id, LevelsData data)
    {
        var build = Tracks;
        if (build == null) return $"level {id}: no track builder is installed";
        var error = build(id, data);
        if (error != null) return error;
        // Every track gets a camera over its finish, looking back along the approach.
        if (data.EndPointCamera == null)
        {
            var end = FindTagged(data.SceneObject, Player.EndPointTag);
            if (end != null) data.EndPointCamera = EndCamera(data.SceneObject, end.Transform);
        }
        if (data.StartCamera == null && data.BicycleStartPoint != null)
        {
            var start = new SceneObject("StartCamera", data.SceneObject);
            start.AddComponent<Camera>();
            start.Transform.Position = data.BicycleStartPoint.Transform.Position + new Vector3(0f, 3f, -6f);
            start.Transform.LookAt(data.BicycleStartPoint.Transform.Position);
            start.SetActive(false);
            data.StartCamera = start;
        }
        return null;
    }

    private static SceneObject? FindTagged(SceneObject root, string tag)
    {
        if (root.Tag == tag) return root;
        foreach (var c in root.Transform.Children)
            if (FindTagged(c.SceneObject, tag) is { } hit) return hit;
        return null;
    }

    /// <summary>A camera above and ahead of the finish looking back at it, drawn over the ride camera.</summary>
    public static SceneObject EndCamera(SceneObject track, Transform end)
    {
        var cam = new SceneObject("EndPointCamera", track);
        var c = cam.AddComponent<Camera>();
        c.Depth = 5f;
        c.FieldOfView = 55f;
        c.Far = 600f;
        var forward = end.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-4f) forward = MathX.Forward;
        forward = Vector3.Normalize(forward);
        cam.Transform.Position = end.Position + forward * 7f + new Vector3(0f, 4.5f, 0f) + Vector3.Cross(MathX.Up, forward) * 3f;
        cam.Transform.LookAt(end.Position + new Vector3(0f, 0.8f, 0f));
        cam.SetActive(false);
        return cam;
    }

    private static SceneObject CreateBicycle(int index, SceneObject parent, SceneObject mainCamera, controlHub hub)
    {
        var bike = Scenes.Bicycles.Create(index, Vector3.Zero, Quaternion.Identity, hub);
        bike.SetActive(false);
        bike.Transform.SetParent(parent.Transform, worldPositionStays: true);
        var code = bike.GetComponent<bicycle_code>()!;
        var rider = bike.Transform.Find("veloMan/Stick man")?.SceneObject;

        // The referee's own ragdoll, posed like the rider: its bone tree sits where the saddle is,
        // so placing its root at the bicycle's pose puts the body where the rider was.
        var ragdoll = new SceneObject("Ragdoll", bike);
        ragdoll.SetActive(false);
        var body = Rider.CreateRagdoll("char_ragDoll", ragdoll.Transform);
        body.AddComponent<RagdollBody>();
        body.Transform.LocalPosition = bike.Transform.Find("veloMan")?.LocalPosition ?? new Vector3(0f, 1f, 0f);
        ragdoll.Layer = Layers.IgnoreRaycast;
        var hips = body.Transform.Find("root/Hips")?.SceneObject ?? body.Transform.GetChild(0).SceneObject;
        hips.AddComponent<CharacterCollision>().RagDollObejct = rider;

        var handle = new SceneObject("HandleCamera", bike);
        var hc = handle.AddComponent<Camera>();
        hc.FieldOfView = 70f; hc.Near = 0.05f; hc.Far = 600f; hc.Depth = 1f;
        handle.Transform.LocalPosition = new Vector3(0f, 1.55f, code.coll_frontWheel.Transform.LocalPosition.Z - 0.35f);
        handle.Transform.LocalRotation = MathX.Euler(10f, 0f, 0f);
        handle.SetActive(false);

        var up = new SceneObject("upCam", bike);
        var uc = up.AddComponent<Camera>();
        uc.FieldOfView = 62f; uc.Far = 600f; uc.Depth = 1f;
        up.Transform.LocalPosition = new Vector3(0f, 7f, -6f);
        up.Transform.LocalRotation = MathX.Euler(38f, 0f, 0f);
        up.SetActive(false);

        var player = bike.AddComponent<Player>();
        player.MainCamera = mainCamera;
        player.upCam = up;
        player.HandleCamera = handle;
        player.outsideControls = hub;
        player.FrontWheel = code.coll_frontWheel;
        player.RearWheel = code.coll_rearWheel;
        player.Rider = rider;
        player.Ragdoll = ragdoll;
        player.RigidBodyForce = HurdlePush;
        return bike;
    }
}
