using StuntCycle.Engine;

namespace StuntCycle.Replay;

/// <summary>A replay a run was asked to show (`--replay FILE`), opened once its play scene stands ready.</summary>
public sealed class ReplayViewing : IEngineSystem
{
    public int Order => 0;
    public ReplayData? Pending { get; set; }

    public static ReplayViewing Of(Engine.Engine engine) => engine.GetOrAddSystem(() => new ReplayViewing());

    public void Run(FramePhase phase) { }
}
