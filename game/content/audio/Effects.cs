using static StuntCycle.Content.Audio.Synth;

namespace StuntCycle.Content.Audio;

/// <summary>Short game sounds, made from oscillators and filtered noise.</summary>
internal static class Effects
{
    /// <summary>
    /// Uses the same rounding as the clip lengths in GameAudio, so a rendered array has exactly the
    /// frame count its pending clip was created with.
    /// </summary>
    private static int F(double s) => (int)Math.Round(s * Rate);

    public const double ClickSeconds = 0.07;
    public const double CrashSeconds = 1.4;
    public const double FireworksSeconds = 6.0;
    public const double SkidSeconds = 1.6;
    public const double FreewheelSeconds = 2.0;
    public const double SuccessSeconds = 1.6;
    public const double CheckpointSeconds = 0.9;

    /// <summary>A soft, woody UI tick with a short pitched body.</summary>
    public static float[] Click()
    {
        int n = F(ClickSeconds);
        var s = new float[n];
        var rng = new Rng(7);
        var svf = new Svf();
        svf.Set(4500f, 1.5f);
        float ph = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            svf.Process(rng.Noise());
            // Phase is counted in cycles and grows by frequency / Rate, so it stays continuous
            // while the pitch drops from 1400 to 900 Hz. The drop ends at 25 ms, where t * 40
            // reaches 1.
            ph += (1400f - 500f * Math.Min(1f, t * 40f)) / Rate;
            float body = MathF.Sin(TwoPi * ph) * MathF.Exp(-t * 70f);
            float tick = svf.Band * MathF.Exp(-t * 400f);
            // The 0.8 ms ramp starts the sound from zero.
            s[i] = (body * 0.6f + tick * 0.8f) * Math.Min(1f, t / 0.0008f);
        }
        // Fade comes before Peak, so the level is measured on the samples that are really kept.
        Fade(s, 0.005);
        return Peak(s, 0.8f);
    }

    /// <summary>Bicycle and rider hitting the track: a thump, a scrape of noise and metal clangs.</summary>
    public static float[] Crash()
    {
        int n = F(CrashSeconds);
        var s = new float[n];
        var rng = new Rng(4242);
        var low = new Svf(); low.Set(900f, 0.7f);
        var mid = new Svf(); mid.Set(2400f, 0.9f);
        float thump = 0;
        float[] metal = { 523f, 1187f, 1730f, 2455f, 3310f };
        // Paired with metal by index, so both arrays need the same length. Higher partials die
        // sooner.
        float[] metalDecay = { 3.5f, 5f, 6f, 7.5f, 9f };
        double[] hits = { 0, 0.11, 0.26, 0.47 };
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float noise = rng.Noise();
            low.Process(noise); mid.Process(noise);
            thump += (60f + 80f * MathF.Exp(-t * 25f)) / Rate;
            float v = MathF.Sin(TwoPi * thump) * MathF.Exp(-t * 9f) * 0.9f;
            v += low.Low * MathF.Exp(-t * 6f) * 1.6f;
            // scrape along the deck after the impact
            float scrape = t > 0.15f ? mid.Band * MathF.Exp(-(t - 0.15f) * 3.5f) * (0.6f + 0.4f * MathF.Sin(t * 53f)) : 0f;
            v += scrape * 0.7f;
            foreach (var h in hits)
            {
                // Each hit runs on its own clock; a negative value means it has not struck yet.
                float th = t - (float)h;
                if (th < 0) continue;
                // Later hits are quieter: the one at 0.47 s gets 0.35 * exp(-1.175), about 0.11.
                // Their partials also sit slightly higher, by 1.4% for that hit.
                float amp = 0.35f * MathF.Exp(-(float)h * 2.5f);
                for (int k = 0; k < metal.Length; k++)
                    v += MathF.Sin(TwoPi * metal[k] * (1f + 0.03f * (float)h) * th) * MathF.Exp(-th * metalDecay[k]) * amp / (k + 1);
            }
            s[i] = v;
        }
        Fade(s, 0.1);
        return Peak(s, 0.9f);
    }

    /// <summary>
    /// Fireworks, looping: whistling rockets that burst into booms and crackle, spread across the
    /// stereo field. Written into a loop bus so the tails wrap around seamlessly.
    /// </summary>
    public static float[] Fireworks()
    {
        var bus = new Bus(F(FireworksSeconds), loop: true);
        // Same length and loop mode as the dry bus, so both wrap at the same frame.
        var verb = new Bus(bus.Frames, loop: true);
        var rng = new Rng(2024);
        (double Launch, float Pan, float Pitch)[] rockets =
        {
            (0.0, -0.5f, 1.0f), (0.9, 0.6f, 1.2f), (1.7, -0.1f, 0.9f), (2.9, 0.4f, 1.1f), (3.6, -0.7f, 1.3f), (4.6, 0.2f, 1.0f),
        };
        // All rockets draw from one rng in turn, so adding or moving a rocket changes the noise of
        // those after it.
        foreach (var r in rockets)
        {
            // the whistle: a rising tone with breathy noise
            int w0 = F(r.Launch), wn = F(0.7);
            float ph = 0;
            var hiss = new Svf(); hiss.Set(3000f * r.Pitch, 2f);
            for (int i = 0; i < wn; i++)
            {
                float t = (float)i / Rate;
                float fr = (900f + 1500f * t / 0.7f) * r.Pitch;
                ph += fr / Rate;
                hiss.Process(rng.Noise());
                float env = Math.Min(1f, t / 0.1f) * (1f - t / 0.7f * 0.6f);
                float v = (MathF.Sin(TwoPi * ph) * 0.12f + hiss.Band * 0.2f) * env;
                // The pan factor grows from 0.5 to 1.2 over the whistle, so the rocket drifts
                // outwards. The widest rocket reaches -0.84, still within the stereo field.
                bus.AddMono(w0 + i, v, r.Pan * (0.5f + t));
            }
            // the burst: low boom plus a bright crack
            int b0 = w0 + wn, bn = F(1.6);
            var boom = new Svf(); boom.Set(220f, 0.8f);
            var crack = new Svf(); crack.Set(5000f, 0.7f);
            for (int i = 0; i < bn; i++)
            {
                float t = (float)i / Rate;
                float x = rng.Noise();
                boom.Process(x); crack.Process(x);
                float v = boom.Low * 3.2f * MathF.Exp(-t * 3.5f) + crack.High * 0.8f * MathF.Exp(-t * 30f);
                bus.AddMono(b0 + i, v, r.Pan);
                verb.AddMono(b0 + i, v * 0.6f, r.Pan);
            }
            // crackle: sparse sparkling ticks after the burst
            for (int k = 0; k < 40; k++)
            {
                int c0 = b0 + F(0.15 + rng.Unit() * 1.2);
                // The spread could otherwise push the -0.7 rocket to -1.1.
                float pan = Math.Clamp(r.Pan + rng.Range(-0.4f, 0.4f), -1f, 1f);
                float amp = rng.Range(0.1f, 0.3f);
                for (int i = 0; i < F(0.012); i++)
                {
                    float t = (float)i / Rate;
                    bus.AddMono(c0 + i, rng.Noise() * amp * MathF.Exp(-t * 500f), pan);
                }
            }
        }
        Reverb(verb, bus, 1.0f, 0.88f, 0.25f);
        // Runs after Reverb, so the level is set on the finished mix.
        Normalize(bus, 0.85f);
        return Interleave(bus);
    }

    /// <summary>Tyre squeal: a wavering tone inside band-passed noise, quick attack, long fade.</summary>
    public static float[] Skid()
    {
        int n = F(SkidSeconds);
        var s = new float[n];
        var rng = new Rng(31337);
        var band = new Svf();
        float ph = 0, ph2 = 0;
        float wobble = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            // Every 64 samples wobble moves 5% of the way to a new random value, which gives a
            // slow drift. Sample 0 passes the test too, so the filter is tuned before its first
            // use.
            if ((i & 63) == 0)
            {
                wobble += (rng.Noise() * 0.5f - wobble) * 0.05f;
                band.Set(1700f + 500f * wobble, 3f);
            }
            band.Process(rng.Noise());
            float f = 980f * (1f + 0.04f * wobble + 0.01f * MathF.Sin(TwoPi * 7f * t));
            ph += f / Rate; ph2 += f * 2.02f / Rate;
            float tone = MathF.Sin(TwoPi * ph) * 0.4f + MathF.Sin(TwoPi * ph2) * 0.15f;
            // Full level from 30 ms to 1.1 s, then a decay that leaves about 5% at 1.6 s for Fade
            // to remove.
            float env = Math.Min(1f, t / 0.03f) * (t < 1.1f ? 1f : MathF.Exp(-(t - 1.1f) * 6f));
            s[i] = (tone * 0.6f + band.Band * 1.1f) * env;
        }
        Fade(s, 0.05);
        return Peak(s, 0.8f);
    }

    /// <summary>
    /// Rolling loop for a moving bicycle: freewheel ratchet ticks over low tyre rumble. Two seconds,
    /// seamless; raise its pitch with speed.
    /// </summary>
    public static float[] Freewheel()
    {
        var bus = new Bus(F(FreewheelSeconds), loop: true);
        var rng = new Rng(555);
        int n = bus.Frames;
        // Rumble: low-passed noise run twice round the loop so the filter state joins up.
        var lp = new Svf(); lp.Set(320f, 0.6f);
        var noise = new float[n];
        // The noise is stored because both passes must filter the same samples. The first pass
        // writes nothing and only brings the filter to its end-of-loop state.
        for (int i = 0; i < n; i++) noise[i] = rng.Noise();
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                lp.Process(noise[i]);
                if (pass == 1)
                {
                    float t = (float)i / Rate;
                    float v = lp.Low * 0.9f * (0.85f + 0.15f * MathF.Sin(TwoPi * t * 2f)); // one tyre turn per half second
                    bus.AddMono(i, v, 0f);
                }
            }
        // Ratchet: 36 pawl clicks per loop turn; whole number of clicks keeps the loop even.
        const int ticks = 36;
        for (int k = 0; k < ticks; k++)
        {
            // Multiplying before dividing keeps rounding from adding up, so the gaps differ by at
            // most one frame.
            int t0 = k * n / ticks;
            // Gives 0.22, 0.27, 0.32 in turn; 36 is a multiple of 3, so the pattern also joins at
            // the loop point.
            float amp = 0.22f + 0.05f * ((k * 7) % 3);
            var bp = new Svf(); bp.Set(3800f, 2.5f);
            for (int i = 0; i < F(0.008); i++)
            {
                float t = (float)i / Rate;
                bp.Process(rng.Noise());
                bus.AddMono(t0 + i, (bp.Band + MathF.Sin(TwoPi * 2600f * t) * 0.3f) * amp * MathF.Exp(-t * 700f), 0f);
            }
        }
        var s = Mono(bus);
        return Peak(s, 0.7f);
    }

    /// <summary>A bright rising major arpeggio.</summary>
    public static float[] Success()
    {
        // Bells ring for 2 s, longer than this bus, so with looping on their tails would sound
        // again at the start.
        var bus = new Bus(F(SuccessSeconds), loop: false);
        int[] notes = { Note("C5"), Note("E5"), Note("G5"), Note("C6") };
        for (int k = 0; k < notes.Length; k++)
            Instruments.Bell(bus, k * 0.11, notes[k], 0.9f, 0f, null, 0f);
        // Starts one more 0.11 s step after the last bell, as the fifth note of the run.
        Instruments.EPiano(bus, 0.44, 0.6, Note("E6"), 0.7f, 0f);
        var s = Mono(bus);
        Fade(s, 0.2);
        return Peak(s, 0.8f);
    }

    /// <summary>Two quick bell notes a fifth apart: short and light, not the finish's fanfare.</summary>
    public static float[] Checkpoint()
    {
        var bus = new Bus(F(CheckpointSeconds), loop: false);
        Instruments.Bell(bus, 0.0, Note("A5"), 0.8f, 0f, null, 0f);
        Instruments.Bell(bus, 0.09, Note("E6"), 0.9f, 0f, null, 0f);
        var s = Mono(bus);
        Fade(s, 0.15);
        return Peak(s, 0.7f);
    }

    private static void Fade(float[] s, double seconds)
    {
        // Limited to the array length, so a short sound is faded over its whole length. The last
        // sample is multiplied by 0.
        int n = Math.Min(s.Length, F(seconds));
        for (int i = 0; i < n; i++) s[s.Length - 1 - i] *= (float)i / n;
    }

    private static float[] Peak(float[] s, float peak)
    {
        // The tiny floor avoids dividing by zero, so a silent array stays silent. Scaling is done
        // in place and the same array is returned.
        float m = 1e-6f;
        foreach (var v in s) m = Math.Max(m, MathF.Abs(v));
        float g = peak / m;
        for (int i = 0; i < s.Length; i++) s[i] *= g;
        return s;
    }
}
