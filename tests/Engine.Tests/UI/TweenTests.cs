/*
 * Checks tween timing, easing, looping, killing and shaking, and the toast message that runs on a
 * timer. Tests start tweens through the static Tween methods and advance them by calling
 * UiFixture.Frame with fixed steps, so elapsed time is the sum of those steps. Time.TimeScale and
 * Tween.Random are static as well; the tests that pause time set the scale back to 1 before they
 * end.
 */
using System.Numerics;
using StuntCycle.Engine.UI;

namespace StuntCycle.Engine.Tests.UI;

public class TweenTests
{
    /// <summary>
    /// The tween runs from 0 to 1, so the scale equals the eased value at t = 0.5. InExpo gives
    /// 2^(10 × 0.5 − 10) = 0.03125, and InBack dips below zero because it first pulls back.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InExpo, 0.03125f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    public void ScaleTweenValueAtMidpoint(Ease ease, float expected)
    {
        using var f = new UiFixture();
        var o = new SceneObject("Panel");
        o.Transform.LocalScale = Vector3.Zero;
        Tween.LocalScale(o, 1f, 1f).SetEase(ease);
        for (int i = 0; i < 5; i++) f.Frame(0.1f);
        Assert.Equal(expected, o.Transform.LocalScale.X, 4);
        // Six more steps make 1.1 s in all, one step past the end, so rounding in the summed time
        // cannot leave the tween just short of its target.
        for (int i = 0; i < 6; i++) f.Frame(0.1f);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        Assert.False(Tween.IsTweening(o));
    }

