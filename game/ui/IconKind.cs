/*
 * Draws the game's icons from plain shapes inside whatever rectangle the caller gives, with one
 * shared instance per icon. The constructor is private, so the static fields are the complete set.
 * Draw asks IconPainter.Frame for a centre and a scale, maps small icon coordinates onto them, and
 * picks the shapes by the stored id. Shapes that need a point list fill one scratch buffer per
 * thread, which the next such icon on that thread overwrites. Later shapes cover earlier ones, so
 * the order of painter calls within a case is part of the picture.
 */
using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.UI;

namespace StuntCycle.UI;

/// <summary>The game's icons, every one drawn from shapes. <see cref="None"/> shows nothing.</summary>
public sealed class IconKind : IconShape
{
    private enum Id { Play, Pause, Back, Settings, Sound, SoundOff, Camera, Respawn, Restart, Lock, Star, StarOutline, Coin, Home, Close, Check, ArrowLeft, ArrowRight, ArrowUp, ArrowDown, SteeringWheel, Next, Video }

    /// <summary>
    /// An initialiser on a ThreadStatic field would run for one thread and leave the others with
    /// null, so Draw creates the array on first use in each thread. The star needs the most room,
    /// 12 of the 16 slots.
    /// </summary>
    [ThreadStatic] private static Vector2[]? _buf;
    private readonly Id _id;

    /// <summary>
    /// The enum member's own name goes to the base class, so renaming a member of Id also changes
    /// the name passed there.
    /// </summary>
    private IconKind(Id id) : base(id.ToString()) { _id = id; }

    /// <summary>
    /// Has no initialiser and no entry in Id, so its value is null and All leaves it out. Code that
    /// may hold None has to test for null before calling Draw.
    /// </summary>
    public static readonly IconKind? None;
    public static readonly IconKind Play = new(Id.Play);
    public static readonly IconKind Pause = new(Id.Pause);
    public static readonly IconKind Back = new(Id.Back);
    public static readonly IconKind Settings = new(Id.Settings);
    public static readonly IconKind Sound = new(Id.Sound);
    public static readonly IconKind SoundOff = new(Id.SoundOff);
    public static readonly IconKind Camera = new(Id.Camera);
    public static readonly IconKind Respawn = new(Id.Respawn);
    public static readonly IconKind Restart = new(Id.Restart);
    public static readonly IconKind Lock = new(Id.Lock);
    public static readonly IconKind Star = new(Id.Star);
    public static readonly IconKind StarOutline = new(Id.StarOutline);
    public static readonly IconKind Coin = new(Id.Coin);
    public static readonly IconKind Home = new(Id.Home);
    public static readonly IconKind Close = new(Id.Close);
    public static readonly IconKind Check = new(Id.Check);
    public static readonly IconKind ArrowLeft = new(Id.ArrowLeft);
    public static readonly IconKind ArrowRight = new(Id.ArrowRight);
    public static readonly IconKind ArrowUp = new(Id.ArrowUp);
    public static readonly IconKind ArrowDown = new(Id.ArrowDown);
    public static readonly IconKind SteeringWheel = new(Id.SteeringWheel);
    public static readonly IconKind Next = new(Id.Next);
    /// <summary>
    /// Static initialisers run in the order they are written, so a new icon must be declared above
    /// All; placed below it, All would hold null in its place.
    /// </summary>
    public static readonly IconKind Video = new(Id.Video);

    /// <summary>Every icon, in declared order (the gallery shows them all).</summary>
    public static readonly IReadOnlyList<IconKind> All = [Play, Pause, Back, Settings, Sound, SoundOff, Camera, Respawn, Restart, Lock, Star, StarOutline, Coin, Home, Close, Check, ArrowLeft, ArrowRight, ArrowUp, ArrowDown, SteeringWheel, Next, Video];

