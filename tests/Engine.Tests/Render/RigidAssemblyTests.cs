/*
 * Tests how RigidAssembly gathers the MeshRenderers below its object into a few draws, one or more
 * for each look, and places every part through a palette, so that a moved part needs no new
 * vertices. Figure makes a new Engine current and builds a jointed chain, a test changes it and
 * calls Prepare, and AssertPlacedAsOwnTransform compares the merged vertices with each part's own
 * mesh and transform. Prepare has to run after a change before the draws, palette or bounds are
 * read again.
 */
using System.Numerics;
using StuntCycle.Engine.Render;

namespace StuntCycle.Engine.Tests.Render;

public class RigidAssemblyTests
{
    /// <summary>
    /// These two looks differ in specular as well as colour. Colour alone does not split a draw:
    /// the recolour case below expects the part to stay where it was.
    /// </summary>
    private static readonly Material Paint = new(new Color(0.8f, 0.2f, 0.1f), "paint") { Specular = 0.4f };
    private static readonly Material Dull = new(new Color(0.3f, 0.3f, 0.3f), "dull") { Specular = 0.05f };

    private static MeshRenderer Part(string name, SceneObject parent, Vector3 at, Quaternion rot, Vector3 scale, Material m, Mesh? mesh = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = rot;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? MeshBuilder.Box(new Vector3(0.3f, 0.5f, 0.2f));
        r.SharedMaterial = m;
        return r;
    }

    /// <summary>A small jointed figure: a chain of turned, offset and scaled parts under a moved root, two looks.</summary>
    private static (SceneObject Root, RigidAssembly Assembly, List<MeshRenderer> Parts) Figure(int chain = 4)
    {
        new Engine().MakeCurrent();
        var root = new SceneObject("figure");
        root.Transform.Position = new Vector3(3f, 1f, -2f);
        root.Transform.Rotation = MathX.Euler(0f, 35f, 0f);
        var asm = root.AddComponent<RigidAssembly>();
        var parts = new List<MeshRenderer>();
        var parent = root;
        for (int i = 0; i < chain; i++)
        {
            // Bone 1 is the dull one and a sphere; bones 0, 2 and 3 are painted boxes. Bone 2 is
            // scaled unevenly, which bone 3 inherits as its child, so positions and normals are
            // also tried under a skewed matrix.
            var r = Part($"bone{i}", parent, new Vector3(0.1f * i, 0.4f, 0.05f), MathX.Euler(10f * i, 20f, -15f * i),
                i == 2 ? new Vector3(1f, 2f, 0.5f) : Vector3.One, i % 3 == 1 ? Dull : Paint, i == 1 ? MeshBuilder.Sphere(0.2f, 8) : null);
            if (i == 1) r.ShadowMesh = MeshBuilder.Sphere(0.2f, 4); // a coarse stand-in for the shadow map
            parts.Add(r);
            parent = r.SceneObject;
        }
        return (root, asm, parts);
    }

    private static void AssertPlacedAsOwnTransform(RigidAssembly asm)
    {
        foreach (var d in asm.Draws)
        {
            Assert.NotNull(d.Positions);
            AssertPlaced(d, d.Positions!, d.PartIndex!, d.Indices!, r => r.Mesh!);
            // One part with a ShadowMesh gives its whole draw a second set of arrays, in which the
            // parts without one stand with their full mesh.
            Assert.Equal(d.Parts.Any(p => p.ShadowMesh != null), d.HasShadowStandIns);
            if (d.HasShadowStandIns) AssertPlaced(d, d.ShadowPositions!, d.ShadowPartIndex!, d.ShadowIndices!, r => r.ShadowMesh ?? r.Mesh!);
        }
    }

