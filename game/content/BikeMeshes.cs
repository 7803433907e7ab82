using System.Numerics;
using StuntCycle.Engine;
using StuntCycle.Engine.Render;

namespace StuntCycle.Content;

/// <summary>The four frame families; each has its own tube layout.</summary>
public enum FrameKind { Starter, Sport, Downhill, FatStunt }

/// <summary>How one bicycle looks: frame family, colours, wheel and tyre sizes.</summary>
public sealed record BikeLook(
    FrameKind Kind,
    Color Frame,
    Color Accent,
    Color Rim,
    float WheelRadius,
    float TyreWidth,
    float TubeRadius);

/// <summary>
/// Procedural meshes of the bicycles. Everything is built in the bicycle body's frame: +z forward,
/// +y up, origin between the axles at hub height; parts that move get meshes in their own frames.
/// </summary>
public static class BikeMeshes
{
    /// <summary>The four catalog bicycles' looks, by catalog index.</summary>
    public static readonly BikeLook[] Looks =
    {
        // a dependable starter: step-through, glossy green and cream, plain spokes
        new(FrameKind.Starter, new Color(0.12f, 0.45f, 0.28f), new Color(0.93f, 0.88f, 0.72f), new Color(0.75f, 0.76f, 0.78f), 0.34f, 0.045f, 0.021f),
        // a light sport frame: thin tubes, red with white, narrow tyres
        new(FrameKind.Sport, new Color(0.78f, 0.1f, 0.12f), new Color(0.95f, 0.95f, 0.95f), new Color(0.15f, 0.15f, 0.17f), 0.35f, 0.032f, 0.016f),
        // a downhill frame: fat tubes, orange and charcoal, wide knobbly tyres
        new(FrameKind.Downhill, new Color(0.95f, 0.45f, 0.06f), new Color(0.2f, 0.2f, 0.22f), new Color(0.1f, 0.1f, 0.1f), 0.35f, 0.06f, 0.024f),
        // a fat-tyre stunt frame: short and low, electric blue with yellow, mag wheels
        new(FrameKind.FatStunt, new Color(0.1f, 0.35f, 0.9f), new Color(1f, 0.85f, 0.1f), new Color(0.85f, 0.85f, 0.1f), 0.32f, 0.1f, 0.022f),
    };

    private static readonly Color Tyre = new(0.07f, 0.07f, 0.075f);
    private static readonly Color Steel = new(0.72f, 0.73f, 0.76f);
    private static readonly Color Dark = new(0.16f, 0.16f, 0.18f);

    /// <summary>Rotation laying a ring built around y into the wheel plane (axis x).</summary>
    private static readonly Quaternion WheelPlane = MathX.Euler(0f, 0f, 90f);

    public static Mesh TyreMesh(BikeLook l) =>
        MeshBuilder.Transformed(MeshBuilder.Torus(l.WheelRadius - l.TyreWidth * 0.5f, l.TyreWidth * 0.5f, 32, 10),
            Matrix4x4.CreateFromQuaternion(WheelPlane)).WithColor(Tyre);

    // Stand-ins for the shadow map: the same outlines with far fewer triangles. At the map's few
    // centimetres a texel the shadow comes out the same, and the pass costs a fraction.
    public static Mesh TyreShadowMesh(BikeLook l) =>
        MeshBuilder.Transformed(MeshBuilder.Torus(l.WheelRadius - l.TyreWidth * 0.5f, l.TyreWidth * 0.5f, 16, 5), Matrix4x4.CreateFromQuaternion(WheelPlane));

    public static Mesh RimShadowMesh(BikeLook l) =>
        MeshBuilder.Transformed(MeshBuilder.Torus(l.WheelRadius - l.TyreWidth * 0.95f, 0.012f + l.TyreWidth * 0.08f, 16, 4), Matrix4x4.CreateFromQuaternion(WheelPlane));

    public static Mesh SpringShadowMesh(float length) => Coil(length, 6, 3);

    public static Mesh CrankShadowMesh()
    {
        var c = new MeshCombiner();
        c.Add(MeshBuilder.Tube(new Vector3(0.075f, 0, 0), new Vector3(0.075f, -0.17f, 0), 0.013f, 4));
        c.Add(MeshBuilder.Tube(new Vector3(-0.075f, 0, 0), new Vector3(-0.075f, 0.17f, 0), 0.013f, 4));
        c.Add(MeshBuilder.Torus(0.1f, 0.008f, 12, 3), new Vector3(0.06f, 0, 0), WheelPlane);
        c.Add(MeshBuilder.Cylinder(0.02f, 0.16f, 6), Vector3.Zero, WheelPlane);
        return c.ToMesh("Crank shadow");
    }

