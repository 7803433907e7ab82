/*
 * Plays the ride scene through a PlayRig and checks what the back camera sees while the bicycle is
 * held by a rail, crashes or falls off the deck. Each test passes Rig a callback that changes the
 * track, gets the ride back 4.5 s in with the wanted view set, then steers through the hub and
 * projects world points with InView. The camera is reached through camSwitcher.Instance, so a rig
 * must exist before the camera helpers are used.
 */
using System.Numerics;
using StuntCycle.Bicycle;
using StuntCycle.Content.Track;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.Render;
using StuntCycle.Level;

namespace StuntCycle.Tests.Level;

/// <summary>The ride camera in the play scene, as a player sees it: against a rail, through a crash, down a fall.</summary>
public sealed class CameraInPlayTests
{
    /// <summary>The fixture deck with its ride line down the middle and a rail along its right edge.</summary>
    private static void RailAndLine(SceneObject root)
    {
        var ride = root.AddComponent<TrackRide>();
        // 201 points, 2 m apart, run straight from z = 0 to z = 400.
        for (int i = 0; i <= 200; i++) ride.Points.Add(new RidePoint(new Vector3(0f, 0f, i * 2f), i * 2f, 20f, RideMark.None, 12f));
        // Spans z = 10 to 70 with its inner face at x = 2.05, so a bicycle put at z = 20 has rail
        // well ahead of it.
        PlayRig.Box(root, "rail", new Vector3(2.2f, 0.5f, 40f), new Vector3(0.3f, 1f, 60f));
    }

    /// <summary>
    /// The view is set before the wait, so the camera has settled into it when the test starts. The
    /// caller disposes the rig.
    /// </summary>
    private static PlayRig Rig(CameraView view, Action<SceneObject>? track)
    {
        var r = new PlayRig(level: 2, bicycle: 1, track: track);
        camSwitcher.Instance!.view = view;
        r.Seconds(4.5f);
        return r;
    }

    private static float CameraHeading() => camSwitcher.Instance!.backCamera!.Transform.EulerAngles.Y;

    /// <summary>
    /// The depth test is needed because a point behind the camera can also project into the 0 to 1
    /// range. Only the point is tested, not whether something hides it.
    /// </summary>
    private static bool InView(Camera cam, Vector3 p)
    {
        var v = cam.WorldToViewportPoint(p);
        return v.Z > cam.Near && v.X is >= 0f and <= 1f && v.Y is >= 0f and <= 1f;
    }

    [Theory]
    [InlineData(CameraView.Near, true)]
    [InlineData(CameraView.Far, true)]
    [InlineData(CameraView.Classic, false)]
    public void PedallingIntoARailDoesNotTurnTheViewToFaceIt(CameraView view, bool alongTheTrack)
    {
        using var r = Rig(view, RailAndLine);
        // Up to the rail, nose turned 60° toward it, then pedalling gently on against it.
        var at = new Vector3(1.2f, PlayRig.StartPoint.Y, 20f);
        var turn = MathX.Euler(0f, 60f, 0f);
        // Transform and body get the same pose, so neither carries on from the old one.
        r.Bike.Transform.Position = at;
        r.Bike.Transform.Rotation = turn;
        r.Body.Position = at;
        r.Body.Rotation = turn;
        r.Body.Velocity = Vector3.Zero;
        r.Seconds(4f, () => r.Hub.Vertical = 0.4f);
        Assert.True(r.Bike.Transform.Position.Z < 30f, "the bicycle stays pinned at the rail");
        Assert.InRange(MathX.Wrap180(r.Bike.Transform.EulerAngles.Y), 45f, 75f); // still facing it
        // Wrapped before Abs, so a heading of 350° counts as 10° off the track.
        float heading = MathF.Abs(MathX.Wrap180(CameraHeading()));
        if (alongTheTrack) Assert.InRange(heading, 0f, 12f);
        else Assert.InRange(heading, 40f, 80f); // the plain chase turns with the nose
        Assert.True(InView(camSwitcher.Instance!.backCamera!, r.Bike.Transform.Position + Vector3.UnitY * 0.7f));
    }

    [Theory]
    [InlineData(CameraView.Near)]
    [InlineData(CameraView.Far)]
    public void TheThrownRiderStaysInViewForTwoSecondsAfterACrash(CameraView view)
    {
        using var r = Rig(view, RailAndLine);
        r.Seconds(1.5f, () => r.Hub.Vertical = 1f);
        r.Body.Velocity = r.Bike.Transform.Forward * 9f;
        r.Player.CrashCycle();
        var hips = r.Player.Ragdoll!.Transform.Find("char_ragDoll/root/Hips")!;
        var cam = camSwitcher.Instance!.backCamera!;
        var start = hips.Position;
        int seen = 0, frames = 0;
        r.Seconds(2f, () => { frames++; if (InView(cam, hips.Position)) seen++; });
        // Without a real throw, a ragdoll lying still would pass the view check for nothing.
        Assert.True(Vector3.Distance(start, hips.Position) > 3f, "the rider was thrown");
        Assert.Equal(frames, seen);
    }

    /// <summary>A deck that ends 30 m on, the fall-off volume a few metres under it and the ground far below.</summary>
    private static void Cliff(SceneObject root)
    {
        // ToList copies the children first, since destroying one changes the collection being
        // walked.
        foreach (var t in root.Transform.Children.ToList()) if (t.SceneObject.Name == "deck") SceneObject.DestroyImmediate(t.SceneObject);
        PlayRig.Box(root, "shortDeck", new Vector3(0f, -0.5f, 10f), new Vector3(4f, 1f, 40f));
        // Reaches from y = -12 to -6, and the ground's top is at -60, so the fall goes on long
        // after the trigger.
        PlayRig.Trigger(root, Player.GameOverTag, new Vector3(0f, -9f, 30f), new Vector3(300f, 6f, 300f));
        PlayRig.Box(root, "ground", new Vector3(0f, -60.5f, 30f), new Vector3(400f, 1f, 400f));
    }

    [Theory]
    [InlineData(CameraView.Near, true)]
    [InlineData(CameraView.Far, true)]
    [InlineData(CameraView.Classic, false)]
    public void RidingOffTheEndKeepsTheFallingRiderInViewForTwoSeconds(CameraView view, bool kept)
    {
        using var r = Rig(view, Cliff);
        var cam = camSwitcher.Instance!.backCamera!;
        // The switcher being disabled is the sign that the fall-off volume was reached.
        bool Fallen() => !camSwitcher.Instance!.Enabled;
        r.Host.StepUntil(() => { r.Hub.Vertical = 1f; return Fallen(); }, 15f, PlayRig.Dt);
        Assert.True(Fallen(), "the bicycle reached the fall-off volume");
        r.Hub.Vertical = 0f;
        var from = r.Bike.Transform.Position;
        int seen = 0, frames = 0;
        r.Seconds(2f, () => { frames++; if (InView(cam, r.Bike.Transform.Position + Vector3.UnitY * 0.7f)) seen++; });
        Assert.True(from.Y - r.Bike.Transform.Position.Y > 10f, "the rider went on falling");
        if (kept) Assert.Equal(frames, seen);
        else Assert.True(seen < frames, "the frozen plain chase loses the rider");
    }
}