    private static void AssertPlaced(AssemblyDraw d, Vector3[] positions, float[] partIndex, ushort[] indices, Func<MeshRenderer, Mesh> meshOf)
    {
        // The merged array holds each part's vertices in the order of its own mesh. So seen[k],
        // the number met so far, is also the index of the next one in that mesh, and first[k] is
        // where the part begins.
        var seen = new int[d.Parts.Length];
        var first = new int[d.Parts.Length];
        for (int v = 0; v < positions.Length; v++)
        {
            int k = (int)partIndex[v];
            var part = d.Parts[k];
            if (seen[k] == 0) first[k] = v;
            // A hidden part's vertices all meet in one point, so its triangles cover nothing.
            var want = part.IsActiveAndEnabled ? Vector3.Transform(meshOf(part).Vertices[seen[k]], part.Transform.LocalToWorldMatrix) : Vector3.Zero;
            seen[k]++;
            var got = d.Place(k, positions[v]);
            Assert.True(Vector3.Distance(want, got) < 1e-4f, $"{part.Name} vertex {v}: {got} instead of {want}");
        }
        // The loop above sees only the vertices that are there; this catches a part that is
        // missing some or all of them.
        for (int k = 0; k < d.Parts.Length; k++) Assert.Equal(meshOf(d.Parts[k]).VertexCount, seen[k]);
        // Triangles join the same vertices as in the part's own mesh.
        int t = 0;
        // Parts follow each other in the order of Parts, with their indices moved up by where
        // their vertices begin: after a box of 24 vertices, index 5 of the next part becomes 29.
        for (int k = 0; k < d.Parts.Length; k++)
            foreach (int i in meshOf(d.Parts[k]).Indices)
                Assert.Equal(first[k] + i, indices[t++]);
        Assert.Equal(indices.Length, t);
    }

    [Fact]
    public void EveryPartIsPlacedByItsOwnTransformAndFollowsItWithoutARebuild()
    {
        var (_, asm, parts) = Figure();
        asm.Prepare();
        Assert.Equal(parts.Count, asm.PartCount);
        Assert.Equal(2, asm.Draws.Count); // two looks
        Assert.All(parts, p => Assert.Same(asm, p.Assembly));
        AssertPlacedAsOwnTransform(asm);

        // A snapshot, so that the comparison after the second Prepare is not made between the live
        // list and itself.
        var draws = asm.Draws.ToArray();
        parts[0].Transform.LocalRotation = MathX.Euler(0f, 0f, 70f); // moves the whole chain
        parts[2].Transform.LocalPosition += new Vector3(0f, 0.3f, 0f);
        asm.Prepare();
        Assert.Equal(draws, asm.Draws.ToArray());
        AssertPlacedAsOwnTransform(asm);

        // Normals turn with the part's normal matrix (the scaled part included), colour comes from its material.
        foreach (var d in asm.Draws)
            for (int k = 0; k < d.Parts.Length; k++)
            {
                var r = d.Parts[k];
                // Part k has its own block of the palette: entries 0 to 2 place it, 3 to 5 are the
                // rows that turn a normal, and 6 is its colour.
                int b = k * RigidAssembly.PaletteStride;
                var n = Vector3.Normalize(new Vector3(1f, 2f, 3f));
                var want = Vector3.Normalize(Vector3.TransformNormal(n, r.NormalMatrix));
                // Only the direction is compared, since the matrix of a scaled part also changes a
                // normal's length.
                var got = Vector3.Normalize(new Vector3(Vector3.Dot(d.Palette[b + 3].AsVector3(), n), Vector3.Dot(d.Palette[b + 4].AsVector3(), n), Vector3.Dot(d.Palette[b + 5].AsVector3(), n)));
                Assert.True(Vector3.Distance(want, got) < 1e-4f, $"{r.Name}: normal {got} instead of {want}");
                var c = r.SharedMaterial.Color;
                Assert.Equal(new Vector4(c.R, c.G, c.B, 1f), d.Palette[b + 6]);
            }
    }

