using StuntCycle.Engine;

namespace StuntCycle.Content.Track;

/// <summary>
/// What the game knows of one kind of piece: its name and fields in a level file, how it is read
/// and checked, how much track it lays, how the builder lays it, how the plan walks it, and the
/// speed the autopilot rides it at. A new kind is a record in Pieces.cs and an entry in <see cref="PieceKinds"/>.
/// </summary>
internal abstract class PieceKind(string name, string[] fields)
{
    public string Name { get; } = name;
    /// <summary>The fields it takes besides "piece", "width", "speed", "rails" and "grip", in the order they are read.</summary>
    public string[] Fields { get; } = fields;
    /// <summary>Narrowest deck a file may ask for.</summary>
    public float MinWidth { get; init; } = 2f;
    /// <summary>Its width when the file gives none; NaN = keep the width of the piece before.</summary>
    public float DefaultWidth { get; init; } = float.NaN;
    /// <summary>The field that sets how far it carries the deck, named when the deck runs into itself.</summary>
    public string ReachField { get; init; } = "length";
    /// <summary>False for what stands beside the track: the next piece keeps the width of the one before.</summary>
    public bool LaysDeck { get; init; } = true;

    /// <summary>Reads the kind's own fields; the common ones are already read.</summary>
    public abstract Piece Read(LevelFile.Fields f);
    /// <summary>Metres of deck (or air) the piece adds to the ride, as the builder lays it.</summary>
    public abstract float Laid(Piece p);
    public abstract void Build(TrackBuilder.Builder b, Piece p, float width, bool rails);
    public abstract void Walk(TrackPlan.Walker w, Piece p, float width);
    /// <summary>The speed (km/h) the ride line asks for on the piece, which the autopilot aims for.</summary>
    public abstract float RideSpeed(Piece p, LevelFile level, float width);

    /// <summary>The speed of a piece that says none: the level's, slower on a narrow deck.</summary>
    public static float UsualSpeed(Piece p, LevelFile level, float width) =>
        float.IsNaN(p.Speed) ? (width < 1.6f ? MathF.Min(level.RideSpeed, TrackBuilder.NarrowSpeed) : level.RideSpeed) : p.Speed;

    /// <summary>The piece's own speed or the level's, narrow deck or not (a timed obstacle, a landing).</summary>
    public static float LevelSpeed(Piece p, LevelFile level) => float.IsNaN(p.Speed) ? level.RideSpeed : p.Speed;
}

internal sealed class PieceKind<T>(string name, string[] fields, Func<LevelFile.Fields, T> read, Func<T, float> laid,
    Action<TrackBuilder.Builder, T, float, bool> build, Action<TrackPlan.Walker, T, float> walk) : PieceKind(name, fields) where T : Piece
{
    /// <summary>Null: <see cref="PieceKind.UsualSpeed"/>.</summary>
    public Func<T, LevelFile, float, float>? Speed { get; init; }

    public override Piece Read(LevelFile.Fields f) => read(f);
    public override float Laid(Piece p) => laid((T)p);
    public override void Build(TrackBuilder.Builder b, Piece p, float width, bool rails) => build(b, (T)p, width, rails);
    public override void Walk(TrackPlan.Walker w, Piece p, float width) => walk(w, (T)p, width);
    public override float RideSpeed(Piece p, LevelFile level, float width) => Speed?.Invoke((T)p, level, width) ?? UsualSpeed(p, level, width);
}

/// <summary>Every kind of piece, in the order a level file's error lists them.</summary>
internal static class PieceKinds
{
    private const float Deg = MathF.PI / 180f;
    /// <summary>Riding speed through a zig-zag's corners and legs (km/h).</summary>
    public const float ZigzagSpeed = 12f;

