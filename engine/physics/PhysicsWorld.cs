using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace StuntCycle.Engine.Physics;

/// <summary>
/// The physics of one engine: the simulation world, the bodies made from rigid bodies and colliders,
/// the wheels and joints, and contact bookkeeping for trigger and collision callbacks.
/// </summary>
internal sealed partial class PhysicsWorld : IEngineSystem, IBroadPhaseFilter, INarrowPhaseFilter
{
    public static PhysicsWorld? For(Engine? e) => e == null ? null : e.GetSystem<PhysicsWorld>() ?? e.AddSystem(new PhysicsWorld(e));
    public static PhysicsWorld? Current => For(Engine.Current);

    private readonly Engine _engine;
    public readonly World World;
    private readonly INarrowPhaseFilter? _edgeFilter;

    private readonly List<BodyHandle> _bodies = new();
    private readonly List<BodyHandle> _statics = new();
    private readonly List<Collider> _colliders = new();
    internal readonly List<WheelCollider> Wheels = new();
    private readonly List<PhysicsJoint> _joints = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly List<BodyHandle> _meshStatics = new();
    private bool _meshListDirty = true;
    private bool _structureDirty;

    private int _substeps = 4;
    private float _subDt;

    public PhysicsWorld(Engine engine)
    {
        _engine = engine;
        World = new World();
        World.Gravity = new JVector(0f, -9.81f, 0f);
        World.SubstepCount = _substeps;
        // Substeps do most of the work of solver iterations, for far less.
        World.SolverIterations = (2, 2);
        // The broad phase hands out its pairs in an order seeded afresh in every process, and the
        // regular solver's result depends on the order it meets the contacts: solve them in a fixed
        // order so that the same ride gives the same steps, run after run.
        World.SolveMode = SolveMode.Deterministic;
        _edgeFilter = World.NarrowPhaseFilter;
        World.NarrowPhaseFilter = this;
        World.BroadPhaseFilter = this;
        World.PreSubStep += OnSubStep;
    }

    public int Order => -100;

    public int SubstepCount
    {
        get => _substeps;
        set { _substeps = Math.Clamp(value, 1, 64); World.SubstepCount = _substeps; }
    }

    public (int Solver, int Relaxation) SolverIterations
    {
        get => World.SolverIterations;
        set => World.SolverIterations = (Math.Clamp(value.Solver, 1, 64), Math.Clamp(value.Relaxation, 0, 64));
    }

    private readonly FaultLog _faults = new();

    public Vector3 Gravity
    {
        get => World.Gravity;
        set
        {
            if (PhysicsLimits.Within(value, PhysicsLimits.MaxAcceleration)) World.Gravity = value;
            else _faults.Report(nameof(Gravity), $"Physics: refused gravity {value} (limit {PhysicsLimits.MaxAcceleration} m/s²)");
        }
    }

    public void Run(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.BeforeFixedStep: RestoreInterpolated(); break;
            case FramePhase.PhysicsStep: Step(_engine.Clock.FixedDeltaTime); break;
            case FramePhase.AfterFixedSteps: ShowInterpolated(_engine.Clock.FixedInterpolation); break;
        }
    }

    public void Shutdown() => World.Dispose();

    internal void MarkDirty() => _structureDirty = true;
}
