/*
 * Turns single notes and drum hits into samples, written to a bus from the frame where the start
 * time falls. The pitched voices look up a frequency from the MIDI number and step phase counters,
 * decays and, apart from the bell, an Env once per sample; the drums shape their level from the
 * time since the hit. Voices with a send also write it a copy scaled by sendAmt. Oscillator,
 * filter and envelope state lives in locals, so calls are linked only through the buses and the
 * Rng passed in, where the number and order of draws matter.
 */
namespace StuntCycle.Content.Audio;

/// <summary>
/// The voices of our music. Each renders one note (or hit) straight into a bus, tail included.
/// Times are in seconds from the start of the piece.
/// </summary>
internal static class Instruments
{
    /// <summary>
    /// Frames per second as a float-friendly constant: dividing a frequency in Hz by it gives the
    /// phase step in cycles per sample.
    /// </summary>
    private const int R = Synth.Rate;

    /// <summary>
    /// Rounds to the nearest frame, so a start time lands within half a sample of where it was
    /// asked for.
    /// </summary>
    private static int F(double seconds) => (int)Math.Round(seconds * R);

    /// <summary>Attack, hold until the note's end, then an exponential release; one step per sample.</summary>
    private struct Env
    {
        /// <summary>
        /// The attack step is added per sample, giving a straight ramp; the release factor is
        /// multiplied in per sample, giving an exponential fall.
        /// </summary>
        private readonly float _attackStep, _release;
        private readonly int _holdFrames;
        private int _i;
        private float _a, _r;

        /// <summary>
        /// Converts times in seconds to per-sample steps, so Next needs no division or exponential.
        /// </summary>
        public Env(double dur, float attack, float release)
        {
            // A zero attack gives a step of 1, which puts the first sample at full level and
            // avoids dividing by zero.
            _attackStep = attack > 0 ? 1f / (attack * R) : 1f;
            _holdFrames = (int)(dur * R);
            // The level falls to exp(-4), about 0.018, after one release time. The 1 ms floor
            // keeps a zero release from dividing by zero.
            _release = MathF.Exp(-4f / (Math.Max(1e-3f, release) * R));
            _i = 0; _a = 0f; _r = 1f;
        }

        /// <summary>
        /// Advances the envelope as well as reading it, so a voice must call it exactly once per
        /// sample. The struct is mutable: a copy would run on separately.
        /// </summary>
        public float Next()
        {
            _a = Math.Min(1f, _a + _attackStep);
            // The count is compared before it is raised: with 2 hold frames the first three calls
            // leave the release at 1 and the fourth starts it. The attack goes on rising
            // meanwhile, so a note shorter than its attack swells and fades at once, without a
            // jump.
            if (_i++ > _holdFrames) _r *= _release;
            return _a * _r;
        }
    }

    /// <summary>
    /// Nothing the note makes would be kept (a pass that makes other buses): it is skipped. The
    /// voices that draw noise always play, so every pass draws the same noise for the same hit.
    /// </summary>
    private static bool Unheard(Bus bus, Bus? send) => bus.Muted && (send == null || send.Muted);

    /// <summary>exp(-rate * t) stepped per sample.</summary>
    private static float Decay(float rate) => MathF.Exp(-rate / R);

