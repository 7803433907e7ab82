using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Physics;
using StuntCycle.Engine.Render;

namespace StuntCycle.Content.Track;

public static partial class TrackBuilder
{
    /// <summary>Vertex lists for a mesh with its own colours, faces wound to face their normals.</summary>
    internal sealed class MeshLists
    {
        public readonly List<Vector3> V = new(), N = new();
        public readonly List<Color> C = new();
        public readonly List<int> I = new();

        /// <summary>A flat quad a-b-c-d facing along n.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Color col)
        {
            var f = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
            if (f.LengthSquared() < 1e-12f) return;
            if (Vector3.Dot(f, n) < 0f) { (b, d) = (d, b); f = -f; }
            var nn = Vector3.Normalize(f);
            int k = V.Count;
            V.Add(a); V.Add(b); V.Add(c); V.Add(d);
            for (int j = 0; j < 4; j++) { N.Add(nn); C.Add(col); }
            I.Add(k); I.Add(k + 1); I.Add(k + 2);
            I.Add(k); I.Add(k + 2); I.Add(k + 3);
        }

        public Mesh ToMesh(string name) => new(name, V.ToArray(), N.ToArray(), I.ToArray(), C.ToArray());

        // Lines along the thin parts, for the renderer's sub-pixel pass (see Mesh.Lines).
        public readonly List<Vector3> LineV = new(), LineN = new();
        public readonly List<int> LineI = new();

        /// <summary>A line from a to b, lit as a surface facing n.</summary>
        public void Line(Vector3 a, Vector3 b, Vector3 n)
        {
            int k = LineV.Count;
            LineV.Add(a); LineV.Add(b);
            LineN.Add(n); LineN.Add(n);
            LineI.Add(k); LineI.Add(k + 1);
        }

        /// <summary>The lines as meshes of up to 65534 vertices each (what one line mesh may have).</summary>
        public IEnumerable<Mesh> ToLineMeshes(string name)
        {
            const int MaxVertices = 65534;
            for (int first = 0; first < LineV.Count; first += MaxVertices)
            {
                int n = Math.Min(MaxVertices, LineV.Count - first);
                var white = new Color[n];
                Array.Fill(white, Color.White);
                var idx = new int[n];
                for (int i = 0; i < n; i++) idx[i] = i; // each line has its own two vertices, in order
                yield return new Mesh(name, LineV.GetRange(first, n).ToArray(), LineN.GetRange(first, n).ToArray(), idx, white) { Lines = true };
            }
        }

        /// <summary>A square bar from a to b (its cross-section h by w across the given up and side), open at the ends.</summary>
        public void Bar(Vector3 a, Vector3 b, Vector3 upA, Vector3 upB, Vector3 sideA, Vector3 sideB, float h, float w)
        {
            Vector3 ua = upA * (h * 0.5f), ub = upB * (h * 0.5f), sa = sideA * (w * 0.5f), sb = sideB * (w * 0.5f);
            var c = Color.White;
            Quad(a + ua - sa, a + ua + sa, b + ub + sb, b + ub - sb, upA, c);
            Quad(a - ua - sa, a - ua + sa, b - ub + sb, b - ub - sb, -upA, c);
            Quad(a - ua + sa, a + ua + sa, b + ub + sb, b - ub + sb, sideA, c);
            Quad(a - ua - sa, a + ua - sa, b + ub - sb, b - ub - sb, -sideA, c);
        }
    }

    /// <summary>
    /// A guard-rail tube laid segment by segment: a stretch whose points all stay within a few
    /// millimetres of one straight bar, with the same up and side along it, becomes that one bar. It
    /// looks the same as the bars it replaces and costs a renderer a small fraction of the triangles.
    /// </summary>
    internal sealed class Tube
    {
        /// <summary>How far a stretch's points may stray from its bar (metres), and its up and side from the bar's.</summary>
        public const float NearOffset = 0.004f, NearTurn = 1e-3f;
        private const int MaxSegments = 200;
        private readonly float _h, _w, _maxOffset, _maxTurn;
        private readonly List<Vector3> _points = new();
        private Vector3 _upA, _upB, _sideA, _sideB;

