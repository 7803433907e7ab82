namespace StuntCycle.Content.Track;

/// <summary>
/// One piece of track, in ride order: what every piece has, and the kind it is. Dimensions in
/// metres, angles in degrees, speeds in km/h. Each kind is a record of its own below, and an entry
/// of <see cref="PieceKinds"/> says how it is read, laid, walked and ridden.
/// </summary>
public abstract record Piece
{
    public int Index { get; init; }
    /// <summary>Deck width; NaN = keep the width of the piece before.</summary>
    public float Width { get; init; } = float.NaN;
    /// <summary>Riding speed the autopilot aims for on this piece; NaN = the level's.</summary>
    public float Speed { get; init; } = float.NaN;
    /// <summary>Guard rails on both sides; null = where a designer would put them (decks 2.5 m and wider).</summary>
    public bool? Rails { get; init; }
    /// <summary>Tyre grip of this piece's deck (1 dry, below 1 slippery); NaN = the level's.</summary>
    public float Grip { get; init; } = float.NaN;
    /// <summary>The kind's table entry: set by the reader, so a piece is never of a kind the table lacks.</summary>
    internal PieceKind Entry { get; init; } = null!;
    /// <summary>The kind's name as a level file writes it ("straight", "kicker", …).</summary>
    public string Kind => Entry.Name;
}

public enum Side { Left, Right }

/// <summary>Level deck, or a gentle rise or fall eased in and out.</summary>
public sealed record StraightPiece(float Length, float Rise) : Piece;
/// <summary>A climb or descent: a straight that must say how far it rises.</summary>
public sealed record RampPiece(float Length, float Rise) : Piece;
/// <summary>A turn by the angle (negative left) on the radius, banked up to the bank at its middle.</summary>
public sealed record CurvePiece(float Angle, float Radius, float Bank) : Piece;
/// <summary>A take-off ramp up to the lip, a gap of air, and a landing that runs back down.</summary>
public sealed record KickerPiece(float Lip, float Gap, float Length, float Drop, float Landing) : Piece;
/// <summary>Count humps of the height, each the length long.</summary>
public sealed record RollersPiece(int Count, float Height, float Length) : Piece;
/// <summary>Count steps down, each step high on a tread, then a run-out.</summary>
public sealed record StairsPiece(int Count, float Step, float Tread) : Piece;
/// <summary>A ledge of the height, then deck of the length.</summary>
public sealed record DropPiece(float Height, float Length) : Piece;
/// <summary>A narrow beam.</summary>
public sealed record BeamPiece(float Length) : Piece;
/// <summary>Count narrow legs joined by corners that turn by the angle on the radius.</summary>
public sealed record ZigzagPiece(int Count, float Length, float Angle, float Radius) : Piece;
/// <summary>A loose pile of count crates across the deck.</summary>
public sealed record CratesPiece(int Count, float Length) : Piece;
/// <summary>A wall over one side of the deck, leaving the opening on the other.</summary>
public sealed record WallPiece(Side Side, float Length, float Opening) : Piece;
/// <summary>A row of barrels low enough to hop.</summary>
public sealed record BarrelsPiece(float Length, float Height) : Piece;
/// <summary>A hammer swinging across the deck once a period.</summary>
public sealed record HammerPiece(float Period, float Length) : Piece;
/// <summary>A block shuttling across the deck and back once a period.</summary>
public sealed record SliderPiece(float Period, float Length) : Piece;
/// <summary>A two-armed bar turning over the deck at spin degrees a second.</summary>
public sealed record BarPiece(float Spin, float Length) : Piece;
/// <summary>A checkpoint gate at the middle of the length.</summary>
public sealed record CheckpointPiece(float Length) : Piece;
/// <summary>A turning star of vanes beside the track: scenery, it lays no deck.</summary>
public sealed record SpinnerPiece(Side Side, float Distance, float Size, float Spin) : Piece;