    /// <summary>Soft electric piano: two-operator FM with a fading bright attack.</summary>
    public static void EPiano(Bus bus, double start, double dur, int midi, float vel, float pan, Bus? send = null, float sendAmt = 0f)
    {
        if (Unheard(bus, send)) return;
        float f = (float)Synth.MidiToHz(midi);
        float release = 0.35f;
        // The tail lasts one and a half release times, by which point the envelope is near
        // exp(-6), about 0.0025, so the cut is not heard as a click.
        int n = F(dur + release * 1.5f);
        int s0 = F(start);
        float ph = 0, tph = 0;
        float dph = f / R, tdph = f * 7f / R;
        // Higher notes die away faster: 1.8 s at MIDI 48 and below, 1.3 s at 78, and no less than
        // 0.9 s from 102 up.
        float decayTime = 1.8f - Math.Clamp((midi - 48) / 60f, 0f, 0.9f);
        var env = new Env(dur, 0.004f, release);
        float body = 1f, kBody = Decay(1f / decayTime), bright = 1f, kBright = Decay(6f), tine = 1f, kTine = Decay(30f);
        float l = Synth.PanL(pan), r = Synth.PanR(pan);
        for (int i = 0; i < n; i++)
        {
            // The body decay scales only 0.65 of the level, so a long held note settles at 0.35
            // instead of fading out before its release.
            float e = env.Next() * (0.35f + 0.65f * body) * vel * 0.5f;
            float index = 0.2f + 1.6f * vel * bright;
            // The modulator runs at the carrier's own frequency, so one phase serves both. The
            // index sinks from 0.2 + 1.6 * vel towards 0.2, which makes hard notes start brighter
            // and mellow as they ring.
            float v = MathF.Sin(Synth.TwoPi * ph + MathF.Sin(Synth.TwoPi * ph) * index);
            v += 0.18f * MathF.Sin(Synth.TwoPi * tph) * tine * vel;
            v *= e;
            body *= kBody; bright *= kBright; tine *= kTine;
            // Phases count cycles and are kept below 1, which holds float precision over long
            // notes. One subtraction is enough because a step is less than a full cycle.
            ph += dph; if (ph >= 1f) ph -= 1f;
            tph += tdph; if (tph >= 1f) tph -= 1f;
            bus.Add(s0 + i, v * l, v * r);
            send?.Add(s0 + i, v * l * sendAmt, v * r * sendAmt);
        }
    }

    /// <summary>Warm pad: three detuned saws through a slowly breathing low-pass.</summary>
    public static void Pad(Bus bus, double start, double dur, int midi, float vel, float pan, float cutoff, Bus? send = null, float sendAmt = 0f)
    {
        if (Unheard(bus, send)) return;
        float f = (float)Synth.MidiToHz(midi);
        float attack = 0.5f, release = 0.9f;
        int n = F(dur + release * 1.5f);
        int s0 = F(start);
        // The outer saws sit about 7 cents below and above the note, so the three drift against
        // each other.
        float d0 = f * 0.9961f / R, d1 = f / R, d2 = f * 1.0041f / R;
        // Staggered start phases keep the three saws from jumping together on the first sample.
        float p0 = 0.1f, p1 = 0.5f, p2 = 0.8f;
        var svf = new Svf();
        var env = new Env(dur, attack, release);
        float l = Synth.PanL(pan), r = Synth.PanR(pan);
        for (int i = 0; i < n; i++)
        {
            // The filter is retuned every 64 samples, including sample 0, so it is set before its
            // first use. Cutoff swings between 0.55 and 1.05 of the given value over about 7 s.
            // The sine follows the time in the piece, not in the note, so repeated notes of one
            // pitch carry the sweep on; midi shifts it between pitches.
            if ((i & 63) == 0) svf.Set(cutoff * (0.8f + 0.25f * MathF.Sin((float)(start + (double)i / R) * 0.9f + midi)), 0.7f);
            float v = Synth.Saw(p0, d0) + Synth.Saw(p1, d1) + Synth.Saw(p2, d2);
            p0 += d0; if (p0 >= 1f) p0 -= 1f;
            p1 += d1; if (p1 >= 1f) p1 -= 1f;
            p2 += d2; if (p2 >= 1f) p2 -= 1f;
            svf.Process(v * 0.33f);
            float o = svf.Low * env.Next() * vel * 0.4f;
            bus.Add(s0 + i, o * l, o * r);
            send?.Add(s0 + i, o * l * sendAmt, o * r * sendAmt);
        }
    }

    /// <summary>Round bass: sine with a touch of second and third harmonic and a soft pluck.</summary>
    public static void SoftBass(Bus bus, double start, double dur, int midi, float vel)
    {
        // There is no send here, so the bus alone decides whether the note can be skipped.
        if (bus.Muted) return;
        float f = (float)Synth.MidiToHz(midi);
        int n = F(dur + 0.15);
        int s0 = F(start);
        float ph = 0;
        var env = new Env(dur, 0.006f, 0.08f);
        float pl = 1f, kPl = Decay(5f), h3 = 1f, kH3 = Decay(8f);
        for (int i = 0; i < n; i++)
        {
            float e = env.Next() * (0.6f + 0.4f * pl);
            float w = Synth.TwoPi * ph;
            // Only the third harmonic fades with h3; the second stays in proportion to the
            // fundamental for the whole note.
            float v = MathF.Sin(w) + 0.22f * MathF.Sin(2 * w) + 0.08f * MathF.Sin(3 * w) * h3;
            pl *= kPl; h3 *= kH3;
            ph += f / R; if (ph >= 1f) ph -= 1f;
            // 0.7071 is the equal-power gain for a centred sound, applied here because this voice
            // takes no pan.
            float o = v * e * vel * 0.55f * 0.7071f;
            bus.Add(s0 + i, o, o);
        }
    }

