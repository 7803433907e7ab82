/*
 * Checks which callbacks components get, and in what order, through attaching, frames, scene
 * loads, destruction and cloning. Probe notes each callback as "id:name" in one static journal,
 * and the tests compare that list with the expected one after stepping the engine a frame at a
 * time. The journal is emptied before each test, and again inside a test that only cares about
 * what comes next. Scene builders registered by name, plain or spread over several frames, supply
 * the objects for the load tests.
 */
using StuntCycle.Engine;

namespace StuntCycle.Engine.Tests.Core;

/// <summary>Records every callback it gets into a shared journal.</summary>
internal sealed class Probe : Behaviour
{
    /// <summary>
    /// One list for every probe, so that the order between objects can be checked too. It has no
    /// lock and relies on the tests of one class running one after another; probes in a second
    /// class could write into it at the same time.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string Id = "";
    public SceneObject? Other;   // a reference the cloner must remap

    private void Note(string what) => Journal.Add($"{Id}:{what}");
    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnUpdate() => Note("update");
    protected internal override void OnFixedUpdate() => Note("fixed");
    protected internal override void OnLateUpdate() => Note("late");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroy() => Note("destroy");
}

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// Scene objects are made without naming an engine, so this one has to be current before a test
    /// creates any.
    /// </summary>
    private readonly StuntCycle.Engine.Engine _e = new StuntCycle.Engine.Engine().MakeCurrent();

    public LifecycleTests() => Probe.Journal.Clear();
    public void Dispose() => StuntCycle.Engine.Engine.ClearCurrent(_e);

    // Fields are set before attaching, as a scene author does, so the creation callback sees them.
    private static Probe Add(SceneObject o, string id) => (Probe)o.AddComponent(new Probe { Id = id });

    [Fact]
    public void OneFrameRunsCallbacksInFrameOrder()
    {
        var o = new SceneObject("o");
        Probe.Journal.Clear();
        Add(o, "a");
        // Creation and enabling happen while the component is being attached; the start callback
        // waits for the first frame.
        Assert.Equal(new[] { "a:create", "a:enable" }, Probe.Journal);
        Probe.Journal.Clear();
        _e.Frame(0.02f);
        // A frame of 0.02 s holds one fixed step here, and the start callback comes before it.
        Assert.Equal(new[] { "a:start", "a:fixed", "a:update", "a:late" }, Probe.Journal);
    }

    [Fact]
    public void InactiveObjectsRunNothingUntilSwitchedOn()
    {
        var o = new SceneObject("o");
        o.SetActive(false);
        Add(o, "a");
        _e.Frame(0.02f);
        // Not even the creation callback has run: on an inactive object it waits for the first
        // switch-on.
        Assert.Empty(Probe.Journal);
        o.SetActive(true);
        _e.Frame(0.02f);
        Assert.Equal(new[] { "a:create", "a:enable", "a:start", "a:fixed", "a:update", "a:late" }, Probe.Journal);
        Probe.Journal.Clear();
        o.SetActive(false);
        // Switching off tells the component at once, without a frame.
        Assert.Equal(new[] { "a:disable" }, Probe.Journal);
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrame()
    {
        var o = new SceneObject("o");
        var p = Add(o, "a");
        var killer = new SceneObject("k").AddComponent<Killer>();
        // The killer asks for the destruction in its update, with the late callbacks of the same
        // frame still to come.
        killer.Victim = o;
        Probe.Journal.Clear();
        _e.Frame(0.02f);
        Assert.Contains("a:late", Probe.Journal);           // still ran its late callback
        Assert.Equal("a:destroy", Probe.Journal[^1]);
        Assert.True(o.IsDestroyed);
        Assert.True(p.IsDestroyed);
        Assert.Null(SceneObject.Find("o"));
    }

    private sealed class Killer : Behaviour
    {
        public SceneObject? Victim;
        protected internal override void OnUpdate() => SceneObject.Destroy(Victim);
    }

    [Fact]
    public void SceneLoadReplacesTheSceneAndKeepsPersistentObjects()
    {
        _e.Scenes.Register("First", () => { Add(new SceneObject("keeper"), "keep").SceneObject.MarkPersistent(); Add(new SceneObject("local1"), "one"); });
        _e.Scenes.Register("Second", () => Add(new SceneObject("local2"), "two"));
        // Outside a frame the load is carried out before the call returns, so the journal can be
        // checked straight away.
        _e.Scenes.LoadScene("First");
        // nothing runs while the scene is being built; everything is created when it is switched in
        Assert.Equal(new[] { "keep:create", "keep:enable", "one:create", "one:enable" }, Probe.Journal);
        _e.Frame(0.02f);
        Probe.Journal.Clear();

        // Scenes are also numbered in the order of registration, from 0, so 1 is "Second".
        _e.Scenes.LoadScene(1);
        // The old scene is taken down before the new one is created, and the persistent object
        // gets no callback at all.
        Assert.Equal(new[] { "one:disable", "one:destroy", "two:create", "two:enable" }, Probe.Journal);
        Assert.Equal("Second", _e.Scenes.Active.Name);
        Assert.NotNull(SceneObject.Find("keeper"));
        Assert.Null(SceneObject.Find("local1"));
        Probe.Journal.Clear();
        _e.Frame(0.02f);
        // Only the new object starts, as the keeper did so in the earlier frame. In each phase the
        // keeper comes first.
        Assert.Equal(new[] { "two:start", "keep:fixed", "two:fixed", "keep:update", "two:update", "keep:late", "two:late" }, Probe.Journal);
    }

    [Fact]
    public void LoadRequestedInsideAFrameHappensAtItsEnd()
    {
        _e.Scenes.Register("A", () => new SceneObject("a").AddComponent<Loader>());
        _e.Scenes.Register("B", () => Add(new SceneObject("b"), "b"));
        _e.Scenes.LoadScene("A");
        // The loader asks for the scene in its update, and by the time this one frame returns, B
        // is active.
        _e.Frame(0.02f);
        Assert.Equal("B", _e.Scenes.Active.Name);
        Assert.NotNull(SceneObject.Find("b"));
    }

    private sealed class Loader : Behaviour
    {
        protected internal override void OnUpdate() => StuntCycle.Engine.Engine.Current!.Scenes.LoadScene("B");
    }

    [Fact]
    public void AsyncLoadBuildsOverFramesAndReportsProgress()
    {
        _e.Scenes.Register("Old", () => Add(new SceneObject("old"), "old"));
        _e.Scenes.Register("Big", BuildBig);
        _e.Scenes.LoadScene("Old");
        var op = _e.Scenes.LoadSceneAsync("Big");
        var seen = new List<float>();
        // The limit keeps a load that never finishes from hanging the test.
        for (int i = 0; i < 20 && !op.IsDone; i++)
        {
            _e.Frame(0.02f);
            seen.Add(op.Progress);
            if (!op.IsDone) Assert.NotNull(SceneObject.Find("old")); // the old scene keeps running meanwhile
        }
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.True(seen.Count >= 4, "the build should take several frames");
        // Until the new scene is switched in, progress stays at 0.9 or below; only a finished load
        // reports 1.
        Assert.All(seen.Take(seen.Count - 1), p => Assert.InRange(p, 0f, 0.9f));
        // Equal to its own sorted copy, so progress never went back.
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.Null(SceneObject.Find("old"));
        // Three parts and no fourth probe: the one of the old scene is gone.
        Assert.Equal(3, SceneObject.FindAllOfType<Probe>().Count);
    }

    [Fact]
    public void AnAsyncLoadOfAPlainBuilderPutsItsObjectsInTheNewScene()
    {
        _e.Scenes.Register("Old", () => _ = new SceneObject("old"));
        _e.Scenes.Register("Plain", () => _ = new SceneObject("plain"));
        _e.Scenes.LoadScene("Old");
        var op = _e.Scenes.LoadSceneAsync("Plain");
        // A plain builder has no points to pause at, so a few frames must be enough.
        for (int i = 0; i < 5 && !op.IsDone; i++) _e.Frame(0.02f);
        Assert.True(op.IsDone);
        Assert.Equal("Plain", _e.Scenes.Active.Name);
        Assert.Equal(new[] { "plain" }, _e.Scenes.Active.Roots.Select(r => r.Name));
    }

    /// <summary>
    /// Builds one object a step and yields 1/3, 2/3 and 1. Each yield lets the load continue in a
    /// later frame, and the value says how much is built. The last 1 is not yet the end of the
    /// load, which still has to switch scenes.
    /// </summary>
    private static IEnumerable<float> BuildBig()
    {
        for (int i = 0; i < 3; i++)
        {
            Add(new SceneObject($"part{i}"), $"p{i}");
            yield return (i + 1) / 3f;
        }
    }

    [Fact]
    public void CloneCopiesFieldsAndRemapsInnerReferences()
    {
        var root = new SceneObject("char_ragDoll");
        var hips = new SceneObject("Hips", root);
        var outside = new SceneObject("outside");
        // One reference points inside the cloned tree and the other out of it, as the cloner has
        // to treat them differently.
        var p1 = Add(root, "r"); p1.Other = hips.SceneObjectOrSelf();
        var p2 = Add(hips, "h"); p2.Other = outside;
        // Switched off after its probe was attached, to see that the copy keeps the inactive
        // state.
        hips.SetActive(false);

        var copy = SceneObject.Instantiate(root);
        Assert.Equal("char_ragDoll(Clone)", copy.Name);
        var copyHips = copy.Transform.Find("Hips")!.SceneObject;
        Assert.False(copyHips.ActiveSelf);
        var c1 = copy.GetComponent<Probe>()!;
        var c2 = copyHips.GetComponent<Probe>()!;
        Assert.Equal("r", c1.Id);
        Assert.Same(copyHips, c1.Other);   // inside the subtree: points at the copy
        Assert.Same(outside, c2.Other);    // outside: still the original
        // The journal's first entry is the original's own creation, so skipping it leaves only the
        // copy's to be found.
        Assert.Contains("r:create", Probe.Journal.Skip(1));
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Returns the object it is given, so the probe above refers to the hips themselves.
    /// </summary>
    public static SceneObject SceneObjectOrSelf(this SceneObject o) => o;
}