    public static Mesh RimMesh(BikeLook l)
    {
        float r = l.WheelRadius - l.TyreWidth * 0.95f;
        var c = new MeshCombiner();
        c.Add(MeshBuilder.Torus(r, 0.012f + l.TyreWidth * 0.08f, 32, 6), Vector3.Zero, WheelPlane, null, l.Rim);
        // a coloured stripe on fat rims
        if (l.TyreWidth > 0.07f) c.Add(MeshBuilder.Torus(r - 0.02f, 0.008f, 32, 5), Vector3.Zero, WheelPlane, null, l.Accent);
        return c.ToMesh("Rim");
    }

    public static Mesh SpokesMesh(BikeLook l)
    {
        float r = l.WheelRadius - l.TyreWidth * 0.95f;
        var c = new MeshCombiner();
        int n = l.Kind == FrameKind.FatStunt ? 5 : 16;
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            var rim = new Vector3(0f, MathF.Cos(a) * r, MathF.Sin(a) * r);
            float side = (i % 2 == 0 ? 1f : -1f) * 0.03f;
            if (l.Kind == FrameKind.FatStunt)
                c.Add(MeshBuilder.Tube(new Vector3(0, 0, 0), rim, 0.018f, 6), l.Accent); // mag-wheel blades
            else
                c.Add(MeshBuilder.Tube(new Vector3(side, 0, 0), rim, 0.0025f, 4, false), Steel);
        }
        return c.ToMesh("Spokes");
    }

    public static Mesh HubMesh(BikeLook l) =>
        MeshBuilder.Transformed(MeshBuilder.Cylinder(0.028f, 0.09f, 12), Matrix4x4.CreateFromQuaternion(WheelPlane)).WithColor(Steel);

    /// <summary>The small cap on the hub that shows the wheel's state colour (drive, brake).</summary>
    public static Mesh HubCapMesh() =>
        MeshBuilder.Transformed(MeshBuilder.Cylinder(0.04f, 0.1f, 12), Matrix4x4.CreateFromQuaternion(WheelPlane));

    /// <summary>Key points of a frame in the body's frame.</summary>
    public readonly record struct FramePoints(Vector3 BottomBracket, Vector3 SeatTop, Vector3 HeadTop, Vector3 HeadBottom, Vector3 RearAxle, Vector3 Pivot);

    public static Mesh FrameMesh(BikeLook l, FramePoints p)
    {
        var c = new MeshCombiner();
        float t = l.TubeRadius;
        void Tube(Vector3 a, Vector3 b, float r, Color col) => c.Add(MeshBuilder.Tube(a, b, r, 10), col);
        switch (l.Kind)
        {
            case FrameKind.Starter:
                // Step-through: a low curved down tube and a short top tube.
                c.Add(MeshBuilder.TubePath(new[] { p.HeadTop - new Vector3(0, 0.04f, 0), p.HeadBottom + new Vector3(0, 0.02f, -0.1f),
                    (p.HeadBottom + p.BottomBracket) * 0.5f + new Vector3(0, -0.08f, 0), p.BottomBracket }, t, 10), l.Frame);
                Tube(p.BottomBracket, p.SeatTop, t, l.Frame);
                Tube(Vector3.Lerp(p.SeatTop, p.BottomBracket, 0.35f), Vector3.Lerp(p.HeadTop, p.HeadBottom, 0.3f), t * 0.8f, l.Accent);
                break;
            case FrameKind.Sport:
                // Classic diamond with thin tubes.
                Tube(p.SeatTop, p.HeadTop, t * 0.85f, l.Frame);
                Tube(p.HeadBottom, p.BottomBracket, t, l.Frame);
                Tube(p.BottomBracket, p.SeatTop, t * 0.9f, l.Frame);
                Tube(Vector3.Lerp(p.SeatTop, p.HeadTop, 0.15f), Vector3.Lerp(p.SeatTop, p.HeadTop, 0.75f), t * 0.9f, l.Accent);
                break;
            case FrameKind.Downhill:
                // Fat sloping top tube, bent down tube, a gusset, and a shock mount.
                Tube(p.SeatTop + new Vector3(0, -0.05f, 0), p.HeadTop, t * 1.3f, l.Frame);
                c.Add(MeshBuilder.TubePath(new[] { p.HeadBottom, Vector3.Lerp(p.HeadBottom, p.BottomBracket, 0.45f) + new Vector3(0, 0.03f, 0), p.BottomBracket }, t * 1.5f, 12), l.Frame);
                Tube(p.BottomBracket, p.SeatTop, t, l.Frame);
                Tube(Vector3.Lerp(p.HeadTop, p.HeadBottom, 0.5f), Vector3.Lerp(p.SeatTop, p.HeadTop, 0.4f) + new Vector3(0, -0.05f, 0), t * 0.8f, l.Accent);
                break;
            case FrameKind.FatStunt:
                // Low, short, chunky: one big beam and a stub seat tube.
                Tube(p.HeadTop + new Vector3(0, -0.05f, 0), p.BottomBracket + new Vector3(0, 0.05f, 0), t * 1.8f, l.Frame);
                Tube(p.BottomBracket, p.SeatTop, t * 1.3f, l.Frame);
                Tube(Vector3.Lerp(p.SeatTop, p.BottomBracket, 0.3f), Vector3.Lerp(p.HeadTop, p.BottomBracket, 0.3f), t * 1.1f, l.Accent);
                break;
        }
        // Head tube and seat post.
        Tube(p.HeadBottom, p.HeadTop + new Vector3(0, 0.03f, 0), t * 1.25f, l.Accent);
        Tube(p.SeatTop, p.SeatTop + new Vector3(0, 0.08f, -0.02f), t * 0.6f, Steel);
        // Saddle.
        c.Add(MeshBuilder.Box(new Vector3(0.13f, 0.045f, 0.26f)), p.SeatTop + new Vector3(0, 0.1f, -0.03f), null, null, Dark);
        c.Add(MeshBuilder.Box(new Vector3(0.06f, 0.04f, 0.12f)), p.SeatTop + new Vector3(0, 0.1f, 0.12f), null, null, Dark);
        // Bottom bracket shell.
        c.Add(MeshBuilder.Cylinder(t * 1.4f, 0.09f, 10), p.BottomBracket, WheelPlane, null, Dark);
        return c.ToMesh("Frame");
    }

    /// <summary>The rear swing arm in its own frame (origin at the pivot), reaching to the axle point given.</summary>
    public static Mesh SwingArmMesh(BikeLook l, Vector3 axleInArm, Vector3 seatStayTopInArm)
    {
        var c = new MeshCombiner();
        float t = l.TubeRadius * (l.Kind == FrameKind.Downhill ? 1.1f : 0.75f);
        foreach (float s in new[] { -1f, 1f })
        {
            var side = new Vector3(s * 0.055f, 0, 0);
            c.Add(MeshBuilder.Tube(side * 0.6f, axleInArm + side, t, 8), l.Frame);
            c.Add(MeshBuilder.Tube(axleInArm + side, seatStayTopInArm + side * 0.5f, t * 0.8f, 8), l.Frame);
        }
        c.Add(MeshBuilder.Cylinder(t * 1.3f, 0.14f, 10), Vector3.Zero, WheelPlane, null, Dark);
        return c.ToMesh("SwingArm");
    }

    /// <summary>Fork crown, stanchions, stem and bars, in the steering frame (origin at the front axle).</summary>
    public static Mesh ForkUpperMesh(BikeLook l, float barHeight, float barWidth)
    {
        var c = new MeshCombiner();
        float t = l.Kind == FrameKind.Downhill ? 0.022f : 0.016f;
        var top = new Vector3(0, barHeight - 0.14f, -0.09f);
        foreach (float s in new[] { -1f, 1f })
            c.Add(MeshBuilder.Tube(new Vector3(s * 0.06f, 0.36f, -0.04f), new Vector3(s * 0.06f, top.Y - 0.04f, top.Z), t, 8), Steel);
        c.Add(MeshBuilder.Box(new Vector3(0.16f, 0.035f, 0.05f)), new Vector3(0, top.Y - 0.04f, top.Z), null, null, l.Accent);
        c.Add(MeshBuilder.Tube(new Vector3(0, top.Y - 0.04f, top.Z), new Vector3(0, barHeight, -0.12f), 0.017f, 8), Dark);
        var bar = new Vector3(0, barHeight, -0.14f);
        float rise = l.Kind is FrameKind.Downhill or FrameKind.FatStunt ? 0.05f : 0.015f;
        c.Add(MeshBuilder.TubePath(new[] { bar + new Vector3(-barWidth, rise, -0.02f), bar + new Vector3(-barWidth * 0.4f, 0, 0), bar + new Vector3(barWidth * 0.4f, 0, 0), bar + new Vector3(barWidth, rise, -0.02f) }, 0.013f, 8), Dark);
        foreach (float s in new[] { -1f, 1f })
            c.Add(MeshBuilder.Tube(bar + new Vector3(s * (barWidth - 0.08f), rise, -0.02f), bar + new Vector3(s * (barWidth + 0.01f), rise, -0.02f), 0.019f, 8), l.Accent);
        if (l.Kind == FrameKind.FatStunt) // cross bar of a stunt handlebar
            c.Add(MeshBuilder.Tube(bar + new Vector3(-barWidth * 0.45f, 0.09f, 0), bar + new Vector3(barWidth * 0.45f, 0.09f, 0), 0.01f, 6), Dark);
        return c.ToMesh("ForkUpper");
    }

    /// <summary>The sliding lower legs of the fork; their frame sits 0.15 below the axle.</summary>
    public static Mesh ForkLowerMesh(BikeLook l)
    {
        var c = new MeshCombiner();
        float t = l.Kind == FrameKind.Downhill ? 0.03f : 0.021f;
        foreach (float s in new[] { -1f, 1f })
            c.Add(MeshBuilder.Tube(new Vector3(s * 0.06f, 0.15f, 0f), new Vector3(s * 0.06f, 0.47f, -0.035f), t, 8), l.Accent);
        c.Add(MeshBuilder.Box(new Vector3(0.14f, 0.03f, 0.05f)), new Vector3(0, 0.43f, -0.03f), null, null, l.Frame);
        return c.ToMesh("ForkLower");
    }

    public static Mesh CrankMesh(BikeLook l)
    {
        var c = new MeshCombiner();
        c.Add(MeshBuilder.Tube(new Vector3(0.075f, 0, 0), new Vector3(0.075f, -0.17f, 0), 0.013f, 6), Steel);
        c.Add(MeshBuilder.Tube(new Vector3(-0.075f, 0, 0), new Vector3(-0.075f, 0.17f, 0), 0.013f, 6), Steel);
        c.Add(MeshBuilder.Torus(0.1f, 0.008f, 24, 5), new Vector3(0.06f, 0, 0), WheelPlane, null, Dark);
        c.Add(MeshBuilder.Cylinder(0.02f, 0.16f, 8), Vector3.Zero, WheelPlane, null, Steel);
        // chain line to the rear
        return c.ToMesh("Crank");
    }

    public static Mesh PedalMesh(BikeLook l) =>
        MeshBuilder.Box(new Vector3(0.09f, 0.022f, 0.07f)).WithColor(l.Kind == FrameKind.FatStunt ? l.Accent : Dark);

    public static Mesh ShockBodyMesh(BikeLook l, float length)
    {
        var c = new MeshCombiner();
        c.Add(MeshBuilder.Tube(Vector3.Zero, new Vector3(0, 0, length * 0.55f), 0.02f, 8), Dark);
        c.Add(MeshBuilder.Tube(new Vector3(0, 0, length * 0.5f), new Vector3(0, 0, length), 0.012f, 8), Steel);
        c.Add(MeshBuilder.Cylinder(0.028f, 0.05f, 8), new Vector3(0, 0, length * 0.3f), MathX.Euler(90f, 0f, 0f), null, l.Accent);
        return c.ToMesh("Shock");
    }

    /// <summary>A coil along +y twice the working length (it is shown at half scale at rest).</summary>
    public static Mesh SpringMesh(BikeLook l, float length) => Coil(length, 10, 5).WithColor(l.Accent);

    private static Mesh Coil(float length, int per, int sides)
    {
        var pts = new List<Vector3>();
        const int turns = 9;
        for (int i = 0; i <= turns * per; i++)
        {
            float a = i * MathF.Tau / per;
            pts.Add(new Vector3(MathF.Cos(a) * 0.03f, i / (float)(turns * per) * length * 2f, MathF.Sin(a) * 0.03f));
        }
        return MeshBuilder.TubePath(pts, 0.005f, sides);
    }

    /// <summary>A tyre-mark strip: flat, dark, a little longer than a step of travel.</summary>
    public static Mesh SkidMarkMesh() =>
        MeshBuilder.Plane(0.07f, 0.22f).WithColor(new Color(0.05f, 0.05f, 0.05f));
}
