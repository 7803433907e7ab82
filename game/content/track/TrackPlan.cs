using System.Numerics;
using StuntCycle.Engine;

namespace StuntCycle.Content.Track;

/// <summary>One sample of a track's deck as the loader sees it: the deck top's centre, its width and whose it is.</summary>
public readonly record struct PlanPoint(Vector3 Position, float Width, float Distance, int Piece);

/// <summary>
/// The deck's centre line walked from a level file alone, without building anything: the same
/// cursor moves as the track builder's (start pad, each piece, finish pad), sampled about every
/// metre. The loader uses it to refuse a track that runs through itself.
/// </summary>
public static class TrackPlan
{
    /// <summary>Piece index of the start and finish pads in a <see cref="PlanPoint"/>.</summary>
    public const int StartPad = -1, FinishPad = -2;
    /// <summary>Room a rider needs between one deck and another above it (m): less and the decks meet.</summary>
    public const float Headroom = 3.5f;

    /// <summary>The deck's samples in ride order (none over a jump's gap).</summary>
    public static List<PlanPoint> Walk(LevelFile level)
    {
        var w = new Walker(level);
        w.Run();
        return w.Points;
    }

    /// <summary>
    /// Throws when one stretch of deck passes through another at nearly the same height, naming the
    /// later piece, the field that carries it there and the piece it runs into.
    /// </summary>
    public static void CheckNotCrossing(LevelFile level, string fileName)
    {
        var pts = Walk(level);
        for (int j = 0; j < pts.Count; j++)
        {
            var b = pts[j];
            for (int i = 0; i < j; i++)
            {
                var a = pts[i];
                float reach = (a.Width + b.Width) * 0.5f + 0.3f;
                // Neighbours along the deck are always this close: only deck that has gone away and come back counts.
                if (b.Distance - a.Distance <= (a.Width + b.Width) * 2f + 6f) break;
                if (MathF.Abs(a.Position.Y - b.Position.Y) >= Headroom) continue;
                float dx = a.Position.X - b.Position.X, dz = a.Position.Z - b.Position.Z;
                if (dx * dx + dz * dz >= reach * reach) continue;
                throw new LevelFormatException($"{fileName}: {Name(level, b.Piece)}: field '{FieldOf(level, b.Piece)}': the deck runs through {Name(level, a.Piece)} " +
                    $"{b.Distance - a.Distance:0} m further on, at the same height; a track must not cross itself");
            }
        }
    }

    private static string Name(LevelFile level, int piece) => piece switch
    {
        StartPad => "the start pad",
        FinishPad => "the finish pad",
        _ => $"piece {piece + 1} ({level.Pieces[piece].Kind})",
    };

    /// <summary>The field that sets how far a piece carries the deck.</summary>
    private static string FieldOf(LevelFile level, int piece) => piece < 0 ? "track" : level.Pieces[piece].Entry.ReachField;

    /// <summary>The builder's cursor without the building: position, heading, width.</summary>
    internal sealed class Walker(LevelFile level)
    {
        public readonly List<PlanPoint> Points = new();
        private Vector3 _pos = new(0f, TrackBuilder.DeckHeight, 0f);
        private float _yaw, _width = level.StartWidth, _dist;
        private int _piece = StartPad;

        public void Run()
        {
            Add(_pos);
            Straight(TrackBuilder.StartPadLength, 0f, _width);
            foreach (var p in level.Pieces)
            {
                _piece = p.Index;
                float w = float.IsNaN(p.Width) ? _width : p.Width;
                p.Entry.Walk(this, p, w);
                if (p.Entry.LaysDeck) _width = w;
            }
            _piece = FinishPad;
            Straight(TrackBuilder.FinishPadLength, 0f, MathF.Max(_width, 5f));
        }

        private void Add(Vector3 p, float? width = null)
        {
            if (Points.Count > 0) _dist += Vector3.Distance(Points[^1].Position, p);
            Points.Add(new PlanPoint(p, width ?? _width, _dist, _piece));
            _pos = p;
        }

        /// <summary>As the builder lays deck: the heading turns evenly, each step moves along its middle heading.</summary>
        public void Lay(float length, float turn, Func<float, float>? height, float width, float step = 1f)
        {
            int n = Math.Max(1, (int)MathF.Ceiling(MathF.Max(length / step, MathF.Abs(turn) / 3f)));
            float y0 = _pos.Y, yaw0 = _yaw;
            var flat = new Vector3(_pos.X, 0f, _pos.Z);
            for (int k = 1; k <= n; k++)
            {
                float yawMid = yaw0 + turn * (k - 0.5f) / n;
                flat += new Vector3(MathF.Sin(yawMid * MathX.Deg2Rad), 0f, MathF.Cos(yawMid * MathX.Deg2Rad)) * (length / n);
                Add(new Vector3(flat.X, y0 + (height?.Invoke(length * k / n) ?? 0f), flat.Z), width);
            }
            _yaw = yaw0 + turn;
        }

        public void Straight(float length, float rise, float width) =>
            Lay(length, 0f, rise == 0f ? null : u => rise * (1f - MathF.Cos(MathF.PI * u / length)) * 0.5f, width);

        private void Down(float height, float width) => Add(_pos - new Vector3(0f, height, 0f), width);

        public void Zigzag(ZigzagPiece p, float w)
        {
            float a = p.Angle, pad = MathF.Max(w, 2.2f);
            void Corner(float turn) => Lay(MathF.Max(3f, MathF.Abs(turn) * MathX.Deg2Rad * p.Radius), turn, null, pad, 0.5f);
            Corner(a);
            for (int i = 0; i < p.Count; i++)
            {
                Straight(p.Length, 0f, w);
                bool last = i == p.Count - 1;
                Corner(last ? (i % 2 == 0 ? -a : a) : (i % 2 == 0 ? -2f * a : 2f * a));
            }
        }

        public void Rollers(RollersPiece p, float w)
        {
            float each = p.Length, hh = p.Height;
            Lay(p.Length * p.Count, 0f, u => hh * (1f - MathF.Cos(2f * MathF.PI * u / each)) * 0.5f, w, MathF.Min(0.5f, each / 10f));
        }

        public void Stairs(StairsPiece p, float w)
        {
            for (int i = 0; i < p.Count; i++) { Straight(p.Tread, 0f, w); Down(p.Step, w); }
            Straight(4f, 0f, w);
        }

        public void Drop(DropPiece p, float w)
        {
            Straight(1f, 0f, w);
            Down(p.Height, w);
            Straight(p.Length, 0f, w);
        }

        public void Kicker(KickerPiece p, float w)
        {
            float lip = p.Lip, len = p.Length;
            float baseY = _pos.Y;
            Lay(len, 0f, u => lip * (u / len) * (u / len), w, 0.5f);
            // Over the gap there is no deck: the landing starts the gap further on, the drop lower.
            var f = new Vector3(MathF.Sin(_yaw * MathX.Deg2Rad), 0f, MathF.Cos(_yaw * MathX.Deg2Rad));
            float top = _pos.Y - p.Drop;
            _dist += p.Gap;
            Points.Add(new PlanPoint(_pos + f * p.Gap - new Vector3(0f, p.Drop, 0f), w, _dist, _piece));
            _pos = Points[^1].Position;
            float down = top - baseY, llen = p.Landing;
            Lay(llen, 0f, u => -down * (1f - MathF.Cos(MathF.PI * u / llen)) * 0.5f, w, 0.5f);
        }
    }
}
