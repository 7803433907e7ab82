namespace StuntCycle.Engine.Render;

/// <summary>The engine's enabled renderers, cameras and lights, kept by their enable/disable callbacks.</summary>
internal sealed class RenderRegistry : IEngineSystem
{
    public readonly List<MeshRenderer> Renderers = new();
    public readonly List<RigidAssembly> Assemblies = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();
    public readonly List<FlatShadowCaster> FlatCasters = new();

    public void Run(FramePhase phase) { }

    public static RenderRegistry? For(Component c) =>
        c.SceneObject.Engine is { } e ? e.GetOrAddSystem(() => new RenderRegistry()) : null;

    public static RenderRegistry? Current => Engine.Current?.GetSystem<RenderRegistry>();

    public static void Remove<T>(List<T> list, T item) where T : class
    {
        int i = list.IndexOf(item);
        if (i < 0) return;
        // Order matters only for cameras (ties keep registration order).
        list.RemoveAt(i);
    }
}
