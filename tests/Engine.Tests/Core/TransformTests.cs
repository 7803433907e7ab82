/*
 * Checks how an object's world pose follows from its parent, and how objects are found by name,
 * path and tag. Each test builds a small hierarchy in an engine made current for it, which Dispose
 * clears. Positions are compared within 1e-4 because scaling and rotating leave rounding errors.
 */
using System.Numerics;
using StuntCycle.Engine;

namespace StuntCycle.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly StuntCycle.Engine.Engine _engine = new StuntCycle.Engine.Engine().MakeCurrent();
    public void Dispose() => StuntCycle.Engine.Engine.ClearCurrent(_engine);

    [Fact]
    public void ChildWorldPoseFollowsParent()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent);
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Local (0, 0, 1) scaled by 2 is (0, 0, 2), the 90 degree turn about Y makes it (2, 0, 0),
        // and adding the parent's (1, 2, 3) gives (3, 2, 3).
        Assert.True(Vector3.Distance(new Vector3(3, 2, 3), child.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(MathX.Right, child.Transform.Forward) < 1e-4f);

        child.Transform.Position = new Vector3(1, 2, 5);
        // The same steps backwards: (1, 2, 5) minus (1, 2, 3) is (0, 0, 2), turned back it is (-2,
        // 0, 0), and divided by the scale (-1, 0, 0).
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), child.Transform.LocalPosition) < 1e-4f);
    }

    [Fact]
    public void ReparentingKeepsWorldPoseWhenAsked()
    {
        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(5, 0, 0);
        a.Transform.Rotation = MathX.Euler(0, 30, 0);
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(1, 1, 1);
        b.Transform.SetParent(a.Transform, worldPositionStays: true);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 1), b.Transform.Position) < 1e-4f);
        Assert.Null(b.Scene?.Roots.FirstOrDefault(r => r == b));

        // A null parent puts the object back among the active scene's roots, still at the same
        // world position.
        b.Transform.SetParent(null, worldPositionStays: true);
        Assert.Contains(b, _engine.Scenes.Active.Roots);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 1), b.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void FindsByNamePathAndTag()
    {
        var root = new SceneObject("root");
        var hips = new SceneObject("Hips", root);
        var spine = new SceneObject("Spine", hips) { Tag = "Bone" };
        var hidden = new SceneObject("Hidden", root);
        hidden.SetActive(false);

        Assert.Same(spine.Transform, root.Transform.Find("Hips/Spine"));
        // A scene path begins with the root's own name, while a transform path begins below the
        // transform it is called on. A bare name, as on the next line, matches at any depth.
        Assert.Same(spine, SceneObject.Find("root/Hips/Spine"));
        Assert.Same(spine, SceneObject.Find("Spine"));
        Assert.Same(spine, SceneObject.FindWithTag("Bone"));
        Assert.Null(SceneObject.Find("Hidden"));          // lookups by name see active objects only
        Assert.NotNull(root.Transform.Find("Hidden"));    // transform paths see everything
        Assert.Equal("root/Hips/Spine", spine.Transform.GetPath());
    }
}