    /// <summary>
    /// The switch has no default case: an Id added without a case here draws nothing and raises no
    /// error.
    /// </summary>
    public override void Draw(UiPainter p, UiRect rect, Color c)
    {
        var (ctr, h) = IconPainter.Frame(rect);
        // Maps icon coordinates, with the origin in the middle and y pointing up, to painter
        // coordinates. With ctr (50, 50) and h 20, P(0.8, 0) gives (66, 50).
        Vector2 P(float x, float y) => ctr + new Vector2(x, y) * h;
        var buf = _buf ??= new Vector2[16];
        switch (_id)
        {
            case Id.Play:
                p.Triangle(P(-0.55f, -0.75f), P(0.8f, 0f), P(-0.55f, 0.75f), c);
                break;
            case Id.Next:
                p.Triangle(P(-0.8f, -0.65f), P(0.2f, 0f), P(-0.8f, 0.65f), c);
                p.RoundedRect(new UiRect(P(0.3f, -0.65f).X, P(0.3f, -0.65f).Y, P(0.55f, 0.65f).X, P(0.55f, 0.65f).Y), 0f, c, c);
                break;
            case Id.Pause:
                IconPainter.Bar(p, P(-0.55f, -0.7f), P(-0.15f, 0.7f), h * 0.12f, c);
                IconPainter.Bar(p, P(0.15f, -0.7f), P(0.55f, 0.7f), h * 0.12f, c);
                break;
            case Id.Back:
                p.Triangle(P(-0.85f, 0f), P(-0.1f, 0.7f), P(-0.1f, -0.7f), c);
                IconPainter.Bar(p, P(-0.2f, -0.22f), P(0.8f, 0.22f), h * 0.1f, c);
                break;
            case Id.ArrowLeft: p.Triangle(P(-0.7f, 0f), P(0.5f, 0.75f), P(0.5f, -0.75f), c); break;
            case Id.ArrowRight: p.Triangle(P(0.7f, 0f), P(-0.5f, -0.75f), P(-0.5f, 0.75f), c); break;
            case Id.ArrowUp: p.Triangle(P(0f, 0.7f), P(0.75f, -0.5f), P(-0.75f, -0.5f), c); break;
            case Id.ArrowDown: p.Triangle(P(0f, -0.7f), P(-0.75f, 0.5f), P(0.75f, 0.5f), c); break;
            case Id.Settings:
                // Eight teeth stand 45° apart. Each is a quad from 0.5 h to 0.9 h, narrowing from
                // 0.17 h to 0.12 h either side of its middle line. The inner ends lie within the
                // ring drawn afterwards (0.26 h to 0.66 h), so no gap shows at the roots.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    // This is d turned a quarter turn, so it runs across the tooth: for i = 2, d
                    // is (0, 1) and n is (-1, 0).
                    var n = new Vector2(-d.Y, d.X);
                    var b0 = ctr + d * h * 0.5f; var b1 = ctr + d * h * 0.9f;
                    buf[0] = b0 - n * h * 0.17f; buf[1] = b1 - n * h * 0.12f; buf[2] = b1 + n * h * 0.12f; buf[3] = b0 + n * h * 0.17f;
                    p.Polygon(buf.AsSpan(0, 4), c);
                }
                p.Ring(ctr, h * 0.26f, h * 0.66f, 0f, 360f, c);
                break;
            case Id.Sound:
            case Id.SoundOff:
                // The six points follow the speaker's outline in order, starting at the lower left
                // corner of the small box.
                buf[0] = P(-0.85f, -0.3f); buf[1] = P(-0.5f, -0.3f); buf[2] = P(-0.05f, -0.75f); buf[3] = P(-0.05f, 0.75f); buf[4] = P(-0.5f, 0.3f); buf[5] = P(-0.85f, 0.3f);
                p.Polygon(buf.AsSpan(0, 6), c);
                if (_id == Id.Sound)
                {
                    // Angles are in degrees with 0° to the right, so -45 to 45 opens away from the
                    // speaker. Both arcs are centred on the speaker's right edge.
                    p.Ring(P(-0.05f, 0f), h * 0.32f, h * 0.46f, -45f, 45f, c);
                    p.Ring(P(-0.05f, 0f), h * 0.62f, h * 0.76f, -50f, 50f, c);
                }
                else
                {
                    p.Line(P(0.2f, -0.35f), P(0.85f, 0.35f), h * 0.16f, c);
                    p.Line(P(0.2f, 0.35f), P(0.85f, -0.35f), h * 0.16f, c);
                }
                break;
            case Id.Camera:
                // Corner radii for RoundedRect are divided by ElementScale, unlike the positions
                // and line widths here, which are plain fractions of h. With h 20 and a scale of 2
                // the radius passed is 1.8.
                p.RoundedRect(new UiRect(P(-0.9f, -0.6f).X, P(-0.9f, -0.6f).Y, P(0.9f, 0.5f).X, P(0.9f, 0.5f).Y), h * 0.18f / p.ElementScale, c, c);
                p.RoundedRect(new UiRect(P(-0.35f, 0.4f).X, P(-0.35f, 0.4f).Y, P(0.35f, 0.72f).X, P(0.35f, 0.72f).Y), h * 0.08f / p.ElementScale, c, c);
                p.Ring(P(0f, -0.05f), h * 0.22f, h * 0.38f, 0f, 360f, c.WithAlpha(c.A) * new Color(0.25f, 0.28f, 0.38f, 1f));
                p.Circle(P(0f, -0.05f), h * 0.2f, c * new Color(0.55f, 0.62f, 0.8f, 1f));
                break;
            case Id.Respawn:
            case Id.Restart:
                // The arc covers 60° to 340°, which leaves an 80° gap across the right-hand side
                // for the arrow head.
                p.Ring(ctr, h * 0.5f, h * 0.72f, 60f, 340f, c);
                {
                    // arrow head at the arc's open end (60°), pointing on round the circle, clockwise into the gap
                    float a = 60f * MathF.PI / 180f;
                    // Despite its name this is the centre of the arrow head's base, in the middle
                    // of the band between 0.5 h and 0.72 h. The apex lies 0.42 h further on along
                    // tan.
                    var tip = ctr + new Vector2(MathF.Cos(a), MathF.Sin(a)) * h * 0.61f;
                    var tan = new Vector2(MathF.Sin(a), -MathF.Cos(a));
                    var rad = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    p.Triangle(tip + tan * h * 0.42f, tip + rad * h * 0.32f, tip - rad * h * 0.32f, c);
                }
                if (_id == Id.Respawn) p.Circle(ctr, h * 0.2f, c);
                break;
            case Id.Lock:
                // The shackle is the upper half of a ring. The two short bars match its thickness
                // (0.32 to 0.5) and join its ends to the body.
                p.Ring(P(0f, 0.15f), h * 0.32f, h * 0.5f, 0f, 180f, c);
                IconPainter.Bar(p, P(-0.5f, 0.1f), P(-0.32f, 0.2f), 0f, c);
                IconPainter.Bar(p, P(0.32f, 0.1f), P(0.5f, 0.2f), 0f, c);
                IconPainter.Bar(p, P(-0.72f, -0.85f), P(0.72f, 0.15f), h * 0.14f, c);
                // The keyhole has to come after the body, which would otherwise cover it. The
                // slot's top at -0.32 lies inside the circle, so the two read as one shape.
                p.Circle(P(0f, -0.3f), h * 0.13f, c * new Color(0.35f, 0.35f, 0.4f, 1f));
                IconPainter.Bar(p, P(-0.05f, -0.62f), P(0.05f, -0.32f), 0f, c * new Color(0.35f, 0.35f, 0.4f, 1f));
                break;
            case Id.Star:
            case Id.StarOutline:
            {
                // Slot 0 is the centre and slots 1 to 11 the rim. The eleventh rim point repeats
                // the first, so both the fan and the outline can use i and i + 1 without wrapping
                // round.
                buf[0] = ctr;
                for (int i = 0; i <= 10; i++)
                {
                    float a = MathF.PI / 2f + i * MathF.PI / 5f;
                    // Even steps are the points and odd steps the notches: i = 0 is at 90° with
                    // 0.95 h, i = 1 at 126° with 0.4 h.
                    float rr = (i % 2 == 0 ? 0.95f : 0.4f) * h;
                    buf[i + 1] = ctr + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
                }
                if (_id == Id.Star) StarFan(p, buf, c);
                else for (int i = 1; i <= 10; i++) p.Line(buf[i], buf[i + 1], h * 0.1f, c);
            }
            break;
            case Id.Coin:
            {
                var rim = UiTheme.CoinDark * c;
                var face = UiTheme.Coin * c;
                // The rim disc sits 0.06 h lower than the face, so it shows as a thicker dark edge
                // along the bottom: it reaches down to 0.98 h, the face to 0.9 h.
                p.Circle(ctr + new Vector2(0, -h * 0.06f), h * 0.92f, rim);
                p.Circle(ctr, h * 0.9f, face);
                p.Ring(ctr, h * 0.62f, h * 0.72f, 0f, 360f, rim);
                // The glint at the upper left stays white whatever the tint, but takes its alpha
                // from c so that it fades with the coin.
                p.Ring(ctr, h * 0.72f, h * 0.9f, 100f, 160f, new Color(1f, 1f, 1f, 0.55f * c.A));
                IconPainter.Bar(p, P(-0.09f, -0.38f), P(0.09f, 0.38f), h * 0.06f, rim);
            }
            break;
            case Id.Home:
                p.Triangle(P(0f, 0.85f), P(-0.9f, 0.05f), P(0.9f, 0.05f), c);
                // The walls rise to 0.1, just past the roof's base at 0.05, so no seam shows
                // between them.
                IconPainter.Bar(p, P(-0.6f, -0.8f), P(0.6f, 0.1f), 0f, c);
                IconPainter.Bar(p, P(-0.18f, -0.8f), P(0.18f, -0.25f), 0f, c * new Color(0.3f, 0.3f, 0.35f, 1f));
                break;
            case Id.Close:
                p.Line(P(-0.6f, -0.6f), P(0.6f, 0.6f), h * 0.24f, c);
                p.Line(P(-0.6f, 0.6f), P(0.6f, -0.6f), h * 0.24f, c);
                break;
            case Id.Check:
                IconPainter.Check(p, rect, c);
                break;
            case Id.SteeringWheel:
                p.Ring(ctr, h * 0.74f, h * 0.95f, 0f, 360f, c);
                p.Circle(ctr, h * 0.2f, c);
                // One line makes the left and right spokes, and the next adds the lower one. Their
                // ends stop inside the rim's band, 0.74 h to 0.95 h.
                p.Line(P(-0.8f, 0.05f), P(0.8f, 0.05f), h * 0.16f, c);
                p.Line(ctr, P(0f, -0.8f), h * 0.16f, c);
                break;
            case Id.Video:
                p.RoundedRect(new UiRect(P(-0.9f, -0.55f).X, P(-0.9f, -0.55f).Y, P(0.35f, 0.55f).X, P(0.35f, 0.55f).Y), h * 0.15f / p.ElementScale, c, c);
                p.Triangle(P(0.3f, 0f), P(0.9f, -0.5f), P(0.9f, 0.5f), c);
                break;
        }
    }

    /// <summary>
    /// Needs the layout built in Draw, with the centre at index 0 and the closed rim at 1 to 11, so
    /// pts must hold at least 12 entries.
    /// </summary>
    private static void StarFan(UiPainter p, Vector2[] pts, Color c)
    {
        for (int i = 1; i <= 10; i++) p.Triangle(pts[0], pts[i], pts[i + 1], c);
    }
}
