using StuntCycle.Core;
using StuntCycle.Engine;

namespace StuntCycle.Level;

/// <summary>
/// The level data on a track object: where the bicycle starts (and first respawns) and the camera
/// of the finish. The track's pieces may be built the moment the track is first switched on.
/// </summary>
public sealed class LevelsData : Behaviour
{
    public static LevelsData? Instance => Registered<LevelsData>.Current.Value;

    public SceneObject? StartCamera;
    public SceneObject? BicycleStartPoint;
    public SceneObject? EndPointCamera;

    /// <summary>
    /// Builds the track's pieces under its object and sets the three points; run when the track is
    /// first switched on, so a play scene with twenty tracks opens quickly. Returns an error text
    /// naming what was wrong, or null.
    /// </summary>
    public Func<LevelsData, string?>? Build;

    /// <summary>Why the track could not be built, or null.</summary>
    [NotCloned] public string? BuildError;

    protected override void OnCreate()
    {
        BuildNow();
        if (BuildError == null && BicycleStartPoint == null) BuildError = $"{Name}: the track has no start point";
        SceneSingleton.Claim(this);
    }

    /// <summary>Builds the track's pieces now (once); the play scene may do this before the track is switched on.</summary>
    public void BuildNow()
    {
        if (Build != null)
        {
            var build = Build;
            Build = null;
            // Whatever goes wrong in a build, the play scene takes its clean way out rather than
            // opening with half a track.
            try { BuildError = build(this); }
            catch (Exception e)
            {
                Log.Error($"{Name}: building the track failed: {e}");
                BuildError = $"{Name}: {e.Message}";
            }
        }
    }

    protected override void OnDestroy()
    {
        SceneSingleton.Release(this);
    }
}
