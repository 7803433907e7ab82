using System.Diagnostics;
using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Physics;
using StuntCycle.Engine.Render;
using StuntCycle.Level.Track;

namespace StuntCycle.Content.Track;

/// <summary>
/// Turns a level file into a track: a deck that runs piece after piece from the start pad to the
/// finish arch, high over the scenery, with rails, obstacles, triggers, cameras and the ride line.
/// Static parts are merged into a few meshes; moving ones keep their own.
/// </summary>
public static partial class TrackBuilder
{
    /// <summary>Height of the start deck above the world's origin; the ground lies the level's depth below it.</summary>
    public const float DeckHeight = 40f;
    /// <summary>Height of the bicycle's origin over the deck when its tyres touch it.</summary>
    public const float BikeOriginHeight = 0.6f;
    public const float StartPadLength = 16f, FinishPadLength = 18f;
    public const float RailHeight = 0.75f;
    public const float DeckThickness = 0.6f;
    /// <summary>Decks at least this wide get guard rails unless the piece says otherwise.</summary>
    public const float RailWidth = 2.5f;
    /// <summary>
    /// Beyond this many metres a guard rail is under a pixel thick: its tubes may bend in coarser
    /// steps and it keeps only every other post, all of it already fading into the fog.
    /// </summary>
    public const float FarRailDistance = 90f;

    /// <summary>Builds a level under parent (null: a root object). The track is built active; the caller may switch it off.</summary>
    public static TrackPoints Build(LevelFile level, SceneObject? parent = null)
    {
        var clock = Stopwatch.StartNew();
        var b = new Builder(level, parent);
        TrackPoints points;
        try { points = b.Run(); }
        catch
        {
            // A piece that cannot be laid leaves nothing half built behind.
            b.Discard();
            throw;
        }
        return new TrackPoints
        {
            Root = points.Root, BicycleStartPoint = points.BicycleStartPoint, StartCamera = points.StartCamera,
            EndPoint = points.EndPoint, EndPointCamera = points.EndPointCamera, CheckPoints = points.CheckPoints,
            Ride = points.Ride, BuildMilliseconds = clock.Elapsed.TotalMilliseconds,
        };
    }

    /// <summary>Loads and builds a shipped level (1..20).</summary>
    public static TrackPoints BuildShipped(int level, SceneObject? parent = null) => Build(LevelFile.LoadShipped(level), parent);

    /// <summary>One cross-section of the deck: centre of the top surface, heading, slope, bank, width.</summary>
    internal struct Section
    {
        public Vector3 P;
        public float Yaw, Slope, Bank, Width, Lateral;
        /// <summary>Tyre grip of the deck laid up to this section.</summary>
        public float Grip;
        public bool Rails;
        public Vector3 F, R, U;

        public void Frame()
        {
            float yr = Yaw * MathX.Deg2Rad;
            var flat = new Vector3(MathF.Sin(yr), 0f, MathF.Cos(yr));
            F = Vector3.Normalize(flat + new Vector3(0f, Slope, 0f));
            var r0 = Vector3.Normalize(Vector3.Cross(MathX.Up, F));
            var u0 = Vector3.Cross(F, r0);
            float br = Bank * MathX.Deg2Rad;
            U = Vector3.Normalize(u0 * MathF.Cos(br) + r0 * MathF.Sin(br));
            R = Vector3.Normalize(Vector3.Cross(U, F));
        }

        public Quaternion Rotation => MathX.LookRotation(F, U);
    }
}
