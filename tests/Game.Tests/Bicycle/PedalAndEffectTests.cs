/*
 * Exercises the crank, the stunt routines, the skid sound and the skid marks, each apart from a
 * full bicycle. Crank tests call PedalStep directly with a throttle and a speed in km/h, so they
 * need no host or clock. Stunt routines and skid marks depend on game time and run in a headless
 * host stepped at 0.02 s. The sound rules are fed one set of readings per frame, with delegates
 * that record the play and stop calls.
 */
using System.Numerics;
using StuntCycle.Bicycle;
using StuntCycle.Engine;
using StuntCycle.Engine.Hosting;
using StuntCycle.Engine.Render;
using StuntCycle.Scenes;

namespace StuntCycle.Tests.Bicycle;

[Collection(nameof(StuntCycle.Tests.Level.MeasuredAlone))]
public class PedalAndEffectTests
{
    /// <summary>A crank with its pedals, marker and mount, outside any running scene.</summary>
    private static pedalControls Crank(controlHub? hub = null)
    {
        // CoM and veloMan hang from the bicycle, not the crank, so their local offsets are
        // unaffected by its turning; the pedals are its children and turn with it.
        var bike = new SceneObject("rigid_bike");
        var crank = new SceneObject("bicycle_pedals", bike);
        var pc = new pedalControls
        {
            pedalLeft = new SceneObject("pedalLeft", crank),
            pedalRight = new SceneObject("pedalRight", crank),
            CoM = new SceneObject("CoM", bike).Transform,
            veloMan = new SceneObject("veloMan", bike).Transform,
            stuntBike = bike.Transform,
            outsideControls = hub ?? new SceneObject("gameScenario").AddComponent<controlHub>(),
        };
        crank.AddComponent(pc);
        return pc;
    }

    private static float CrankAngle(pedalControls pc) => MathX.Angle(Quaternion.Identity, pc.Transform.LocalRotation);

    [Fact]
    public void AtStandstillPedallingStoresEnergyWithoutTurningTheCrank()
    {
        var pc = Crank();
        for (int i = 0; i < 100; i++) pc.PedalStep(0.5f, 0f);
        Assert.Equal(0f, CrankAngle(pc), 3);
        Assert.Equal(1f, pc.energy, 3);
    }

