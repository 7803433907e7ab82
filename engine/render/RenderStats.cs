namespace StuntCycle.Engine.Render;

/// <summary>What the last drawn frame cost.</summary>
public readonly record struct RenderStats(
    int DrawCalls, long Triangles, int VisibleRenderers, int CulledRenderers, int ShadowDrawCalls, int Cameras, int GpuMeshes)
{
    /// <summary>Textures made or filled since the process started (fonts, pictures, render targets): the frame trace marks frames that add to it.</summary>
    public static long TexturesUploaded { get; private set; }
    /// <summary>Mesh vertex buffers sent since the process started.</summary>
    public static long MeshesUploaded { get; private set; }

    public static void CountTextureUpload() => TexturesUploaded++;
    public static void CountMeshUpload() => MeshesUploaded++;
}
