namespace StuntCycle.Engine.Render;

/// <summary>What the last drawn frame cost.</summary>
public readonly record struct RenderStats(
    int DrawCalls, long Triangles, int VisibleRenderers, int CulledRenderers, int ShadowDrawCalls, int Cameras, int GpuMeshes);