        public Tube(float h, float w, float maxOffset = NearOffset, float maxTurn = NearTurn) { _h = h; _w = w; _maxOffset = maxOffset; _maxTurn = maxTurn; }

        public void Add(MeshLists into, MeshLists? lines, Vector3 a, Vector3 b, Vector3 upA, Vector3 upB, Vector3 sideA, Vector3 sideB)
        {
            if (_points.Count > 0 && Continues(a, b, upB, sideB)) { _points.Add(b); _upB = upB; _sideB = sideB; return; }
            Flush(into, lines);
            _points.Add(a); _points.Add(b);
            (_upA, _upB, _sideA, _sideB) = (upA, upB, sideA, sideB);
        }

        public void Flush(MeshLists into, MeshLists? lines)
        {
            if (_points.Count >= 2)
            {
                into.Bar(_points[0], _points[^1], _upA, _upB, _sideA, _sideB, _h, _w);
                lines?.Line(_points[0], _points[^1], _upA);
            }
            _points.Clear();
        }

        private bool Continues(Vector3 a, Vector3 b, Vector3 upB, Vector3 sideB)
        {
            if (_points.Count > MaxSegments || Vector3.DistanceSquared(a, _points[^1]) > 1e-8f) return false;
            if (Vector3.DistanceSquared(upB, _upA) > _maxTurn * _maxTurn || Vector3.DistanceSquared(sideB, _sideA) > _maxTurn * _maxTurn) return false;
            var start = _points[0];
            var axis = b - start;
            float len = axis.Length();
            if (len < 1e-4f) return false;
            axis /= len;
            foreach (var p in _points)
            {
                var d = p - start;
                if ((d - axis * Vector3.Dot(d, axis)).LengthSquared() > _maxOffset * _maxOffset) return false;
            }
            return true;
        }
    }