    [Fact]
    public void ManyPartsOfOneLookSplitIntoDrawsThatEachPlaceTheirOwn()
    {
        new Engine().MakeCurrent();
        var root = new SceneObject("pile");
        var asm = root.AddComponent<RigidAssembly>();
        // Five parts more than one draw can hold, all of one look, so that two draws are needed
        // and are enough.
        for (int i = 0; i < RigidAssembly.MaxPartsPerDraw + 5; i++)
            Part($"box{i}", root, new Vector3(i * 0.7f, 0f, 0f), MathX.Euler(i * 7f, 0f, 0f), Vector3.One, Paint);
        asm.Prepare();
        Assert.Equal(2, asm.Draws.Count);
        Assert.All(asm.Draws, d => Assert.True(d.Parts.Length <= RigidAssembly.MaxPartsPerDraw));
        Assert.Equal(RigidAssembly.MaxPartsPerDraw + 5, asm.Draws.Sum(d => d.Parts.Length));
        AssertPlacedAsOwnTransform(asm);
    }

    /// <summary>
    /// The first two changes hide the part but leave it in its draw, Recolour and SwapMesh keep it
    /// there and visible, and the last three take it out of the assembly.
    /// </summary>
    public enum Change { HideObject, DisableRenderer, Recolour, SwapMesh, MakeTransparent, DestroyObject, OwnAssembly }

    [Theory]
    [InlineData(Change.HideObject)]
    [InlineData(Change.DisableRenderer)]
    [InlineData(Change.Recolour)]
    [InlineData(Change.SwapMesh)]
    [InlineData(Change.MakeTransparent)]
    [InlineData(Change.DestroyObject)]
    [InlineData(Change.OwnAssembly)]
    public void AChangedPartDrawsAsItsRendererNowSays(Change change)
    {
        var (_, asm, parts) = Figure(chain: 3);
        asm.Prepare();
        var last = parts[2]; // a leaf of the chain, drawn with the first part
        var before = asm.Draws.ToArray();
        switch (change)
        {
            case Change.HideObject: last.SceneObject.SetActive(false); break;
            case Change.DisableRenderer: last.Enabled = false; break;
            case Change.Recolour: last.Material.Color = new Color(0.1f, 0.9f, 0.2f); break;
            case Change.SwapMesh: last.Mesh = MeshBuilder.Sphere(0.3f, 10); break;
            case Change.MakeTransparent: last.Material.Transparent = true; break;
            case Change.DestroyObject: SceneObject.DestroyImmediate(last.SceneObject); break;
            case Change.OwnAssembly: last.SceneObject.AddComponent<RigidAssembly>(); break;
        }
        asm.Prepare();
        // Looked up again through the first part, because some of the changes make Prepare build
        // new draws.
        var draw = asm.Draws.Single(d => d.Parts.Contains(parts[0]));
        AssertPlacedAsOwnTransform(asm);
        // Bone 1 has the other look and so another draw. Once the last part is hidden or gone,
        // bone 0 alone sets the bounds of this one.
        var expected = parts[0].WorldBounds;
        switch (change)
        {
            case Change.HideObject or Change.DisableRenderer:
                // Still a part, but collapsed to a point and outside the bounds.
                Assert.Equal(before, asm.Draws.ToArray());
                int b = Array.IndexOf(draw.Parts, last) * RigidAssembly.PaletteStride;
                Assert.Equal(Vector4.Zero, draw.Palette[b]);
                Assert.Equal(Vector4.Zero, draw.Palette[b + 1]);
                Assert.Equal(Vector4.Zero, draw.Palette[b + 2]);
                Assert.Equal(expected, draw.WorldBounds);
                break;
            case Change.Recolour:
                Assert.Equal(before, asm.Draws.ToArray());
                Assert.Equal(new Vector4(0.1f, 0.9f, 0.2f, 1f), draw.Palette[Array.IndexOf(draw.Parts, last) * RigidAssembly.PaletteStride + 6]);
                break;
            case Change.SwapMesh:
                Assert.Contains(last, draw.Parts);
                // Just bones 0 and 2 share this draw, so their two meshes account for all its
                // vertices.
                Assert.Equal(parts[0].Mesh!.VertexCount + last.Mesh!.VertexCount, draw.VertexCount);
                break;
            default:
                // Out of the assembly: it draws on its own (or through its own assembly) or not at all.
                Assert.DoesNotContain(asm.Draws, d => d.Parts.Contains(last));
                Assert.NotSame(asm, last.Assembly);
                Assert.Equal(expected, draw.WorldBounds);
                break;
        }
    }