    [Fact]
    public void FreewheelRunsDownOverAboutAHundredSteps()
    {
        var pc = Crank();
        pc.energy = 10f;
        var angles = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            var before = pc.Transform.LocalRotation;
            pc.PedalStep(0f, 20f);
            angles.Add(MathX.Angle(before, pc.Transform.LocalRotation));
        }
        Assert.Equal(5f, angles[0], 3);          // 20 km/h × 0.25 at full energy
        Assert.Equal(4.975f, angles[1], 3);      // 0.025° less each step
        Assert.Equal(4.95f, angles[2], 3);
        // Starts at 4 for the steps already taken. Energy 10 runs out in 100 steps, so each costs
        // about 0.1.
        int steps = 4;
        while (pc.energy > 0f) { pc.PedalStep(0f, 20f); steps++; }
        Assert.Equal(100, steps);
        // Rounding may leave energy just under zero, but by less than one step's 0.1; a further
        // step then leaves the rotation exactly as it was.
        Assert.True(pc.energy <= 0f && pc.energy > -0.1f);
        var still = pc.Transform.LocalRotation;
        pc.PedalStep(0f, 20f);
        Assert.Equal(still, pc.Transform.LocalRotation);
    }

    [Fact]
    public void PedalStrokeSwaysTheCentreOfMassAndLeansTheRider()
    {
        var pc = Crank();
        pc.outsideControls.Horizontal = -0.7f;
        float min = 1f, max = -1f;
        for (int i = 0; i < 400; i++)
        {
            pc.PedalStep(0.8f, 18f);
            float x = pc.CoM.LocalPosition.X;
            min = MathF.Min(min, x); max = MathF.Max(max, x);
            // Steering of -0.7 shifts the rider by a tenth of it, the same at every step of the
            // stroke.
            Assert.Equal(-0.07f, pc.veloMan.LocalPosition.X, 5);
        }
        // The sway reaches about 0.02 to either side; the inner limits leave room for steps that
        // do not land on the peak.
        Assert.InRange(min, -0.0201f, -0.018f);
        Assert.InRange(max, 0.015f, 0.0201f);
        // The lean copies the marker's sideways offset as it was before this step's sway (×200 degrees).
        pc.CoM.LocalPosition = new Vector3(0.05f, 0, 0);
        // An offset of 0.05 lies outside the 0.02 sway, so it tells the order apart: 0.05 × 200 =
        // 10°, against at most about 4° had the lean read the new sway.
        pc.PedalStep(0.8f, 18f);
        Assert.Equal(10f, MathX.Wrap180(pc.veloMan.LocalEulerAngles.Z), 2);
    }

    [Fact]
    public void PedalsTurnOppositeWaysWithTheCrank()
    {
        var pc = Crank();
        // One step at 40 km/h turns the crank 40 × 0.25 = 10°. The left pedal's own -10° cancels
        // that, while the right pedal's +10° adds to it.
        pc.PedalStep(1f, 40f);
        Assert.Equal(10f, MathX.Wrap180(pc.Transform.LocalEulerAngles.X), 3);
        Assert.Equal(10f, MathX.Wrap180(pc.pedalRight.Transform.LocalEulerAngles.X), 3);
        Assert.Equal(-10f, MathX.Wrap180(pc.pedalLeft.Transform.LocalEulerAngles.X), 3);
    }

    /// <summary>A running scene with the crank and hub, so stunt routines run on game time.</summary>
    private sealed class StuntScene : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public pedalControls Pc = null!;
        public StuntScene()
        {
            Host.Engine.Scenes.Register("s", () => { var hub = Bicycles.CreateHub(); Pc = Crank(hub); });
            Host.LoadScene("s");
            Host.Step(0.02f);
        }
        public void Seconds(float s) => Host.StepSeconds(s, 0.02f);
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void FlipsAndHoldsShareTheStuntFlags()
    {
        using var s = new StuntScene();
        // The routine runs up to its first wait as it is started, so both flags are already up
        // with no step between.
        s.Pc.StartRoutine(s.Pc.StuntBackFlip360());
        Assert.True(s.Pc.stuntIsOn && s.Pc.inStunt);
        s.Seconds(0.3f);
        // The hold starts at 0.3 s and lasts 0.5 s, so at the 0.9 s check it is over while the
        // flip is still going; the flip's own end is checked at 1.9 s.
        s.Pc.StartRoutine(s.Pc.StuntHoldForOneSecond());
        s.Seconds(0.6f);
        Assert.True(s.Pc.stuntIsOn);      // the hold ended during the flip and left the flag to it
        s.Seconds(1.0f);                  // flip: 1.0 s of torques + 0.7 s
        Assert.False(s.Pc.stuntIsOn);
        Assert.False(s.Pc.inStunt);
        s.Pc.StartRoutine(s.Pc.StuntHoldForOneSecond());
        s.Seconds(0.42f);
        Assert.True(s.Pc.stuntIsOn);
        s.Seconds(0.12f);
        Assert.False(s.Pc.stuntIsOn);     // the hold lasts half a second
    }

    [Fact]
    public void TwoOverlappingFlipsAreClearedByTheFirstToFinish()
    {
        using var s = new StuntScene();
        s.Pc.StartRoutine(s.Pc.StuntBackFlip360());
        s.Seconds(0.3f);
        // Started 0.3 s after the first, so at 2.05 s the first flip is done while this one, 1.75
        // s old, still runs. Overlapping flips are not counted: the first to finish lowers the
        // shared flags.
        var second = s.Pc.StartRoutine(s.Pc.StuntBackFlip360());
        s.Seconds(1.75f);
        Assert.True(second.IsRunning);    // still in its last wait
        Assert.False(s.Pc.stuntIsOn);     // yet the first one's end cleared the flags
        Assert.False(s.Pc.inStunt);
        s.Seconds(0.5f);
        Assert.False(second.IsRunning);
    }

    /// <summary>
    /// In the expected string commas separate frames, P is a play call, S a stop call and a dash
    /// neither; SS means two stops in one frame.
    /// </summary>
    [Theory]
    // rear stiffness, front torque, speed per frame -> expected play/stop calls per frame
    [InlineData(new[] { 0.4f, 0.4f, 0.4f, 0.6f }, new[] { 0f, 0f, 0f, 0f }, new[] { 10f, 10f, 10f, 10f }, "P,-,-,S")]
    [InlineData(new[] { 0.4f, 0.4f }, new[] { 0f, 0f }, new[] { 10f, 1f }, "P,SS")]             // at 1 km/h both wheels stop
    [InlineData(new[] { 1f, 1f, 1f, 1f }, new[] { 895f, 895f, 895f, 895f }, new[] { 10f, 10f, 10f, 10f }, "P,S,P,S")] // 10 below the front threshold: flickers
    [InlineData(new[] { 1f, 1f, 1f }, new[] { 900f, 900f, 0f }, new[] { 10f, 10f, 10f }, "P,-,S")]
    public void SkidSoundRules(float[] rear, float[] front, float[] speed, string expected)
    {
        // One instance sees all the frames, since the result depends on earlier ones: rear
        // stiffness 0.4 plays once, then makes no call until 0.6 stops it.
        var s = new bike_sound();
        var seen = new List<string>();
        for (int i = 0; i < rear.Length; i++)
        {
            string calls = "";
            // With 900 as the front threshold, a torque of 900 holds the sound until it falls to
            // 0, while 895 starts and stops it on alternate frames.
            s.Step(rear[i], front[i], 900f, speed[i], () => calls += "P", () => calls += "S");
            seen.Add(calls.Length == 0 ? "-" : calls);
        }
        Assert.Equal(expected, string.Join(",", seen));
    }

    /// <summary>A bicycle's skid marks with a mark template of 0.8 alpha, loaded and stepped once.</summary>
    private static skidMarks SkidScene(HeadlessHost host)
    {
        skidMarks marks = null!;
        host.Engine.Scenes.Register("m", () =>
        {
            var holder = new SceneObject("templates");
            // The inactive holder keeps the template itself out of play, so only marks laid from
            // it show and fade.
            holder.SetActive(false);
            var decal = new SceneObject("skidMark", holder);
            var r = decal.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.Plane(0.1f, 0.2f);
            r.SharedMaterial = new Material(new Color(0, 0, 0, 0.8f));
            decal.AddComponent<skidMarksDestroy>();
            marks = new SceneObject("rigid_bike").AddComponent<skidMarks>();
            marks.skidMarkDecal = decal.Transform;
        });
        host.LoadScene("m");
        host.Step(0.02f);
        return marks;
    }

    [Fact]
    public void SkidMarksPointBackAtThePreviousMarkAndFade()
    {
        using var host = new HeadlessHost();
        var marks = SkidScene(host);
        Assert.Null(marks.Lay(new Vector3(1, 0, 2), 1f));                 // the first position is only recorded
        var second = marks.Lay(new Vector3(1, 0, 2.5f), 0.6f);
        Assert.NotNull(second);
        Assert.Equal(new Vector3(1, 0.02f, 2.5f), second!.Transform.Position);
        Assert.True(Vector3.Distance(second.Transform.Forward, -Vector3.UnitZ) < 1e-4f); // looks back at the first
        Assert.Equal(new Vector3(0.6f), second.Transform.LocalScale);
        host.Step(0.02f);
        var mat = second.GetComponent<skidMarksDestroy>()!.skidMat!;
        float a0 = mat.Color.A;
        host.StepFrames(10, 0.02f);
        Assert.Equal(a0 - 0.01f, mat.Color.A, 4);                             // 0.001 per frame
        host.StepSeconds(2.8f, 0.02f);
        Assert.True(second.ActiveInHierarchy);
        host.StepSeconds(0.25f, 0.02f);
        Assert.False(second.ActiveInHierarchy);                               // gone after 3 s

        // The next mark is the faded one laid again, fresh: full colour, a new place, a new three seconds.
        var third = marks.Lay(new Vector3(4, 0, 3f), 1f)!;
        Assert.Same(second, third);
        Assert.True(third.ActiveInHierarchy);
        Assert.Equal(new Vector3(4, 0.02f, 3f), third.Transform.Position);
        Assert.Equal(new Vector3(1f), third.Transform.LocalScale);
        // The material was fetched before the mark faded out; because the same object is reused,
        // its alpha must be back at the template's 0.8.
        Assert.Equal(0.8f, mat.Color.A, 4);
        host.StepSeconds(2.8f, 0.02f);
        Assert.True(third.ActiveInHierarchy);
        host.StepSeconds(0.25f, 0.02f);
        Assert.False(third.ActiveInHierarchy);
    }

    [Fact]
    public void ALongSkidReusesItsMarksAndAllocatesNothingOnceTheyHaveComeRound()
    {
        using var host = new HeadlessHost();
        var marks = SkidScene(host);
        var laid = new HashSet<SceneObject>();
        float z = 0f;
        void Skid(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Two wheels' marks a frame, as a braking bicycle lays them.
                if (marks.Lay(new Vector3(0, 0, z += 0.1f), 1f) is { } a) laid.Add(a);
                if (marks.Lay(new Vector3(0.2f, 0, z), 0.6f) is { } b) laid.Add(b);
                host.Step(0.02f);
            }
        }
        Skid(200);                    // 4 s: the first marks have gone and been laid again
        int made = laid.Count;
        // 50 frames a second × 3 s × 2 marks = 300; without reuse the 200 frames would have left
        // about 400.
        Assert.InRange(made, 290, 310); // three seconds' worth at two a frame, not four
        // Counting starts only after the warm-up has made the marks and grown the set; adding an
        // object already in the set does not enlarge it, so the tally does not disturb the figure.
        // The counter covers this thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Skid(500);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(made, laid.Count);
        Assert.True(bytes == 0, $"{bytes} bytes allocated in 10 s of skidding");
    }
}
