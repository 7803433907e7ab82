using System.Numerics;
using StuntCycle.Content.Track;
using StuntCycle.Engine;
using StuntCycle.Engine.Render;

namespace StuntCycle.Scenes;

/// <summary>The scene of `--overview`: a level's whole track, framed from above at an angle.</summary>
public static class TrackOverview
{
    public const string SceneName = "TrackOverview";

    /// <summary>The track alone with a camera that frames all of it from above, at an angle.</summary>
    public static Camera Build(LevelFile level)
    {
        var track = TrackBuilder.Build(level);
        var pts = track.Ride.Points;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in pts) { min = Vector3.Min(min, p.Position); max = Vector3.Max(max, p.Position); }
        var centre = (min + max) * 0.5f;
        var camObj = new SceneObject("overviewCamera");
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.Far = 4000f;
        // From the south-west, about 55° down; pulled back until every point of the line fits the
        // picture, with a small border (16:9, the window's shape).
        var dir = Vector3.Normalize(new Vector3(-0.45f, 1.3f, -0.65f));
        var rot = MathX.LookRotation(-dir);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        float tanV = MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad) * 0.88f, tanH = tanV * 16f / 9f;
        float dist = 20f;
        foreach (var p in pts)
        {
            var o = p.Position - centre;
            float depth = Vector3.Dot(o, -dir);
            dist = MathF.Max(dist, MathF.Abs(Vector3.Dot(o, right)) / tanH - depth);
            dist = MathF.Max(dist, MathF.Abs(Vector3.Dot(o, up)) / tanV - depth);
        }
        dist += 6f;
        camObj.Transform.Position = centre + dir * dist;
        camObj.Transform.Rotation = rot;
        var scenery = track.Root.GetComponent<TrackScenery>();
        if (scenery != null)
        {
            // Push the fog back so the far end of the track stays clear in the picture.
            scenery.FogStart = dist * 0.9f;
            scenery.FogEnd = dist * 2.6f;
            scenery.Apply();
        }
        return cam;
    }
}
