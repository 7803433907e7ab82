/*
 * Runs the track editor as one behaviour: every frame it reads keys and pointer, moves the orbit
 * camera, then lets Refresh compare the document with what is on screen. Edits from buttons, keys
 * and text entries change the TrackDocument first and then pass through Changed, which sets the
 * status and writes the recovery copy; they do not draw anything themselves. Refresh rebuilds the
 * 3D track when the last valid text differs from the built one, and repaints the panel when the
 * document version or the selection differs from the shown one. Document, selection and camera
 * view live in the EditorSession, so they outlast this object. OnStart has to run first, since it
 * supplies the document and creates the widgets that everything else uses.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using StuntCycle.Content.Track;
using StuntCycle.Engine;
using StuntCycle.Engine.Platform;
using StuntCycle.Engine.Render;
using StuntCycle.Engine.UI;
using StuntCycle.UI;

namespace StuntCycle.Editor;

/// <summary>
/// The editor on screen: the last valid track in 3D under an orbit camera, the chain of pieces on the
/// right, the selected piece's fields below it with − and + for each, and the buttons. What the
/// loader says of a change that cannot be built is shown on the piece it names, while the track
/// last built stays in view.
/// </summary>
public sealed class EditorView : Behaviour
{
    public const int ListRows = 8;
    /// <summary>
    /// Both are in canvas units on a 1920 wide layout, which is why Orbit divides PanelWidth by
    /// 1920 to find the panel's edge in pixels.
    /// </summary>
    private const float PanelWidth = 700f, RowHeight = 52f;
    /// <summary>The fields every kind takes besides its own, as the file names them.</summary>
    private static readonly string[] CommonFields = ["width", "speed"];

    public EditorSession Session { get; set; } = new();
    public Camera? Camera { get; set; }

    private SceneObject? _track;
    /// <summary>
    /// Setting _shownVersion to -1 asks Refresh for a repaint when neither the document nor the
    /// selection has changed, for example when only the status text has.
    /// </summary>
    private int _builtVersion = -1, _shownVersion = -1, _shownSelected = -1;
    /// <summary>
    /// The text the track on screen was built from. Comparing text instead of versions spares a
    /// rebuild for edits that leave the last valid track as it was.
    /// </summary>
    private string? _builtText;
    /// <summary>
    /// A fixed pool of ListRows buttons: row i stands for piece _listTop + i, so scrolling relabels
    /// rows and creates none.
    /// </summary>
    private readonly List<(Button Button, Text Label)> _rows = [];
    private readonly List<(Text Label, TextInput Entry, Button Minus, Button Plus)> _fields = [];
    /// <summary>A field's entry had the keys last frame: Enter that ends typing must not start a ride.</summary>
    private bool _typing;
    /// <summary>
    /// The field name behind each row of _fields, refilled by ShowFields. Nudge and Typed get a row
    /// number and look the name up here, so the two must stay in step.
    /// </summary>
    private string[] _fieldNames = [];
    private Text? _title, _error, _status, _kind;
    private int _listTop;

    /// <summary>The root of the track on screen: the last valid state, built.</summary>
    public SceneObject? ShownTrack => _track;

    /// <summary>Milliseconds the last rebuild of the 3D track took (parse to shown).</summary>
    public double LastRebuildMs { get; private set; }

    private TrackDocument Doc => Session.Document!;

    protected override void OnStart()
    {
        // A document already in the session is kept, so coming back from a ride finds the same
        // pieces and undo history.
        Session.Document ??= TrackDocument.New(Session.Name);
        BuildPanel();
        Refresh();
    }

    private void BuildPanel()
    {
        var canvas = Canvas.Create("EditorCanvas", 5);
        canvas.SceneObject.Transform.SetParent(SceneObject.Transform, false);
        var root = canvas.SceneObject;
        var panel = UiBuilder.Element(root, "Panel");
        panel.AnchorMin = new Vector2(1f, 0f); panel.AnchorMax = new Vector2(1f, 1f); panel.Pivot = new Vector2(1f, 0.5f);
        panel.SizeDelta = new Vector2(PanelWidth, 0f);
        var bg = panel.SceneObject.AddComponent<Image>();
        bg.Color = UiTheme.PanelTop; bg.GradientBottom = UiTheme.PanelBottom;
        var p = panel.SceneObject;

        _title = Place(UiBuilder.Label(p, "Title", "", 40f, TextAlign.MiddleLeft, UiTheme.Coin, bold: true), 20f, -16f, PanelWidth - 40f, 56f);
        for (int i = 0; i < ListRows; i++)
        {
            // The listener needs its own copy: a for loop has one shared variable, and by the time
            // of a click it would be ListRows for every row. _listTop, in contrast, is meant to be
            // read at the click, so the row selects whatever piece it shows then.
            int row = i;
            var b = UiBuilder.Button(p, $"Piece{i}", " ", ButtonStyle.Dark, new Vector2(PanelWidth - 40f, RowHeight - 6f));
            Place(b.RectTransform, 20f, -80f - i * RowHeight);
            var label = b.SceneObject.GetComponentInChildren<Text>()!;
            label.Alignment = TextAlign.MiddleLeft;
            b.OnClick.AddListener(() => Select(_listTop + row));
            _rows.Add((b, label));
        }
        // The y values count down from the panel's top edge: with 8 rows of 52 the list ends at
        // -496, and this row of buttons starts at -504.
        float y = -80f - ListRows * RowHeight - 8f;
        string[] names = ["Insert", "Delete", "Up", "Down", "Undo", "Redo"];
        // Matched to names by index, so both arrays must keep the same order; index 1, Delete,
        // also gets the danger style.
        Action[] actions = [InsertAfter, DeleteSelected, () => MoveSelected(-1), () => MoveSelected(1), Undo, Redo];
        for (int i = 0; i < names.Length; i++)
        {
            var b = UiBuilder.Button(p, names[i] + "Button", names[i], i == 1 ? ButtonStyle.Danger : ButtonStyle.Secondary, new Vector2(103f, 56f));
            Place(b.RectTransform, 20f + i * 111f, y);
            b.OnClick.AddListener(actions[i]);
        }
        y -= 66f;
        _kind = Place(UiBuilder.Label(p, "Kind", "", 32f, TextAlign.MiddleLeft, UiTheme.TextLight, bold: true), 20f, y, 300f, 48f);
        var prevKind = UiBuilder.Button(p, "PrevKind", "<", ButtonStyle.Secondary, new Vector2(60f, 48f));
        Place(prevKind.RectTransform, 330f, y);
        prevKind.OnClick.AddListener(() => CycleKind(-1));
        var nextKind = UiBuilder.Button(p, "NextKind", ">", ButtonStyle.Secondary, new Vector2(60f, 48f));
        Place(nextKind.RectTransform, 400f, y);
        nextKind.OnClick.AddListener(() => CycleKind(1));
        y -= 56f;
        // Six rows are made once and reused for every kind; ShowFields cuts the list of names to
        // this count and hides the rows left over.
        for (int i = 0; i < 6; i++)
        {
            int field = i;
            var label = Place(UiBuilder.Label(p, $"Field{i}", "", 30f, TextAlign.MiddleLeft, UiTheme.TextLight), 20f, y - i * 52f, 200f, 46f);
            var entry = UiBuilder.TextInput(p, $"Entry{i}", "(default)", new Vector2(230f, 46f));
            Place(entry.RectTransform, 225f, y - i * 52f);
            entry.CharacterLimit = 24;
            entry.OnEndEdit.AddListener(text => Typed(field, text));
            var minus = UiBuilder.Button(p, $"Minus{i}", "-", ButtonStyle.Secondary, new Vector2(90f, 46f));
            Place(minus.RectTransform, 470f, y - i * 52f);
            minus.OnClick.AddListener(() => Nudge(field, -1));
            var plus = UiBuilder.Button(p, $"Plus{i}", "+", ButtonStyle.Secondary, new Vector2(90f, 46f));
            Place(plus.RectTransform, 570f, y - i * 52f);
            plus.OnClick.AddListener(() => Nudge(field, 1));
            _fields.Add((label, entry, minus, plus));
        }
        var save = UiBuilder.Button(p, "SaveButton", "Save", ButtonStyle.Success, new Vector2(200f, 64f));
        save.RectTransform.Place(new Vector2(0f, 0f), new Vector2(200f, 64f), new Vector2(20f, 20f));
        save.OnClick.AddListener(Save);
        var ride = UiBuilder.Button(p, "RideButton", "Ride (Enter)", ButtonStyle.Primary, new Vector2(260f, 64f));
        ride.RectTransform.Place(new Vector2(0f, 0f), new Vector2(260f, 64f), new Vector2(240f, 20f));
        ride.OnClick.AddListener(RideNow);
        _status = UiBuilder.Label(p, "Status", "", 26f, TextAlign.MiddleLeft, UiTheme.TextMuted);
        _status.RectTransform.Place(new Vector2(0f, 0f), new Vector2(PanelWidth - 40f, 40f), new Vector2(20f, 92f));

        // Parented to the canvas root and not to the panel, so it lies over the 3D view; its width
        // is what the panel leaves free, 1920 - 700 - 60 = 1160.
        _error = UiBuilder.Label(root, "Error", "", 30f, TextAlign.UpperLeft, UiTheme.Danger, bold: true);
        _error.RectTransform.Place(new Vector2(0f, 1f), new Vector2(1920f - PanelWidth - 60f, 200f), new Vector2(30f, -20f));
        _error.ShadowColor = UiTheme.TextShadow;
    }

    /// <summary>
    /// Anchors to the parent's top left corner, so x runs right and a negative y runs down.
    /// </summary>
    private static Text Place(Text t, float x, float y, float w, float h)
    {
        t.RectTransform.Place(new Vector2(0f, 1f), new Vector2(w, h), new Vector2(x, y));
        return t;
    }

    private static void Place(RectTransform rt, float x, float y) => rt.Place(new Vector2(0f, 1f), rt.SizeDelta, new Vector2(x, y));

    protected override void OnUpdate()
    {
        bool typing = _fields.Any(f => f.Entry.IsFocused);
        // Keys are skipped while an entry has focus and for one frame after, so _typing may only
        // be updated below this check.
        if (!typing && !_typing) HandleKeys();
        _typing = typing;
        Orbit();
        Refresh();
    }

    private void HandleKeys()
    {
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        // The chain lets one command through per frame, and Ctrl turns off the up and down arrows.
        if (ctrl && Input.GetKeyDown(KeyCode.Z)) Undo();
        else if (ctrl && Input.GetKeyDown(KeyCode.Y)) Redo();
        else if (Input.GetKeyDown(KeyCode.UpArrow) && !ctrl) Select(Session.Selected - 1);
        else if (Input.GetKeyDown(KeyCode.DownArrow) && !ctrl) Select(Session.Selected + 1);
        else if (Input.GetKeyDown(KeyCode.Return)) RideNow();
        else if (Input.GetKeyDown(KeyCode.Escape)) Session.Leave?.Invoke();
    }

    /// <summary>Drag in the 3D view turns the camera about the track, the wheel and PageUp/PageDown zoom, the arrows turn it too.</summary>
    private void Orbit()
    {
        var pointer = Input.PrimaryPointer;
        // The panel's left edge in window pixels: 1 - 700 / 1920 is about 0.635, so a window 1280
        // wide gives about 813. Drags to the right of it belong to the panel and do not turn the
        // camera.
        float viewRight = Screen.Width * (1f - PanelWidth / 1920f);
        if (pointer.Down && !pointer.Pressed && pointer.Position.X < viewRight)
        {
            Session.Yaw += pointer.Delta.X * 0.3f;
            // The limits keep the camera above the horizon and short of straight down, where a
            // look rotation has no clear up direction.
            Session.Pitch = Math.Clamp(Session.Pitch - pointer.Delta.Y * 0.3f, 5f, 85f);
        }
        float dt = Time.DeltaTime;
        if (Input.GetKey(KeyCode.LeftArrow)) Session.Yaw -= 60f * dt;
        if (Input.GetKey(KeyCode.RightArrow)) Session.Yaw += 60f * dt;
        // The zoom is an exponent, so each step scales the distance by a ratio and feels alike
        // near and far: a scroll of 1 multiplies it by exp(-0.1), about 0.905. The keys add frame
        // time, which makes their speed independent of the frame rate.
        float zoom = -Input.ScrollDelta.Y * 0.1f;
        if (Input.GetKey(KeyCode.PageUp)) zoom -= dt;
        if (Input.GetKey(KeyCode.PageDown)) zoom += dt;
        if (pointer.Position.X < viewRight || zoom != 0f) Session.Distance = Math.Clamp(Session.Distance * MathF.Exp(zoom), 8f, 3000f);
        PlaceCamera();
    }

    private void PlaceCamera()
    {
        if (Camera == null) return;
        float yaw = Session.Yaw * MathX.Deg2Rad, pitch = Session.Pitch * MathX.Deg2Rad;
        // The unit vector from the target to the camera: yaw 0 lies towards +Z and pitch lifts it.
        // Yaw -40 and pitch 35 give about (-0.53, 0.57, 0.63); the camera sits along it and looks
        // back down its negative.
        var dir = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        Camera.Transform.Position = Session.Target + dir * Session.Distance;
        Camera.Transform.Rotation = MathX.LookRotation(-dir);
    }

    /// <summary>Rebuilds the 3D track when the last valid text changed, and the panel when anything did.</summary>
    private void Refresh()
    {
        var doc = Doc;
        if (doc.ValidText != null && doc.ValidText != _builtText) Rebuild();
        // A delete or an undo can leave the index past the end. The inner Max keeps the upper
        // limit at 0 for an empty document, as Math.Clamp throws when the maximum is below the
        // minimum.
        Session.Selected = Math.Clamp(Session.Selected, 0, Math.Max(0, doc.PieceCount - 1));
        if (doc.Version == _shownVersion && Session.Selected == _shownSelected) return;
        _shownVersion = doc.Version;
        _shownSelected = Session.Selected;
        ShowList();
        ShowFields();
        _title!.Value = $"{Session.Name}  ({doc.PieceCount} {(doc.PieceCount == 1 ? "piece" : "pieces")})";
        // ErrorPiece counts from 0, while the list and this message count from 1.
        _error!.Value = doc.Error == null ? "" : (doc.ErrorPiece is int ep ? $"Piece {ep + 1}: " : "") + doc.Error;
        _status!.Value = Session.Status;
    }

    private void Rebuild()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The old root goes at once, so the old and the new track are never in the scene together.
        if (_track != null) SceneObject.DestroyImmediate(_track);
        var built = TrackBuilder.Build(Doc.Valid!);
        _track = built.Root;
        if (built.Root.GetComponent<TrackScenery>() is { } scenery)
        {
            // The fog pushed back, so the whole track reads from the orbit camera.
            scenery.FogStart = 600f;
            scenery.FogEnd = 2400f;
            scenery.Apply();
        }
        _builtText = Doc.ValidText;
        _builtVersion = Doc.Version;
        if (Session.FrameOnOpen)
        {
            // The box around the ride's points frames the track: its centre becomes the target and
            // 0.9 of its diagonal the distance. A box of 300 by 20 by 400 has a diagonal of about
            // 500, which puts the camera about 450 away.
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (var pt in built.Ride.Points) { min = Vector3.Min(min, pt.Position); max = Vector3.Max(max, pt.Position); }
            Session.Target = (min + max) * 0.5f;
            Session.Distance = Math.Clamp(Vector3.Distance(min, max) * 0.9f, 30f, 3000f);
            Session.FrameOnOpen = false;
        }
        // The far plane grows with the distance so that a large track is not cut off: a distance
        // of 900 gives 3600, and anything up to 500 stays at 2000.
        if (Camera != null) Camera.Far = MathF.Max(2000f, Session.Distance * 4f);
        PlaceCamera();
        LastRebuildMs = watch.Elapsed.TotalMilliseconds;
    }

    private void ShowList()
    {
        var doc = Doc;
        // The list scrolls to keep the selected piece in view.
        if (Session.Selected < _listTop) _listTop = Session.Selected;
        // Scrolls just far enough to make the selected piece the last row: with piece index 10
        // selected and the top at 0, the top becomes 3 and the rows show 3 to 10.
        if (Session.Selected >= _listTop + ListRows) _listTop = Session.Selected - ListRows + 1;
        // Deletions can leave the top too far down; this fills the rows again, and with 8 pieces
        // or fewer the top is 0.
        _listTop = Math.Clamp(_listTop, 0, Math.Max(0, doc.PieceCount - ListRows));
        for (int i = 0; i < ListRows; i++)
        {
            int piece = _listTop + i;
            var (button, label) = _rows[i];
            button.SceneObject.SetActive(piece < doc.PieceCount);
            if (piece >= doc.PieceCount) continue;
            bool bad = doc.ErrorPiece == piece;
            label.Value = $"{piece + 1}. {doc.KindOf(piece)}{Summary(piece)}{(bad ? "  (!)" : "")}";
            label.Color = bad ? UiTheme.Danger : piece == Session.Selected ? UiTheme.Coin : UiTheme.TextLight;
        }
    }

    private string Summary(int piece)
    {
        var kind = Doc.KindOf(piece);
        if (!LevelFile.Kinds.TryGetValue(kind, out var fields)) return "";
        // Takes the first three fields that are set, in the kind's own order; unset ones are
        // passed over. Trim removes the quotes JSON puts round a word.
        var parts = fields.Select(f => Doc.Field(piece, f) is { } v ? $"{f} {v.ToJsonString().Trim('"')}" : null).OfType<string>().Take(3);
        string s = string.Join(", ", parts);
        return s.Length == 0 ? "" : "  " + s;
    }

    private void ShowFields()
    {
        var doc = Doc;
        bool any = doc.PieceCount > 0;
        string kind = any ? doc.KindOf(Session.Selected) : "";
        _kind!.Value = any ? $"Piece {Session.Selected + 1}: {kind}" : "No pieces";
        // The kind's own fields come first and the common ones follow, cut to the rows available:
        // a kind with five of its own would show width but not speed. A kind missing from the
        // table shows no fields.
        _fieldNames = LevelFile.Kinds.TryGetValue(kind, out var own) ? own.Concat(CommonFields).Take(_fields.Count).ToArray() : [];
        for (int i = 0; i < _fields.Count; i++)
        {
            var (label, entry, minus, plus) = _fields[i];
            bool shown = i < _fieldNames.Length;
            label.SceneObject.SetActive(shown); entry.SceneObject.SetActive(shown); minus.SceneObject.SetActive(shown); plus.SceneObject.SetActive(shown);
            if (!shown) continue;
            string f = _fieldNames[i];
            var v = doc.Field(Session.Selected, f);
            bool bad = doc.ErrorPiece == Session.Selected && doc.ErrorField == f;
            label.Value = f;
            label.Color = bad ? UiTheme.Danger : UiTheme.TextLight;
            // An entry in use is left alone, or a repaint would wipe what is being typed. The
            // value is set without notifying, so that painting does not count as an edit.
            if (!entry.IsFocused) entry.SetValueWithoutNotify(v == null ? "" : v.ToJsonString().Trim('"'));
        }
    }

    /// <summary>
    /// Changes only the selection, not the document, so it adds no undo step; Refresh sees the new
    /// index and repaints.
    /// </summary>
    public void Select(int piece)
    {
        if (Doc.PieceCount == 0) return;
        Session.Selected = Math.Clamp(piece, 0, Doc.PieceCount - 1);
    }

    public void InsertAfter()
    {
        // With no pieces there is nothing to insert after, so the new one goes to index 0. It
        // becomes the selected piece, so repeated inserts build onward.
        int at = Doc.PieceCount == 0 ? 0 : Session.Selected + 1;
        Doc.Insert(at, TrackDocument.NewPiece("straight"));
        Session.Selected = at;
        Changed();
    }

    public void DeleteSelected()
    {
        if (Doc.PieceCount == 0) return;
        // The index stays put, so the piece that followed becomes the selected one; after deleting
        // the last piece, Refresh moves the selection back.
        Doc.Delete(Session.Selected);
        Changed();
    }

    public void MoveSelected(int by)
    {
        // The selection follows the piece only when the document reports that it moved.
        if (Doc.Move(Session.Selected, by)) Session.Selected += by;
        Changed();
    }

    public void Undo() { if (Doc.Undo()) Changed(); else Session.Status = "Nothing to undo"; }

    public void Redo() { if (Doc.Redo()) Changed(); else Session.Status = "Nothing to redo"; }

    public void CycleKind(int by)
    {
        if (Doc.PieceCount == 0) return;
        var kinds = LevelFile.Kinds.Keys.ToArray();
        int at = Array.IndexOf(kinds, Doc.KindOf(Session.Selected));
        // The remainder is taken twice because % keeps the sign in C#: with 5 kinds, stepping back
        // from index 0 gives -1, then 4, the last kind.
        Doc.SetKind(Session.Selected, kinds[((at + by) % kinds.Length + kinds.Length) % kinds.Length]);
        Changed();
    }

    /// <summary>Steps a field of the selected piece: a number by 1 (by a tenth below 2), a side to the other.</summary>
    public void Nudge(int field, int by)
    {
        if (field >= _fieldNames.Length) return;
        string f = _fieldNames[field];
        var v = Doc.Field(Session.Selected, f);
        JsonNode next;
        // "left" becomes "right", and any other text becomes "left".
        if (v is JsonValue sv && sv.TryGetValue(out string? side)) next = JsonValue.Create(side == "left" ? "right" : "left");
        else
        {
            // A field that is unset, or does not read as a double, is stepped from 0.
            double d = v is JsonValue nv && nv.TryGetValue(out double x) ? x : 0;
            // The tenth applies to fractions between -2 and 2, and to a step that would land
            // within 1 of zero. So 1.5 goes to 1.6 or 1.4 and 1 goes down to 0.9, but 1 goes up to
            // 2, 0 goes up to 1, and 2.5 goes down to 1.5.
            double step = Math.Abs(d) < 2 && Math.Abs(d) > 0 && d != Math.Floor(d) || Math.Abs(d + by) < 1 && d < 2 ? 0.1 : 1;
            // Rounding removes binary residue: 1.1 + 0.1 comes out as 1.2000000000000002 and is
            // kept as 1.2. A whole result is then stored as an integer.
            double r = Math.Round(d + by * step, 3);
            next = r == Math.Floor(r) ? JsonValue.Create((long)r) : JsonValue.Create(r);
        }
        SetField(f, next);
    }

    /// <summary>
    /// A field's typed value: a number as a number, other text as a word ("left"), nothing at all
    /// for the kind's default; text that is not the field's type is left to the loader to name.
    /// </summary>
    public void Typed(int field, string text)
    {
        if (field >= _fieldNames.Length || Doc.PieceCount == 0) return;
        text = text.Trim();
        string f = _fieldNames[field];
        // The invariant culture makes the point the decimal sign on every system, so "1.5" is a
        // number and "1,5" stays text. "NaN" and infinities stay text too, as JSON has no numbers
        // for them. Whole values become integers only below 1e15, well within what a long can
        // hold.
        JsonNode? value = text.Length == 0 ? null
            : double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d)
                ? (d == Math.Floor(d) && Math.Abs(d) < 1e15 ? JsonValue.Create((long)d) : JsonValue.Create(d))
                : JsonValue.Create(text);
        Doc.SetField(Session.Selected, f, value);
        Changed();
        // Repaints even if the value came out the same, so the entry shows the stored form: " 12 "
        // turns into 12.
        _shownVersion = -1;
    }

    /// <summary>Sets a field of the selected piece; null removes it, so the kind's default applies.</summary>
    public void SetField(string field, JsonNode? value)
    {
        Doc.SetField(Session.Selected, field, value);
        Changed();
    }

    /// <summary>
    /// Runs after the document has been edited, since it reads the validity that results from the
    /// edit. Each editing method has to end here, or its change would be missing from the recovery
    /// copy.
    /// </summary>
    private void Changed()
    {
        Session.Status = Doc.IsValid ? "" : "Not saved: the track cannot be built";
        // Every change goes to the recovery copy, so a crash loses nothing; only a valid track is saved as the file.
        Session.Store?.SaveRecovery(Session.Name, Doc);
    }

    public void Save()
    {
        var store = Session.Store;
        // Without a data folder there is no store. The status is the only thing that changes here,
        // so the repaint has to be asked for.
        if (store == null) { Session.Status = "No data folder to save into"; _shownVersion = -1; return; }
        bool saved = store.Save(Session.Name, Doc);
        Session.Status = saved ? $"Saved to {store.PathFor(Session.Name)}" : "Not saved: the last change cannot be built";
        _shownVersion = -1;
    }

    public void RideNow()
    {
        // Valid is the last state that could be built, so a broken edit does not block riding;
        // this stops only when there has been no such state.
        if (Doc.Valid == null) { Session.Status = "Nothing to ride yet"; _shownVersion = -1; return; }
        Session.Ride?.Invoke();
    }
}
