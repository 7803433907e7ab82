/*
 * Keeps a scene object's local position, rotation and scale, and derives world values from them
 * through the chain of parents. Setters store local values and mark the object and its subtree
 * dirty; nothing is computed then. World getters go through Refresh, which brings the parents up
 * to date first and then caches the result. World setters convert their value into the parent's
 * space and hand it to the local setters, so the checks for non-finite numbers sit there. Parent
 * links and child lists change together in SetParent, which can also rebuild the local values so
 * that the object stays in place.
 */
using System.Numerics;

namespace StuntCycle.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are cached
/// and recomputed only after something above them changed.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    /// <summary>
    /// List order is sibling order; SetParent appends, SetSiblingIndex moves.
    /// </summary>
    internal readonly List<Transform> ChildList = new();

    /// <summary>
    /// A dirty transform has only dirty descendants, because Refresh cleans the parent before the
    /// child. MarkDirty relies on this to stop early.
    /// </summary>
    private bool _dirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    /// <summary>Bumped on every change of this transform or one above it; renderers and physics use it to skip work.</summary>
    public int Version { get; private set; }

    public SceneObject SceneObject { get; }

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public string Name => SceneObject.Name;
    public Transform? Parent => _parent;
    public int ChildCount => ChildList.Count;
    /// <summary>
    /// The live list, not a copy: re-parenting a child while enumerating it breaks the enumeration.
    /// </summary>
    public IReadOnlyList<Transform> Children => ChildList;
    public Transform GetChild(int index) => ChildList[index];

    public Transform Root
    {
        get { var t = this; while (t._parent != null) t = t._parent; return t; }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        // A refused value leaves the old position and the caches untouched. One NaN let through
        // would spread into the world matrix of every descendant.
        set { if (!MathX.IsFinite(value)) { Log.Error($"Transform '{Name}': refused non-finite local position"); return; } _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // An all-zero quaternion is finite and so gets past the check; Normalize turns it into the
        // identity.
        set { if (!MathX.IsFinite(value)) { Log.Error($"Transform '{Name}': refused non-finite local rotation"); return; } _localRotation = Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (!MathX.IsFinite(value)) { Log.Error($"Transform '{Name}': refused non-finite local scale"); return; } _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        // The conversion uses the parent's full matrix, so under an unrotated parent at x = 10
        // with scale 2, world x = 14 is stored as local x = 2.
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        // World rotation is parent * local, so the local part is the parent's inverse times the
        // wanted value, in that order.
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>World scale, ignoring the skew that rotated non-uniform parents can produce.</summary>
    public Vector3 LossyScale { get { Refresh(); return _lossyScale; } }

    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return _localToWorld; } }

    public Matrix4x4 WorldToLocalMatrix
    {
        // Inverted anew on each read, unlike the cached forward matrix; take it once when
        // converting many points.
        get { Matrix4x4.Invert(LocalToWorldMatrix, out var inv); return inv; }
    }

    public Vector3 Forward { get => Vector3.Transform(MathX.Forward, Rotation); set => Rotation = MathX.LookRotation(value, MathX.Up); }
    public Vector3 Right => Vector3.Transform(MathX.Right, Rotation);
    public Vector3 Up => Vector3.Transform(MathX.Up, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // A non-finite part is dropped without a log entry while the other part still applies, and
        // the subtree is marked once for both.
        _localPosition = MathX.IsFinite(position) ? position : _localPosition;
        _localRotation = MathX.IsFinite(rotation) ? Normalize(rotation) : _localRotation;
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>
    /// Directions only rotate and keep their length; TransformPoint also scales and moves,
    /// TransformVector scales but does not move.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathX.Euler(eulerDegrees);
        // The left factor is applied last: q on the left turns about the world axes, q on the
        // right about the object's own.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = MathX.AngleAxis(degrees, axis);
        // Half a turn about Y around the origin takes x = 3 to x = -3; the next step turns the
        // object itself by the same amount.
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, MathX.Up);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var d = worldPoint - Position;
        // A target closer than about a millionth of a unit gives no usable direction, so the
        // rotation stays as it is.
        if (d.LengthSquared() > 1e-12f) Rotation = MathX.LookRotation(d, up);
    }

    /// <summary>Re-parents this transform; with worldPositionStays the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // The walk starts at the new parent itself, so parenting to oneself throws too, and it
        // runs before any link has changed.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Must be read before the links change, since these getters compute through the current
        // parent.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        var oldScene = SceneObject.Scene;
        bool wasActive = SceneObject.ActiveInHierarchy;
        _parent?.ChildList.Remove(this);
        _parent = parent;
        parent?.ChildList.Add(this);
        SceneObject.OnParentChanged(oldScene, wasActive);
        if (worldPositionStays)
        {
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            // World scale 6 under a parent of scale 2 becomes local 3.
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            _localRotation = parent == null ? wr : Normalize(Quaternion.Inverse(parent.Rotation) * wr);
            MarkDirty();
            _localPosition = parent == null ? wp : parent.InverseTransformPoint(wp);
        }
        // Needed even when the local values are kept, because the same values give another world
        // pose under the new parent.
        MarkDirty();
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { SceneObject.Scene?.SetRootIndex(SceneObject, index); return; }
        _parent.ChildList.Remove(this);
        // The count is taken after the removal, so int.MaxValue lands at the end: among three
        // siblings it clamps to 2.
        _parent.ChildList.Insert(Math.Clamp(index, 0, _parent.ChildList.Count), this);
    }

    public int GetSiblingIndex() => _parent?.ChildList.IndexOf(this) ?? SceneObject.Scene?.RootIndex(SceneObject) ?? 0;

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of names, including inactive objects.</summary>
    public Transform? Find(string path) => Find(path.AsSpan());

    /// <summary>As <see cref="Find(string)"/>, read in place: a lookup made every frame allocates nothing.</summary>
    public Transform? Find(ReadOnlySpan<char> path)
    {
        Transform? t = this;
        while (path.Length > 0)
        {
            int slash = path.IndexOf('/');
            var part = slash < 0 ? path : path[..slash];
            path = slash < 0 ? default : path[(slash + 1)..];
            // Empty parts are skipped: "a//b" equals "a/b", and an empty path returns this
            // transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            // The first sibling of that name wins and there is no going back, even if a later
            // namesake holds the rest of the path.
            foreach (var c in t!.ChildList)
                if (part.SequenceEqual(c.Name)) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of the whole subtree for the first object of that name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in ChildList)
        {
            if (c.Name == name) return c;
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>Path of names from (but excluding) the given ancestor; from the root when none is given.</summary>
    public string GetPath(Transform? relativeTo = null)
    {
        var names = new List<string>();
        // If the given transform is not an ancestor, the walk runs on to the root; given this
        // transform itself, the path is empty.
        for (var t = this; t != null && t != relativeTo; t = t._parent) names.Add(t.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    internal void MarkDirty()
    {
        if (_dirty) { Version++; return; }
        MarkDirtyRecursive();
    }

    private void MarkDirtyRecursive()
    {
        _dirty = true;
        Version++;
        // A child already dirty is not descended into, as everything below it is dirty as well.
        foreach (var c in ChildList) if (!c._dirty) c.MarkDirtyRecursive(); else c.Version++;
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // Row vectors: local applies first, then the parent. Reading the parent's property
            // also refreshes its rotation and scale, which the next two lines take straight from
            // its fields.
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Normalize(_parent._worldRotation * _localRotation);
            _lossyScale = _parent._lossyScale * _localScale;
        }
        _dirty = false;
    }

    /// <summary>
    /// A parent scale of about zero cannot be divided out, so the world scale is used as the local
    /// one.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private static Quaternion Normalize(Quaternion q)
    {
        float l = q.Length();
        // Rescaling to length 1 keeps rounding errors from building up over repeated products.
        return l > 1e-12f ? q * (1f / l) : Quaternion.Identity;
    }
}
