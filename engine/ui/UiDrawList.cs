using System.Numerics;
using System.Runtime.InteropServices;

namespace StuntCycle.Engine.UI;

/// <summary>
/// What one canvas drew in one frame, as the painter's calls and their arguments. Two frames whose
/// lists are equal drew the same picture, so the interface can reuse the earlier one; anything that
/// changes a widget's look (text, colour, fill, position, scale, state) changes its calls.
/// </summary>
internal sealed class UiDrawList
{
    internal enum Op { Fill, Outline, Shadow, Circle, Ring, Line, Triangle, Polygon, Sprite, Text, PushClip, PopClip }

    /// <summary>One call. Plain numbers only, so two lists compare as memory.</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Cmd
    {
        public Op Op;
        public int Ref, Ref2, Start, Length, Extra;
        public float ElementScale;
        public Vector4 A, B, C0, C1;
    }

    private Cmd[] _cmds = new Cmd[64];
    private object?[] _refs = new object?[16];
    private Vector2[] _points = new Vector2[32];
    private int _refCount, _pointCount;

    public int Count { get; private set; }
    public float Scale { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>The list begins with an opaque fill over the whole window: nothing under it shows.</summary>
    public bool Opaque { get; private set; }

    internal ReadOnlySpan<Cmd> Commands => _cmds.AsSpan(0, Count);
    internal object? RefAt(int i) => i >= 0 ? _refs[i] : null;
    internal ReadOnlySpan<Vector2> Points(int start, int length) => _points.AsSpan(start, length);

    public void Reset(float scale, int width, int height)
    {
        Array.Clear(_refs, 0, _refCount);
        Count = _refCount = _pointCount = 0;
        Scale = scale; Width = width; Height = height;
        Opaque = false;
    }

    /// <summary>
    /// Forgets the calls so far: an opaque fill over the whole window is about to hide them, and
    /// drawing them would only cost fill rate.
    /// </summary>
    internal void HideAllBefore()
    {
        Reset(Scale, Width, Height);
        Opaque = true;
    }

    internal ref Cmd Add(Op op, float elementScale)
    {
        if (Count == _cmds.Length) Array.Resize(ref _cmds, _cmds.Length * 2);
        ref var c = ref _cmds[Count++];
        c = default;
        c.Op = op;
        c.ElementScale = elementScale;
        c.Ref = c.Ref2 = -1;
        return ref c;
    }

    internal int AddRef(object o)
    {
        if (_refCount == _refs.Length) Array.Resize(ref _refs, _refs.Length * 2);
        _refs[_refCount] = o;
        return _refCount++;
    }

    internal int AddPoints(ReadOnlySpan<Vector2> pts)
    {
        while (_pointCount + pts.Length > _points.Length) Array.Resize(ref _points, _points.Length * 2);
        pts.CopyTo(_points.AsSpan(_pointCount));
        int at = _pointCount;
        _pointCount += pts.Length;
        return at;
    }

    /// <summary>Whether both lists draw the same picture at the same window size.</summary>
    public bool SameAs(UiDrawList o)
    {
        if (Count != o.Count || Opaque != o.Opaque || Scale != o.Scale || Width != o.Width || Height != o.Height
            || _refCount != o._refCount || _pointCount != o._pointCount) return false;
        if (!MemoryMarshal.AsBytes(Commands).SequenceEqual(MemoryMarshal.AsBytes(o.Commands))) return false;
        if (!MemoryMarshal.AsBytes(_points.AsSpan(0, _pointCount)).SequenceEqual(MemoryMarshal.AsBytes(o._points.AsSpan(0, _pointCount)))) return false;
        for (int i = 0; i < _refCount; i++)
        {
            object? a = _refs[i], b = o._refs[i];
            if (ReferenceEquals(a, b)) continue;
            if (a is string sa && b is string sb && string.Equals(sa, sb, StringComparison.Ordinal)) continue;
            return false;
        }
        return true;
    }
}