    /// <summary>Driving synth bass: saw and sub through a resonant low-pass that snaps shut.</summary>
    public static void DriveBass(Bus bus, double start, double dur, int midi, float vel, float bright)
    {
        if (bus.Muted) return;
        float f = (float)Synth.MidiToHz(midi);
        int n = F(dur + 0.06);
        int s0 = F(start);
        float ph = 0;
        var svf = new Svf();
        float dt = f / R;
        var env = new Env(dur, 0.002f, 0.03f);
        float fe = 1f, kFe = Decay(14f);
        for (int i = 0; i < n; i++)
        {
            // With bright at 1 the cutoff starts at 2480 Hz, is near 750 Hz after 0.1 s and heads
            // for 180 Hz.
            if ((i & 15) == 0) svf.Set(180f + (900f + 1400f * bright) * fe, 2.2f);
            fe *= kFe;
            svf.Process(Synth.Saw(ph, dt) * 0.6f);
            // The sine shares the saw's phase, so it sounds at the note's own pitch. It is added
            // after the filter and keeps the low end steady once the filter has closed.
            float o = (svf.Low + MathF.Sin(Synth.TwoPi * ph) * 0.55f) * env.Next() * vel * 0.5f * 0.7071f;
            ph += dt; if (ph >= 1f) ph -= 1f;
            bus.Add(s0 + i, o, o);
        }
    }

