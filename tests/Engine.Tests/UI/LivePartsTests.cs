using StuntCycle.Engine.UI;
using Rectangle = Raylib_cs.Rectangle;

namespace StuntCycle.Engine.Tests.UI;

/// <summary>Which changing parts of a cached picture are drawn straight into the window, and where the picture itself is laid.</summary>
public class LivePartsTests
{
    private const int W = 1920, H = 1080;
    private static readonly Rectangle Clock = new(810, 28, 300, 104);

    [Fact]
    public void ACountdownTickingEverySecondNeverGoesBackIntoThePicture()
    {
        var live = new UiLiveParts();
        int passes = 0;
        for (int frame = 0; frame < 60 * 30; frame++)
        {
            // the digits' box moves a little as they change width
            if (frame % 60 == 0)
            {
                Assert.True(live.TryAdd(new Rectangle(900 + frame / 60 % 3, 40, 120, 80), frame, W, H, out var back));
                if (back.Width > 0) passes++;
            }
            if (live.TakeIdle(frame, out _)) passes++;
        }
        Assert.Equal(0, passes);
        Assert.Equal(1, live.Count);
    }

    public static TheoryData<string, int, bool> Additions => new()
    {
        // what is added after the clock; live parts after; whether a part had to go back into the picture
        { "far away", 2, false },
        { "touching the clock", 1, false },
        { "bridging two parts", 1, false },
        { "a fifth part", 4, true },
        // the hints' column: a tall live part, then the next hint's box overlapping its foot
        { "overlapping, too large to join", 1, true },
    };

    [Theory]
    [MemberData(nameof(Additions))]
    public void ChangedPartsJoinWhenTheyTouchAndTheOldestMakesRoom(string addition, int count, bool oneGoesBack)
    {
        var live = new UiLiveParts();
        Assert.True(live.TryAdd(Clock, 0, W, H, out _));
        Rectangle back = default;
        switch (addition)
        {
            case "far away": live.TryAdd(new Rectangle(40, 900, 240, 120), 1, W, H, out back); break;
            case "touching the clock": live.TryAdd(new Rectangle(1110, 40, 60, 60), 1, W, H, out back); break;
            case "bridging two parts":
                live.TryAdd(new Rectangle(1200, 28, 100, 100), 1, W, H, out _);
                live.TryAdd(new Rectangle(1100, 60, 110, 20), 2, W, H, out back);
                break;
            case "a fifth part":
                for (int i = 0; i < 4; i++) live.TryAdd(new Rectangle(40 + 300 * i, 900, 200, 100), 1 + i, W, H, out back);
                break;
            case "overlapping, too large to join":
                live = new UiLiveParts();
                live.TryAdd(new Rectangle(29, 262, 618, 400), 0, W, H, out _);
                live.TryAdd(new Rectangle(29, 601, 616, 92), 1, W, H, out back);
                Assert.Equal(new Rectangle(29, 262, 618, 400), back);
                Assert.Equal(new Rectangle(29, 601, 616, 92), live.Boxes[0]);
                break;
        }
        Assert.Equal(count, live.Count);
        Assert.Equal(oneGoesBack, back.Width > 0);
        if (addition == "a fifth part") Assert.Equal(Clock, back); // the one changed longest ago
        // live parts never overlap: each pixel is drawn once
        var boxes = live.Boxes.ToArray();
        for (int i = 0; i < boxes.Length; i++)
            for (int j = i + 1; j < boxes.Length; j++) Assert.False(Overlap(boxes[i], boxes[j]));
    }

    [Fact]
    public void APartTooLargeToDrawEveryFrameGoesIntoThePicture()
    {
        var live = new UiLiveParts();
        Assert.False(live.TryAdd(new Rectangle(0, 0, W / 2, H / 2), 0, W, H, out _));
        Assert.Equal(0, live.Count);
    }

    [Fact]
    public void APartThatStopsChangingGoesBackOnceAfterAWhile()
    {
        var live = new UiLiveParts();
        live.TryAdd(Clock, 10, W, H, out _);
        Assert.False(live.TakeIdle(10 + UiLiveParts.IdleFrames - 1, out _));
        Assert.True(live.TakeIdle(10 + UiLiveParts.IdleFrames, out var idle));
        Assert.Equal(Clock, idle);
        Assert.False(live.TakeIdle(10 + 2 * UiLiveParts.IdleFrames, out _));
    }

    [Fact]
    public void ThePictureIsLaidEverywhereItWasExceptUnderTheLiveParts()
    {
        // pieces as the coverage makes them: tile-aligned boxes over a top bar, a left column and a corner
        var pieces = new List<Rectangle> { new(0, 0, 1920, 160), new(0, 160, 416, 640), new(1600, 864, 320, 216) };
        var live = new UiLiveParts();
        live.TryAdd(Clock, 0, W, H, out _);                        // inside the top bar
        live.TryAdd(new Rectangle(380, 500, 100, 60), 1, W, H, out _); // across the column's edge
        live.TryAdd(new Rectangle(1500, 1000, 200, 80), 2, W, H, out _); // across the corner's
        var laid = new List<Rectangle>();
        live.Subtract(pieces, laid);

        for (int i = 0; i < laid.Count; i++)
            for (int j = i + 1; j < laid.Count; j++) Assert.False(Overlap(laid[i], laid[j]), "the picture would be laid twice");
        for (int y = 2; y < H; y += 8)
            for (int x = 2; x < W; x += 8)
            {
                bool wasLaid = pieces.Exists(p => Holds(p, x, y));
                bool isLive = live.Boxes.ToArray().Any(b => Holds(b, x, y));
                Assert.Equal(wasLaid && !isLive, laid.Exists(p => Holds(p, x, y)));
            }
    }

    private static bool Holds(Rectangle r, float x, float y) => x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height;

    private static bool Overlap(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