    public static readonly PieceKind[] All =
    [
        new PieceKind<StraightPiece>("straight", ["length", "rise"],
            f => { var (l, r) = Slope(f, 0f); return new StraightPiece(l, r); },
            p => p.Length,
            (b, p, w, rails) => b.Straight(p.Length, p.Rise, w, rails),
            (k, p, w) => k.Straight(p.Length, p.Rise, w)) { MinWidth = 0.6f },

        new PieceKind<RampPiece>("ramp", ["length", "rise"],
            f => { var (l, r) = Slope(f, null); return new RampPiece(l, r); },
            p => p.Length,
            (b, p, w, rails) => b.Straight(p.Length, p.Rise, w, rails),
            (k, p, w) => k.Straight(p.Length, p.Rise, w)) { MinWidth = 0.6f },

        new PieceKind<CurvePiece>("curve", ["angle", "radius", "bank"],
            f =>
            {
                float angle = f.Float("angle", null, -360f, 360f);
                if (angle == 0f) throw f.Bad("angle", "must not be 0 (negative turns left, positive right)");
                return new CurvePiece(angle, f.Float("radius", null, 3f, 300f), f.Float("bank", 0f, 0f, 35f));
            },
            p => MathF.Abs(p.Angle) * Deg * p.Radius,
            (b, p, w, rails) => b.Curve(p, w, rails),
            (k, p, w) => k.Lay(MathF.Abs(p.Angle) * MathX.Deg2Rad * p.Radius, p.Angle, null, w, 0.75f))
        { MinWidth = 0.6f, ReachField = "angle" },

        new PieceKind<KickerPiece>("kicker", ["lip", "gap", "length", "drop", "landing"],
            f =>
            {
                float lip = f.Float("lip", null, 0.2f, 2.5f);
                float gap = f.Float("gap", null, 0f, 10f);
                float length = f.Float("length", lip * 5f, lip * 2f, 30f);
                float drop = f.Float("drop", MathF.Min(0.3f, lip), 0f, lip);
                return new KickerPiece(lip, gap, length, drop, f.Float("landing", 8f, 2f, 40f));
            },
            p => p.Length + p.Gap + p.Landing,
            (b, p, w, rails) => b.Kicker(p, w, rails),
            (k, p, w) => k.Kicker(p, w))
        {
            ReachField = "landing",
            // The run-up asks for the speed that carries the bicycle over the gap.
            Speed = (p, level, w) => float.IsNaN(p.Speed) ? MathF.Max(level.RideSpeed, TrackBuilder.Builder.JumpSpeed(p)) : p.Speed,
        },

        new PieceKind<RollersPiece>("rollers", ["count", "height", "length"],
            f => new RollersPiece(f.Int("count", null, 1, 30), f.Float("height", null, 0.05f, 2f), f.Float("length", 5f, 1.5f, 30f)),
            p => p.Count * p.Length,
            (b, p, w, rails) => b.Rollers(p, w, rails),
            (k, p, w) => k.Rollers(p, w)) { ReachField = "count" },

        new PieceKind<StairsPiece>("stairs", ["count", "step", "tread"],
            f => new StairsPiece(f.Int("count", null, 1, 40), f.Float("step", null, 0.02f, 0.4f), f.Float("tread", 1.2f, 0.3f, 5f)),
            p => p.Count * p.Tread + 4f,
            (b, p, w, rails) => b.Stairs(p, w, rails),
            (k, p, w) => k.Stairs(p, w)) { ReachField = "count" },

        new PieceKind<DropPiece>("drop", ["height", "length"],
            f => new DropPiece(f.Float("height", null, 0.2f, 6f), f.Float("length", 8f, 3f, 100f)),
            p => 1f + p.Length,
            (b, p, w, rails) => b.Drop(p, w, rails),
            (k, p, w) => k.Drop(p, w)),

        new PieceKind<BeamPiece>("beam", ["length"],
            f => new BeamPiece(f.Float("length", null, 1f, 300f)),
            p => p.Length,
            (b, p, w, rails) => b.Straight(p.Length, 0f, w, rails, RideMark.Narrow),
            (k, p, w) => k.Straight(p.Length, 0f, w)) { MinWidth = 0.6f, DefaultWidth = 0.8f },

        new PieceKind<ZigzagPiece>("zigzag", ["count", "length", "angle", "radius"],
            f => new ZigzagPiece(f.Int("count", null, 2, 20), f.Float("length", null, 2f, 50f), f.Float("angle", 30f, 5f, 60f), f.Float("radius", 4f, 2f, 30f)),
            // The corners: one turn in and out, a double turn between legs, each at least 3 m.
            p => p.Count * p.Length + 2f * MathF.Max(3f, p.Angle * Deg * p.Radius) + (p.Count - 1) * MathF.Max(3f, 2f * p.Angle * Deg * p.Radius),
            (b, p, w, rails) => b.Zigzag(p, w, rails),
            (k, p, w) => k.Zigzag(p, w))
        { MinWidth = 0.6f, DefaultWidth = 1.0f, Speed = (p, level, w) => MathF.Min(PieceKind.UsualSpeed(p, level, w), ZigzagSpeed) },

        new PieceKind<CratesPiece>("crates", ["count", "length"],
            f => new CratesPiece(f.Int("count", 9, 1, 40), f.Float("length", 12f, 6f, 60f)),
            p => p.Length,
            (b, p, w, rails) => b.Crates(p, w, rails),
            (k, p, w) => k.Straight(p.Length, 0f, w)),

        new PieceKind<WallPiece>("wall", ["side", "length", "opening"],
            f => new WallPiece(f.Enum<Side>("side", null), f.Float("length", 10f, 4f, 60f), f.Float("opening", 2f, 1.5f, 10f)),
            p => p.Length,
            (b, p, w, rails) => b.Wall(p, w, rails),
            (k, p, w) => k.Straight(p.Length, 0f, w)),

        new PieceKind<BarrelsPiece>("barrels", ["length", "height"],
            f => new BarrelsPiece(f.Float("length", 10f, 6f, 60f), f.Float("height", 0.3f, 0.15f, 0.4f)),
            p => p.Length,
            (b, p, w, rails) => b.Barrels(p, w, rails),
            (k, p, w) => k.Straight(p.Length, 0f, w)),

        // The moving obstacles are timed at the level's pace, whatever the deck's width.
        new PieceKind<HammerPiece>("hammer", ["period", "length"],
            f => new HammerPiece(f.Float("period", 5f, 3.5f, 20f), f.Float("length", 14f, 8f, 60f)),
            p => p.Length,
            (b, p, w, rails) => b.MovingPiece(p.Length, w, rails, s => b.Hammer(p, s, w)),
            (k, p, w) => k.Straight(p.Length, 0f, w)) { Speed = (p, level, w) => PieceKind.LevelSpeed(p, level) },

        new PieceKind<SliderPiece>("slider", ["period", "length"],
            f => new SliderPiece(f.Float("period", 6.5f, 5f, 20f), f.Float("length", 14f, 8f, 60f)),
            p => p.Length,
            (b, p, w, rails) => b.MovingPiece(p.Length, w, rails, s => b.Slider(p, s, w)),
            (k, p, w) => k.Straight(p.Length, 0f, w)) { Speed = (p, level, w) => PieceKind.LevelSpeed(p, level) },

        new PieceKind<BarPiece>("bar", ["spin", "length"],
            f => new BarPiece(f.Float("spin", 50f, 10f, 120f), f.Float("length", 14f, 8f, 60f)),
            p => p.Length,
            (b, p, w, rails) => b.MovingPiece(p.Length, w, rails, s => b.Bar(p, s, w)),
            (k, p, w) => k.Straight(p.Length, 0f, w)) { Speed = (p, level, w) => PieceKind.LevelSpeed(p, level) },

        new PieceKind<CheckpointPiece>("checkpoint", ["length"],
            f => new CheckpointPiece(f.Float("length", 6f, 3f, 40f)),
            p => p.Length,
            (b, p, w, rails) => b.Checkpoint(p, w, rails),
            (k, p, w) => k.Straight(p.Length, 0f, w)),

        new PieceKind<SpinnerPiece>("spinner", ["side", "distance", "size", "spin"],
            f => new SpinnerPiece(f.Enum<Side>("side", null), f.Float("distance", 8f, 3f, 60f), f.Float("size", 3f, 0.5f, 20f), f.Float("spin", 45f, -360f, 360f)),
            p => 0f,
            (b, p, w, rails) => b.Spinner(p),
            (k, p, w) => { }) { LaysDeck = false },
    ];

    public static readonly IReadOnlyDictionary<string, PieceKind> ByName = All.ToDictionary(k => k.Name, StringComparer.Ordinal);

    /// <summary>A straight's or ramp's length and rise, no steeper than a bicycle climbs.</summary>
    private static (float Length, float Rise) Slope(LevelFile.Fields f, float? rise)
    {
        float length = f.Float("length", null, 2f, 500f);
        float r = f.Float("rise", rise, -60f, 60f);
        // The deck eases in and out of a ramp, so its steepest point is π/2 times its mean slope.
        if (MathF.Abs(r) * MathF.PI / (2f * length) > LevelFile.MaxSlope + 1e-4f)
            throw f.Bad("rise", $"{r} m over {length} m is steeper than a bicycle can climb (at most {LevelFile.MaxSlope * 2f / MathF.PI * length:0.#} m over {length} m)");
        return (length, r);
    }
}