    /// <summary>Lead: pulse and saw with delayed vibrato and a filter that opens with velocity.</summary>
    public static void Lead(Bus bus, double start, double dur, int midi, float vel, float pan, Bus? send, float sendAmt)
    {
        if (Unheard(bus, send)) return;
        float f = (float)Synth.MidiToHz(midi);
        float release = 0.12f;
        int n = F(dur + release * 2);
        int s0 = F(start);
        float ph1 = 0, ph2 = 0.3f, vph = 0;
        var svf = new Svf();
        var env = new Env(dur, 0.008f, release);
        float fe = 1f, kFe = Decay(3f);
        float l = Synth.PanL(pan), r = Synth.PanR(pan);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / R;
            // Vibrato is absent for the first 0.18 s and reaches full depth at 0.43 s, so short
            // notes stay straight.
            float depth = Math.Clamp((t - 0.18f) * 4f, 0f, 1f);
            float vib = 1f + 0.006f * MathF.Sin(Synth.TwoPi * vph) * depth;
            vph += 5.5f / R;
            float dt1 = f * vib / R, dt2 = f * vib * 1.005f / R;
            // At full velocity the cutoff begins at 3500 Hz and sinks towards 2200 Hz; softer
            // notes get a lower range.
            if ((i & 15) == 0) svf.Set(900f + 2600f * vel * (0.5f + 0.5f * fe), 1.1f);
            fe *= kFe;
            float v = 0.55f * Synth.Square(ph1, dt1, 0.4f) + 0.45f * Synth.Saw(ph2, dt2);
            ph1 += dt1; if (ph1 >= 1f) ph1 -= 1f;
            ph2 += dt2; if (ph2 >= 1f) ph2 -= 1f;
            svf.Process(v);
            float o = svf.Low * env.Next() * vel * 0.3f;
            bus.Add(s0 + i, o * l, o * r);
            send?.Add(s0 + i, o * l * sendAmt, o * r * sendAmt);
        }
    }

    /// <summary>Short bright pluck for arpeggios.</summary>
    public static void Pluck(Bus bus, double start, double dur, int midi, float vel, float pan, Bus? send, float sendAmt)
    {
        if (Unheard(bus, send)) return;
        float f = (float)Synth.MidiToHz(midi);
        int n = F(dur + 0.25);
        int s0 = F(start);
        float ph = 0;
        var svf = new Svf();
        float dt = f / R;
        var env = new Env(dur, 0.002f, 0.06f);
        // amp decays from the first sample whatever the duration, so a long dur does not sustain
        // the pluck; dur only sets when the extra release begins.
        float fe = 1f, kFe = Decay(22f), amp = 1f, kAmp = Decay(9f);
        float l = Synth.PanL(pan), r = Synth.PanR(pan);
        for (int i = 0; i < n; i++)
        {
            if ((i & 15) == 0) svf.Set(600f + 4200f * fe, 1.4f);
            fe *= kFe;
            svf.Process(Synth.Saw(ph, dt));
            ph += dt; if (ph >= 1f) ph -= 1f;
            float o = svf.Low * amp * env.Next() * vel * 0.22f;
            amp *= kAmp;
            bus.Add(s0 + i, o * l, o * r);
            send?.Add(s0 + i, o * l * sendAmt, o * r * sendAmt);
        }
    }

    /// <summary>Glassy bell for sparse counter-lines.</summary>
    public static void Bell(Bus bus, double start, int midi, float vel, float pan, Bus? send, float sendAmt)
    {
        if (Unheard(bus, send)) return;
        float f = (float)Synth.MidiToHz(midi);
        // The length is fixed, with no note duration: amp has fallen to about 0.008 after 2 s.
        int n = F(2.0);
        int s0 = F(start);
        float ph = 0, mph = 0, mi = 1f, kMi = Decay(3f), amp = 1f, kAmp = Decay(2.4f);
        float l = Synth.PanL(pan), r = Synth.PanR(pan);
        for (int i = 0; i < n; i++)
        {
            // A modulator at 3.5 times the note gives partials off the harmonic series. Its depth
            // fades faster than the loudness, so the strike is bright and the ring purer.
            float mod = MathF.Sin(Synth.TwoPi * mph) * 2.2f * mi;
            float o = MathF.Sin(Synth.TwoPi * ph + mod) * amp * Math.Min(1f, i / (0.002f * R)) * vel * 0.22f;
            mi *= kMi; amp *= kAmp;
            ph += f / R; if (ph >= 1f) ph -= 1f;
            mph += f * 3.5f / R; if (mph >= 1f) mph -= 1f;
            bus.Add(s0 + i, o * l, o * r);
            send?.Add(s0 + i, o * l * sendAmt, o * r * sendAmt);
        }
    }

    // ---- drums ----

    public static void Kick(Bus bus, double start, float vel, float punch = 1f)
    {
        if (bus.Muted) return;
        int n = F(0.45);
        int s0 = F(start);
        float ph = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / R;
            // The pitch drops from 156 Hz to about 88 Hz in 30 ms and on towards 46 Hz when punch
            // is 1. Since it moves, the phase is summed step by step; sin(f * t) would give the
            // wrong pitch.
            float f = 46f + 110f * punch * MathF.Exp(-t * 32f);
            ph += f / R;
            float v = MathF.Sin(Synth.TwoPi * ph) * MathF.Exp(-t * 7.5f);
            v += 0.25f * punch * MathF.Exp(-t * 300f); // beater click
            bus.AddMono(s0 + i, Synth.Soft(v * 1.3f) * vel * 0.8f, 0f);
        }
    }

    /// <summary>
    /// Draws one noise value per frame even when muted, so changing the length or adding an early
    /// return would alter the noise of later hits on the same rng.
    /// </summary>
    public static void Snare(Bus bus, double start, float vel, Rng rng, float pan = 0.05f, float tone = 1f, Bus? send = null, float sendAmt = 0f)
    {
        int n = F(0.32);
        int s0 = F(start);
        float ph = 0;
        var svf = new Svf();
        svf.Set(3200f, 0.6f);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / R;
            svf.Process(rng.Noise());
            float noise = (svf.Band * 1.3f + svf.High * 0.4f) * MathF.Exp(-t * 16f);
            ph += (185f + 40f * MathF.Exp(-t * 40f)) / R;
            float body = MathF.Sin(Synth.TwoPi * ph) * MathF.Exp(-t * 28f) * tone;
            float v = (noise * 0.7f + body * 0.6f) * vel * 0.55f;
            bus.AddMono(s0 + i, v, pan);
            send?.AddMono(s0 + i, v * sendAmt, pan);
        }
    }

    /// <summary>Brushed snare: long soft noise swish, no body.</summary>
    public static void Brush(Bus bus, double start, float vel, Rng rng, Bus? send, float sendAmt)
    {
        int n = F(0.25);
        int s0 = F(start);
        var svf = new Svf();
        svf.Set(5000f, 0.5f);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / R;
            svf.Process(rng.Noise());
            // The 12 ms rise takes the edge off the start, which makes a swish instead of a hit.
            float v = svf.Band * Math.Min(1f, t / 0.012f) * MathF.Exp(-t * 13f) * vel * 0.35f;
            bus.AddMono(s0 + i, v, -0.1f);
            send?.AddMono(s0 + i, v * sendAmt, -0.1f);
        }
    }

    /// <summary>
    /// Two fixed sines with a fast decay and no noise, so a muted hit can be skipped without
    /// disturbing an rng.
    /// </summary>
    public static void Rim(Bus bus, double start, float vel, Bus? send, float sendAmt)
    {
        if (Unheard(bus, send)) return;
        int n = F(0.08);
        int s0 = F(start);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / R;
            float v = (MathF.Sin(Synth.TwoPi * 1750f * t) * 0.6f + MathF.Sin(Synth.TwoPi * 820f * t) * 0.4f) * MathF.Exp(-t * 70f) * vel * 0.3f;
            bus.AddMono(s0 + i, v, 0.2f);
            send?.AddMono(s0 + i, v * sendAmt, 0.2f);
        }
    }

    /// <summary>
    /// An open hat rings for 0.35 s and a closed one for 0.06 s, so the flag also changes how many
    /// noise values are drawn; it must be the same in every pass.
    /// </summary>
    public static void Hat(Bus bus, double start, float vel, Rng rng, bool open, float pan)
    {
        int n = F(open ? 0.35 : 0.06);
        int s0 = F(start);
        var svf = new Svf();
        svf.Set(8500f, 0.8f);
        float decay = open ? 9f : 60f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / R;
            svf.Process(rng.Noise());
            float v = svf.High * MathF.Exp(-t * decay) * vel * 0.22f;
            bus.AddMono(s0 + i, v, pan);
        }
    }

    /// <summary>
    /// The level climbs for 20 ms against the decay and peaks near 0.45, giving a soft grain
    /// instead of a sharp tick.
    /// </summary>
    public static void Shaker(Bus bus, double start, float vel, Rng rng, float pan)
    {
        int n = F(0.09);
        int s0 = F(start);
        var svf = new Svf();
        svf.Set(6500f, 1.2f);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / R;
            svf.Process(rng.Noise());
            float env = Math.Min(1f, t / 0.02f) * MathF.Exp(-t * 40f);
            bus.AddMono(s0 + i, svf.Band * env * vel * 0.25f, pan);
        }
    }

    /// <summary>
    /// The burst level restarts at 1 at 0, 10 and 20 ms, dropping to about 0.05 before each
    /// restart, then once more at 30 ms for the slower tail.
    /// </summary>
    public static void Clap(Bus bus, double start, float vel, Rng rng, Bus? send, float sendAmt)
    {
        int n = F(0.3);
        int s0 = F(start);
        var svf = new Svf();
        svf.Set(1600f, 1.1f);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / R;
            svf.Process(rng.Noise());
            // three quick bursts then a tail: several hands, not one
            float bursts = t < 0.03f ? MathF.Exp(-(t % 0.01f) * 300f) : MathF.Exp(-(t - 0.03f) * 14f);
            float v = svf.Band * bursts * vel * 0.6f;
            bus.AddMono(s0 + i, v, -0.05f);
            send?.AddMono(s0 + i, v * sendAmt, -0.05f);
        }
    }

    /// <summary>Crash cymbal: dense metallic partials over bright noise.</summary>
    public static void Cymbal(Bus bus, double start, float vel, Rng rng, Bus? send, float sendAmt)
    {
        int n = F(2.0);
        int s0 = F(start);
        var svf = new Svf();
        svf.Set(7000f, 0.7f);
        float[] partials = { 3120f, 4280f, 5370f, 6650f, 7910f, 9430f };
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / R;
            svf.Process(rng.Noise());
            float metal = 0;
            // Adding p as a phase offset starts the partials at different points of their cycles,
            // so they do not all rise from zero together.
            foreach (var p in partials) metal += MathF.Sin(Synth.TwoPi * p * t + p);
            float v = (svf.High * 0.8f + metal * 0.05f) * MathF.Exp(-t * 2.2f) * vel * 0.2f;
            bus.AddMono(s0 + i, v, -0.3f);
            send?.AddMono(s0 + i, v * sendAmt, -0.3f);
        }
    }
}
