using System.Numerics;

namespace StuntCycle.Editor;

/// <summary>
/// What the editor keeps while the author rides the track and comes back: the document with its
/// undo history, where it is saved, the selected piece and the orbit camera's view. One per engine.
/// </summary>
public sealed class EditorSession
{
    public TrackDocument? Document;
    /// <summary>The track's name in the player's folder; what Save writes.</summary>
    public string Name = "My track";
    /// <summary>The data folder the player's tracks live under; empty when the run has none.</summary>
    public string DataDir = "";
    public int Selected;
    public float Yaw = -40f, Pitch = 35f, Distance = 120f;
    public Vector3 Target;
    /// <summary>True until the camera has framed the track once; a view the author set is kept after.</summary>
    public bool FrameOnOpen = true;
    /// <summary>The ride of the last valid track, set by the scene author.</summary>
    public Action? Ride;
    /// <summary>Where Escape in the editor goes (the menu, or quitting a direct start).</summary>
    public Action? Leave;
    /// <summary>The last word shown under the buttons: saved, nothing to redo…</summary>
    public string Status = "";

    public TrackStore? Store => DataDir.Length == 0 ? null : new TrackStore(DataDir);
}
