using System.Globalization;
using System.Numerics;

namespace StuntCycle.Engine.Physics;

// With STUNTCYCLE_PHYSICS_TRACE=FILE, one line per fixed step: the step, how many dynamic bodies are
// awake, and a digest of every body's pose and velocities, so two runs can be compared step by step.
internal sealed partial class PhysicsWorld
{
    public const string TraceVariable = "STUNTCYCLE_PHYSICS_TRACE";
    private static readonly Lazy<StreamWriter?> Trace = new(OpenTrace);

    private static StreamWriter? OpenTrace()
    {
        string? path = Environment.GetEnvironmentVariable(TraceVariable);
        if (string.IsNullOrEmpty(path)) return null;
        try { return new StreamWriter(path, append: false) { AutoFlush = true }; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Physics: cannot write the trace '{path}': {e.Message}");
            return null;
        }
    }

    private void TraceStep()
    {
        var w = Trace.Value;
        if (w == null) return;
        // FNV-1a over the raw bits: the runtime's own hashes are seeded differently in every process.
        ulong h = 14695981039346656037UL;
        int awake = 0;
        foreach (var b in _bodies)
        {
            var body = b.Body;
            if (b.IsDynamic && body.IsActive) awake++;
            Vector3 p = body.Position, v = body.Velocity, a = body.AngularVelocity;
            Quaternion q = body.Orientation;
            Span<float> f = [p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z, a.X, a.Y, a.Z];
            foreach (float x in f)
            {
                uint bits = BitConverter.SingleToUInt32Bits(x);
                for (int i = 0; i < 4; i++) { h = (h ^ (bits & 0xff)) * 1099511628211UL; bits >>= 8; }
            }
        }
        lock (w) w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{_engine.Clock.FixedStepCount} {awake} {h:x16}"));
    }
}