    [Fact]
    public void EveryEaseStartsAtZeroAndEndsAtOne()
    {
        // Walks the enum itself, so an ease added later is checked too.
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f), 4);
            Assert.Equal(1f, Easing.Evaluate(e, 1f), 4);
        }
    }

    [Fact]
    public void PanelSlideOnLocalYSnapsAndLeavesXAlone()
    {
        using var f = new UiFixture();
        var panel = UiBuilder.Element(f.Root, "Panel").Stretch();
        panel.AnchoredPosition = new Vector2(7, -3000);
        f.Frame();
        var seen = new List<float>();
        Tween.LocalMoveY(panel, 0f, 0.5f).SetEase(Ease.OutCubic).SetSnapping();
        // Runs 0.8 s for a 0.5 s tween and records every frame, since snapping has to hold on the
        // way and not just at the end.
        for (int i = 0; i < 40; i++) { f.Frame(0.02f); seen.Add(panel.AnchoredPosition.Y); }
        Assert.All(seen, y => Assert.Equal(MathF.Round(y), y));
        Assert.Equal(new Vector2(7, 0), panel.AnchoredPosition);
        // The panel is as wide as the canvas, so the untouched x offset of 7 shifts it to 7
        // through 1927.
        Assert.Equal(panel.WorldRect, new UiRect(7, 0, 1927, 1080));
    }

    [Fact]
    public void UnscaledTweensRunWhilePaused()
    {
        using var f = new UiFixture();
        var a = new SceneObject("A"); var b = new SceneObject("B");
        Tween.LocalScale(a, 2f, 0.5f);
        Tween.LocalScale(b, 2f, 0.5f).SetUnscaled();
        Time.TimeScale = 0f;
        for (int i = 0; i < 10; i++) f.Frame(0.1f);
        // Restored before the assertions, so a failing one does not leave time stopped for later
        // tests.
        Time.TimeScale = 1f;
        Assert.Equal(Vector3.One, a.Transform.LocalScale);
        Assert.Equal(new Vector3(2f), b.Transform.LocalScale);
    }

    [Fact]
    public void LoopsRestartYoyoAndKill()
    {
        using var f = new UiFixture();
        var r = new SceneObject("R"); var y = new SceneObject("Y");
        Tween.LocalMoveX(r, 10f, 1f).SetEase(Ease.Linear).SetLoops(-1);
        Tween.LocalMoveX(y, 10f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // Halfway through the second loop both tweens read 5, one going up and the other coming
        // back.
        for (int i = 0; i < 15; i++) f.Frame(0.1f); // 1.5 s
        Assert.Equal(5f, r.Transform.LocalPosition.X, 3);
        Assert.Equal(5f, y.Transform.LocalPosition.X, 3);
        // At 1.8 s the loop types differ: the restarted tween is at 0.8 of its way up, giving 8,
        // and the yoyo at 0.8 of its way back, giving 2.
        for (int i = 0; i < 3; i++) f.Frame(0.1f); // 1.8 s
        Assert.Equal(8f, r.Transform.LocalPosition.X, 3);
        Assert.Equal(2f, y.Transform.LocalPosition.X, 3);

        bool done = false;
        var t = Tween.LocalScale(r, 3f, 1f).OnComplete(() => done = true);
        // Returns the number of tweens ended on this target: the endless move and the new scale.
        // Without the complete flag the values stay where they are and OnComplete is not called.
        Assert.Equal(2, Tween.Kill(r));
        float x = r.Transform.LocalPosition.X;
        f.Frame(0.1f);
        Assert.Equal(x, r.Transform.LocalPosition.X);
        Assert.False(done);
        Assert.False(t.IsActive);
        // kill with completion jumps to the end and reports it
        Tween.LocalScale(r, 3f, 1f).OnComplete(() => done = true);
        // One frame takes the tween part of the way, so the jump to 3 comes from the kill.
        f.Frame(0.1f);
        Tween.Kill(r, complete: true);
        Assert.True(done);
        Assert.Equal(new Vector3(3f), r.Transform.LocalScale);
        Assert.True(Tween.IsTweening(y));
    }

    [Fact]
    public void ShakesStayBoundedStackAndReturnToRest()
    {
        using var f = new UiFixture();
        // A fixed seed makes the random shakes, and so the measured deviations, repeatable.
        Tween.Random = new Random(7);
        var label = new SceneObject("TimeText");
        var once = new SceneObject("Once");
        Tween.ShakeScale(label, 1f, 0.1f, 10, 45f, true).SetLoops(-1);
        Tween.ShakeScale(label, 1f, 0.1f, 10, 45f, true).SetLoops(-1);
        Tween.ShakeScale(once, 1f, 0.1f, 10, 45f, true);
        float maxDev = 0f, lateDev = 0f;
        for (int i = 0; i < 200; i++)
        {
            f.Frame(0.01f);
            maxDev = MathF.Max(maxDev, (label.Transform.LocalScale - Vector3.One).Length());
            // Steps 90 to 99 are the last tenth of the 1 s shake, where its strength has faded.
            if (i >= 90 && i < 100) lateDev = MathF.Max(lateDev, (once.Transform.LocalScale - Vector3.One).Length());
            // The small excess over 0.1 leaves room for float rounding.
            Assert.True((once.Transform.LocalScale - Vector3.One).Length() <= 0.1001f);
        }
        Assert.True(maxDev > 0.02f, "it does shake");
        Assert.True(maxDev <= 0.2001f, $"two shakes of 0.1 stay within 0.2, saw {maxDev}");
        Assert.True(lateDev < 0.03f, "fading out: small near the end");
        Assert.Equal(Vector3.One, once.Transform.LocalScale);
        Assert.False(Tween.IsTweening(once));
        Tween.Kill(label);
        // Killing both endless shakes takes their offsets back out; the tolerance covers what
        // rounding leaves behind.
        Assert.True((label.Transform.LocalScale - Vector3.One).Length() < 1e-5f);
    }

    [Fact]
    public void DestroyedTargetsDropTheirTweens()
    {
        using var f = new UiFixture();
        var o = new SceneObject("Gone");
        Tween.LocalScale(o, 2f, 1f);
        SceneObject.Destroy(o);
        // The tween of a destroyed object is gone from the system after the next frame, well
        // before its 1 s is up.
        f.Frame(0.1f);
        Assert.Equal(0, f.Engine.GetSystem<TweenSystem>()!.ActiveCount);
    }
}

public class ToastTests
{
    [Fact]
    public void ToastShowsForAboutTwoSecondsAndANewerOneReplacesIt()
    {
        using var f = new UiFixture();
        Toast.Show("No Internet Available");
        Assert.Equal("No Internet Available", Toast.Current);
        for (int i = 0; i < 10; i++) f.Frame(0.1f);
        Toast.Show("Sorry! No Video Available.");
        Assert.Equal("Sorry! No Video Available.", Toast.Current);
        Time.TimeScale = 0f; // still counts down while the game is paused
        // Now 1.5 s into the second toast and 2.5 s after the first, so the text still showing
        // means the newer toast started its own time.
        for (int i = 0; i < 15; i++) f.Frame(0.1f);
        Assert.Equal("Sorry! No Video Available.", Toast.Current);
        // Brings the second toast to 2.2 s, past its end.
        for (int i = 0; i < 7; i++) f.Frame(0.1f);
        Time.TimeScale = 1f;
        Assert.Null(Toast.Current);
    }
}