    internal sealed partial class Builder
    {
        private void BuildDeck()
        {
            var deckCol = _level.Deck.Deck;
            var edge = _level.Deck.Edge;
            var stripe = Color.Lerp(deckCol, Color.White, 0.55f);
            var side = Color.Lerp(deckCol, Color.Black, 0.25f);
            var under = Color.Lerp(deckCol, Color.Black, 0.45f);
            int n = 0;
            float pillarNext = 10f, dist = 0f;
            foreach (var strip in _strips)
            {
                var vis = new MeshLists();
                var colV = new List<Vector3>();
                var colI = new List<int>();
                // One collider per stretch of equal grip: a wheel learns the surface from the collider it stands on.
                float colGrip = strip.Count > 1 ? strip[1].Grip : 1f;
                void DeckCollider()
                {
                    if (colI.Count == 0) return;
                    var deck = new SceneObject($"deck{n++}", _static);
                    var mc = deck.AddComponent<MeshCollider>();
                    mc.Friction = 1f;
                    mc.TyreGrip = colGrip;
                    mc.SetMesh(colV.ToArray(), colI.ToArray());
                    colV = new List<Vector3>();
                    colI = new List<int>();
                }
                var railV = new List<Vector3>();
                var railI = new List<int>();
                var rails = new MeshLists();
                var railLines = new MeshLists();
                var farRails = new MeshLists();
                float pieceEnd = dist + PieceLength;
                var tubes = new[] { new Tube(0.09f, 0.07f), new Tube(0.06f, 0.05f), new Tube(0.09f, 0.07f), new Tube(0.06f, 0.05f) };
                var farTubes = FarTubes();
                int post = 0;
                for (int i = 0; i + 1 < strip.Count; i++)
                {
                    var a = strip[i]; var b = strip[i + 1];
                    if (b.Grip != colGrip) { DeckCollider(); colGrip = b.Grip; }
                    float ha = a.Width * 0.5f, hb = b.Width * 0.5f;
                    Vector3 la = a.P - a.R * ha, ra = a.P + a.R * ha, lb = b.P - b.R * hb, rb = b.P + b.R * hb;
                    float segLen = Vector3.Distance(a.P, b.P);
                    dist += segLen;
                    bool riser = MathF.Abs(b.P.Y - a.P.Y) > 0.01f && new Vector2(b.P.X - a.P.X, b.P.Z - a.P.Z).Length() < 0.02f;
                    var up = Vector3.Normalize(a.U + b.U);
                    if (riser)
                    {
                        // A step down: its face looks along the ride.
                        vis.Quad(la, ra, rb, lb, a.F, edge);
                        AddCollider(colV, colI, la, ra, rb, lb, a.F);
                    }
                    else
                    {
                        // Top: edge bands in the level's edge colour, a centre line on wide decks.
                        float band = MathF.Min(0.3f, ha * 0.25f);
                        bool stripeOn = ((int)(dist / 2f)) % 2 == 0;
                        var bandCol = stripeOn ? edge : Color.White;
                        Vector3 lai = a.P - a.R * (ha - band), rai = a.P + a.R * (ha - band), lbi = b.P - b.R * (hb - band), rbi = b.P + b.R * (hb - band);
                        vis.Quad(la, lai, lbi, lb, up, bandCol);
                        vis.Quad(rai, ra, rb, rbi, up, bandCol);
                        if (ha > 1.2f && ((int)(dist / 3f)) % 2 == 0)
                        {
                            Vector3 ca = a.P - a.R * 0.06f, cb = a.P + a.R * 0.06f, cc = b.P + b.R * 0.06f, cd = b.P - b.R * 0.06f;
                            vis.Quad(lai, ca, cd, lbi, up, Slick(deckCol, b.Grip));
                            vis.Quad(ca, cb, cc, cd, up, stripe);
                            vis.Quad(cb, rai, rbi, cc, up, Slick(deckCol, b.Grip));
                        }
                        else vis.Quad(lai, rai, rbi, lbi, up, Slick(deckCol, b.Grip));
                        AddCollider(colV, colI, la, ra, rb, lb, up);
                    }
                    // Sides and underside.
                    var da = -a.U * DeckThickness; var db = -b.U * DeckThickness;
                    vis.Quad(la, lb, lb + db, la + da, -a.R, side);
                    vis.Quad(ra, ra + da, rb + db, rb, a.R, side);
                    vis.Quad(la + da, lb + db, rb + db, ra + da, -up, under);

                    if (a.Rails && b.Rails && !riser)
                    {
                        // Guard rails: a wall the bicycle leans on, drawn as posts and two tubes.
                        for (int k = 0; k < 2; k++)
                        {
                            float s = k == 0 ? -1f : 1f;
                            var pa = s < 0 ? la : ra; var pb = s < 0 ? lb : rb;
                            var ta = pa + a.U * RailHeight; var tb = pb + b.U * RailHeight;
                            AddCollider(railV, railI, pa, pb, tb, ta, -a.R * s);
                            tubes[k * 2].Add(rails, railLines, ta, tb, a.U, b.U, a.R, b.R);
                            tubes[k * 2 + 1].Add(rails, railLines, pa + a.U * (RailHeight * 0.5f), pb + b.U * (RailHeight * 0.5f), a.U, b.U, a.R, b.R);
                            farTubes[k * 2].Add(farRails, null, ta, tb, a.U, b.U, a.R, b.R);
                            farTubes[k * 2 + 1].Add(farRails, null, pa + a.U * (RailHeight * 0.5f), pb + b.U * (RailHeight * 0.5f), a.U, b.U, a.R, b.R);
                        }
                        if (((int)(dist / 2.5f)) != ((int)((dist - segLen) / 2.5f)))
                        {
                            bool farPost = post++ % FarPostEvery == 0;
                            foreach (float s in new[] { -1f, 1f })
                            {
                                var pb = s < 0 ? lb : rb;
                                rails.Bar(pb, pb + b.U * RailHeight, b.F, b.F, b.R, b.R, 0.07f, 0.07f);
                                railLines.Line(pb, pb + b.U * RailHeight, -b.R * s);
                                if (farPost) farRails.Bar(pb, pb + b.U * RailHeight, b.F, b.F, b.R, b.R, 0.07f, 0.07f);
                            }
                        }
                    }
                    else
                    {
                        foreach (var t in tubes) t.Flush(rails, railLines);
                        foreach (var t in farTubes) t.Flush(farRails, null);
                    }
                    if (dist >= pillarNext && !riser)
                    {
                        pillarNext = dist + 22f;
                        Pillar(b);
                    }
                    if (dist >= pieceEnd && i + 2 < strip.Count)
                    {
                        pieceEnd = dist + PieceLength;
                        foreach (var t in tubes) t.Flush(rails, railLines);
                        foreach (var t in farTubes) t.Flush(farRails, null);
                        Piece("deck", vis, _m.Deck);
                        Piece("rails", rails, _m.Rail, farRails);
                        vis = new MeshLists();
                        rails = new MeshLists();
                        farRails = new MeshLists();
                    }
                }
                foreach (var t in tubes) t.Flush(rails, railLines);
                foreach (var t in farTubes) t.Flush(farRails, null);
                Piece("deck", vis, _m.Deck);
                Piece("rails", rails, _m.Rail, farRails);
                DeckCollider();
                if (railI.Count > 0)
                {
                    var railObj = new SceneObject("rails", _static);
                    var rc = railObj.AddComponent<MeshCollider>();
                    rc.TwoSided = true;
                    rc.Friction = 0.3f;
                    rc.SetMesh(railV.ToArray(), railI.ToArray());
                    // Far off, a tube is thinner than a pixel and its triangles cover only some of
                    // the pixels it crosses; a line along it covers them all and hides inside it near by.
                    foreach (var lines in railLines.ToLineMeshes("rail lines"))
                    {
                        var lr = new SceneObject("railLines", _pieces).AddComponent<MeshRenderer>();
                        lr.Mesh = lines;
                        lr.SharedMaterial = _m.Rail;
                        lr.CastShadows = false;
                    }
                }
            }
        }

