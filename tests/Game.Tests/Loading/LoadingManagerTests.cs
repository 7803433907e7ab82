/*
 * Checks the loading panel's progress figures, its image cycle and a complete scene change. Each
 * Rig makes its own engine with a "From" scene that holds the panel and a "To" scene built in
 * steps, then loads "From"; a test switches the panel on and advances frames by hand. The images
 * follow scaled time, while the bar and label follow the load itself, and the frozen test tells
 * the two apart.
 */
using StuntCycle.Engine;
using StuntCycle.Engine.UI;
using StuntCycle.Loading;

namespace StuntCycle.Tests.Loading;

public sealed class LoadingManagerTests
{
    /// <summary>A scene with a loading panel, and a target scene that takes ten frames to build.</summary>
    private sealed class Rig
    {
        public readonly StuntCycle.Engine.Engine Engine;
        public SceneObject Panel = null!;
        public bool TargetBuilt;

        public Rig()
        {
            PreferenceStoreReset();
            Engine = new StuntCycle.Engine.Engine().MakeCurrent();
            Engine.Scenes.Register("From", () => Panel = LoadingPanel.Create(Canvas.Create("UI").SceneObject));
            Engine.Scenes.Register("To", Steps);
            Engine.Scenes.LoadScene("From");
        }

        /// <summary>
        /// TargetBuilt is set only when the engine asks for more after the tenth value, so it
        /// proves that the build ran to its end and not just to a progress of 1.
        /// </summary>
        private IEnumerable<float> Steps()
        {
            for (int i = 1; i <= 10; i++) yield return i / 10f;
            _ = new SceneObject("TargetRoot");
            TargetBuilt = true;
        }

        public LoadingManager Loader => Panel.GetComponent<LoadingManager>()!;
        public int ImagesOn => Loader.loadingImages.Count(i => i.SceneObject.ActiveSelf);
        public void Frame(float dt = 0.01f) => Engine.Frame(dt);
        /// <summary>
        /// Rounds before the cast, since a float quotient just under a whole number would otherwise
        /// lose a frame; 0.27 s is 27 frames.
        /// </summary>
        public void Seconds(float s) { for (int i = 0; i < (int)MathF.Round(s / 0.01f); i++) Frame(); }

        private static void PreferenceStoreReset() => StuntCycle.Engine.Platform.PreferenceStore.Current = StuntCycle.Engine.Platform.PreferenceStore.InMemory();
    }

    /// <summary>
    /// The fraction is progress / 0.9, held at 1: 0.45 gives 0.5, and 1 gives 1 instead of 1.11.
    /// Rounding halves up would make the 12.5 row read 13 %.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "0 %")]
    [InlineData(0.45f, 0.5f, "50 %")]
    [InlineData(0.9f, 1f, "100 %")]
    [InlineData(1f, 1f, "100 %")]
    [InlineData(0.1125f, 0.125f, "12 %")]   // 12.5 rounds to the even 12
    [InlineData(0.1215f, 0.135f, "14 %")]   // 13.5 rounds to the even 14
    public void ProgressIsScaledByNineTenthsAndRoundedHalfToEven(float progress, float bar, string label)
    {
        Assert.Equal(bar, LoadingManager.ProgressFraction(progress), 3);
        Assert.Equal(label, LoadingManager.PercentText(progress));
    }

    [Fact]
    public void ThreeImagesAppearEveryHalfSecondAndVanishEveryTwoSeconds()
    {
        var r = new Rig();
        r.Panel.SetActive(true);
        Assert.Same(r.Loader, LoadingManager.instance);
        var seen = new List<int>();
        // Sample in the middle of each half second of the first two cycles.
        r.Seconds(0.27f);
        for (int i = 0; i < 8; i++) { seen.Add(r.ImagesOn); r.Seconds(0.5f); }
        // The samples fall at 0.27, 0.77, 1.27 and 1.77 s, between the changes at 0.5, 1 and 1.5
        // s; at 2 s all three go off and the count starts again.
        Assert.Equal(new[] { 0, 1, 2, 3, 0, 1, 2, 3 }, seen);
    }

    [Fact]
    public void AFrozenGameStillMovesTheBarAndLabelButNotTheImages()
    {
        var r = new Rig();
        r.Panel.SetActive(true);
        r.Seconds(0.8f); // one image on
        Time.TimeScale = 0f;
        var loader = r.Loader;
        // ToArray fixes the states now; a lazy query would read the images afresh at each
        // comparison and always match.
        var images = loader.loadingImages.Select(i => i.SceneObject.ActiveSelf).ToArray();
        loader.LoadLevel("To");
        var labels = new List<string>();
        for (int i = 0; i < 15 && r.Engine.Scenes.Active.Name != "To"; i++)
        {
            // Compared before the frame is stepped, as the last frame destroys the panel along
            // with its images.
            Assert.Equal(images, loader.loadingImages.Select(im => im.SceneObject.ActiveSelf).ToArray());
            r.Frame();
            labels.Add(loader.loadingText!.Value);
        }
        Assert.True(r.TargetBuilt);
        // 50 % needs a progress of 0.45. The build's own 0.4 and 0.5, taken unscaled, would read
        // 44 % and 56 %.
        Assert.Contains("50 %", labels);
        Assert.Contains("100 %", labels);
        // Cuts off " %" and sorts as numbers, because as text "100" would come before "50".
        // Repeated labels are allowed.
        Assert.Equal(labels.OrderBy(l => int.Parse(l[..^2])).ToList(), labels); // only ever forward
        Assert.Equal("To", r.Engine.Scenes.Active.Name);
        Assert.True(loader.IsDestroyed);
        Assert.Null(LoadingManager.instance);
    }
}
