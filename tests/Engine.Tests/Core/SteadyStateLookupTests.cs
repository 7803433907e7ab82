/*
 * Checks that finding objects, switching them off and on, and writing debug lines nobody reads
 * allocate no managed memory once warmed up, and that they still give the right results. The
 * measurements go through Allocated, which runs an action twice and counts the bytes of the second
 * run. An engine is made current for each test, so new scene objects land in it, and Dispose
 * clears it again. The class is in the ProcessWide collection because it changes the static Log
 * settings.
 */
using StuntCycle.Engine;

namespace StuntCycle.Engine.Tests.Core;

/// <summary>What game code does every frame (find by path, switch a pooled object, write a debug line) makes no garbage.</summary>
[Collection(ProcessWide.Name)]
public sealed class SteadyStateLookupTests : IDisposable
{
    private readonly StuntCycle.Engine.Engine _e = new StuntCycle.Engine.Engine().MakeCurrent();
    public void Dispose() => StuntCycle.Engine.Engine.ClearCurrent(_e);

    private sealed class Counter : Behaviour
    {
        public int Enables, Disables, Updates;
        protected internal override void OnEnable() => Enables++;
        protected internal override void OnDisable() => Disables++;
        protected internal override void OnUpdate() => Updates++;
    }

    /// <summary>
    /// The counter covers the calling thread alone, so work on other threads neither disturbs the
    /// figure nor shows in it. The action runs twice and must be able to repeat the same work.
    /// </summary>
    private static long Allocated(Action a)
    {
        a(); // first use: whatever is made once
        long before = GC.GetAllocatedBytesForCurrentThread();
        a();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [InlineData("root/Hips", "Hips")]
    [InlineData("root/Hips/Spine", "Spine")]
    [InlineData("/root//Hips/", "Hips")]   // empty parts are skipped
    [InlineData("", "rider")]              // the object itself
    [InlineData("root/Nope", null)]
    [InlineData("Hips", null)]              // a path from the object, not a search
    public void APathIsFoundInPlaceWithoutAllocating(string path, string? expected)
    {
        var rider = new SceneObject("rider");
        var root = new SceneObject("root", rider.Transform);
        var hips = new SceneObject("Hips", root.Transform);
        _ = new SceneObject("Spine", hips.Transform);
        Assert.Equal(expected, rider.Transform.Find(path)?.Name);
        // The delegate and its closure are made before Allocated starts counting, so the lookup
        // alone is measured.
        Assert.Equal(0, Allocated(() => rider.Transform.Find(path)));
    }

    [Fact]
    public void FindingAnObjectByNameOrPathInTheRunningScenesAllocatesNothing()
    {
        var bike = new SceneObject("rigid_bike");
        var root = new SceneObject("root", bike.Transform);
        _ = new SceneObject("Hips", root.Transform);
        _e.Frame(0.02f);
        Assert.Same(root, SceneObject.Find("root"));
        Assert.Equal("Hips", SceneObject.Find("rigid_bike/root/Hips")?.Name);
        Assert.Null(SceneObject.Find("char_ragDoll(Clone)"));
        // A miss is measured along with a hit, since a failed search must not allocate either.
        Assert.Equal(0, Allocated(() =>
        {
            SceneObject.Find("char_ragDoll(Clone)");
            SceneObject.Find("rigid_bike/root/Hips");
        }));
    }

    [Fact]
    public void SwitchingAnObjectOffAndOnAgainAndAgainAllocatesNothing()
    {
        var o = new SceneObject("mark");
        var child = new SceneObject("decal", o.Transform);
        var c = o.AddComponent<Counter>();
        var inner = child.AddComponent<Counter>();
        _e.Frame(0.02f);
        long bytes = Allocated(() =>
        {
            for (int i = 0; i < 100; i++) { o.SetActive(false); o.SetActive(true); _e.Frame(0.02f); }
        });
        Assert.Equal(0, bytes);
        // Allocated runs the loop twice, so there are 200 off/on cycles after the first enable: 1
        // + 200 = 201. The child's component is switched along with its parent, and gets 1 + 200
        // updates because the parent is on again before each frame.
        Assert.Equal(201, c.Enables);
        Assert.Equal(200, inner.Disables);
        Assert.Equal(201, inner.Updates);
    }

    private sealed class Loud
    {
        public int Formatted;
        public override string ToString() { Formatted++; return "loud"; }
    }

    [Fact]
    public void ADebugLineIsOnlyPutTogetherWhenSomeoneReadsIt()
    {
        var console = Log.ConsoleLevel;
        var loud = new Loud();
        try
        {
            Log.ConsoleLevel = LogLevel.Info;
            Assert.False(Log.DebugEnabled);
            // An ordinary interpolated string would be built before the call. Zero bytes and no
            // ToString call show that nothing is formatted while debug is off.
            Assert.Equal(0, Allocated(() => Log.Debug($"step {loud} at {3.5f}")));
            Assert.Equal(0, loud.Formatted);

            var lines = new List<string>();
            void Listen(LogLevel level, string line) { if (level == LogLevel.Debug) lines.Add(line); }
            Log.Message += Listen;
            // The console level is still Info, so the attached listener is what makes this line
            // get built.
            try { Log.Debug($"step {loud} at {3.5f:0.0}"); }
            finally { Log.Message -= Listen; }
            Assert.Equal(["step loud at 3.5"], lines);
        }
        finally { Log.ConsoleLevel = console; }
    }
}