        /// <summary>A slippery deck shows it: its top glazes toward pale ice the less it grips.</summary>
        private static Color Slick(Color deck, float grip) =>
            grip >= 1f ? deck : Color.Lerp(deck, new Color(0.8f, 0.9f, 0.97f), Math.Clamp((1f - grip) * 1.3f, 0f, 0.6f));

        /// <summary>Length of deck and rails drawn as one piece, in metres along the ride.</summary>
        private const float PieceLength = 48f;

        private const int FarPostEvery = 2;
        // 3 cm is a third of a pixel at the far rails' nearest, where a pixel spans about 14 cm.
        private static Tube[] FarTubes() =>
            [new(0.09f, 0.07f, 0.03f, 0.03f), new(0.06f, 0.05f, 0.03f, 0.03f), new(0.09f, 0.07f, 0.03f, 0.03f), new(0.06f, 0.05f, 0.03f, 0.03f)];

        private void Piece(string name, MeshLists lists, Material material, MeshLists? far = null)
        {
            if (lists.I.Count == 0) return;
            var r = new SceneObject(name, _pieces).AddComponent<MeshRenderer>();
            r.Mesh = lists.ToMesh(name);
            r.SharedMaterial = material;
            if (far is { I.Count: > 0 })
            {
                r.FarMesh = far.ToMesh(name + " far");
                r.FarDistance = FarRailDistance;
            }
        }

        private static void AddCollider(List<Vector3> v, List<int> idx, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
        {
            var f = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(f, n) < 0f) (b, d) = (d, b);
            int k = v.Count;
            v.Add(a); v.Add(b); v.Add(c); v.Add(d);
            idx.Add(k); idx.Add(k + 1); idx.Add(k + 2);
            idx.Add(k); idx.Add(k + 2); idx.Add(k + 3);
        }

        /// <summary>A column from under the deck down to the ground far below: it tells the eye how high the deck is.</summary>
        private void Pillar(Section s)
        {
            float ground = DeckHeight - _level.Depth;
            float top = s.P.Y - DeckThickness;
            float h = top - ground;
            if (h < 1f) return;
            float radius = MathF.Min(0.55f, s.Width * 0.3f);
            var at = new Vector3(s.P.X, ground + h * 0.5f, s.P.Z);
            // Its ends stand on the ground and in the cap under the deck, where no one sees them.
            Look(_static, "pillar", at, Quaternion.Identity, MeshBuilder.Cylinder(radius, h, 10, top: false, bottom: false), _m.Pillar);
            Look(_static, "pillarCap", new Vector3(s.P.X, top - 0.2f, s.P.Z), Upright(s), MeshBuilder.Box(s.Width * 0.9f, 0.4f, 1.2f), _m.Pillar);
        }
    }
}