    [Fact]
    public void BoundsEncloseTheVisiblePartsWhereverTheyMove()
    {
        var (_, asm, parts) = Figure(chain: 1);
        var far = Part("far", asm.SceneObject, new Vector3(40f, 0f, 0f), Quaternion.Identity, Vector3.One, Paint);
        asm.Prepare();
        // Both parts have the same look, hence a single draw. It is held across the later Prepare
        // calls, which must update this same object when parts move or hide.
        var d = asm.Draws.Single();
        var want = parts[0].WorldBounds;
        want.Encapsulate(far.WorldBounds);
        Assert.Equal(want, d.WorldBounds);
        Assert.True(d.AnyVisible);

        far.Transform.Position = new Vector3(0f, 0f, -60f);
        asm.Prepare();
        want = parts[0].WorldBounds;
        want.Encapsulate(far.WorldBounds);
        Assert.Equal(want, d.WorldBounds);

        // One part is hidden through its object and the other through its renderer, as either must
        // be enough to make it invisible.
        parts[0].SceneObject.SetActive(false);
        far.Enabled = false;
        asm.Prepare();
        Assert.False(d.AnyVisible);
    }

    [Fact]
    public void RemovingTheAssemblyHandsItsPartsBackAndLeavesTheRegistry()
    {
        var (root, asm, parts) = Figure(chain: 3);
        asm.Prepare();
        // The registry belongs to the engine that Figure made current, so it can only be fetched
        // after that call.
        var registry = Engine.Current!.GetSystem<RenderRegistry>()!;
        Assert.Contains(asm, registry.Assemblies);

        // Disabling takes effect at once, with no Prepare in between: the parts are let go so that
        // they can draw by themselves again.
        asm.Enabled = false;
        Assert.DoesNotContain(asm, registry.Assemblies);
        Assert.All(parts, p => Assert.Null(p.Assembly));
        Assert.Empty(asm.Draws);

        // Enabling alone is not relied on to take the parts back; the Prepare after it does that.
        asm.Enabled = true;
        asm.Prepare();
        Assert.All(parts, p => Assert.Same(asm, p.Assembly));

        SceneObject.DestroyImmediate(root);
        Assert.DoesNotContain(asm, registry.Assemblies);
        Assert.Empty(asm.Draws);
    }

    [Fact]
    public void ACopyDrawsItsOwnParts()
    {
        var (root, asm, parts) = Figure(chain: 3);
        asm.Prepare();
        var copy = SceneObject.Instantiate(root, new Vector3(-5f, 2f, 0f), Quaternion.Identity);
        var copyAsm = copy.GetComponent<RigidAssembly>()!;
        copyAsm.Prepare();
        var copyParts = copy.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(parts.Count, copyAsm.PartCount);
        // Checked from both sides: the copy's draws hold only renderers from below the copy, and
        // the first figure's parts still belong to their own assembly. A reference carried over by
        // Instantiate would break one or the other.
        Assert.All(copyAsm.Draws.SelectMany(d => d.Parts), p => Assert.Contains(p, copyParts));
        Assert.All(copyParts, p => Assert.Same(copyAsm, p.Assembly));
        Assert.All(parts, p => Assert.Same(asm, p.Assembly));
        AssertPlacedAsOwnTransform(copyAsm);
    }
}
