namespace StuntCycle.Content.Audio;

/// <summary>
/// A stereo sample buffer. In loop mode writes past the end wrap to the start, so decays and
/// echoes that run over the loop point are heard at the top of the next pass: the loop is seamless.
/// </summary>
internal sealed class Bus
{
    public readonly float[] L, R;
    public readonly int Frames;
    public readonly bool Loop;
    /// <summary>Takes no writes: a pass over a piece that makes only some of its buses hands this in for the others.</summary>
    public readonly bool Muted;

    public Bus(int frames, bool loop) : this(new float[frames], new float[frames], frames, loop, false) { }

    private Bus(float[] l, float[] r, int frames, bool loop, bool muted)
    {
        Frames = frames; Loop = loop; Muted = muted;
        L = l; R = r;
    }

    /// <summary>A bus of the first frames of two arrays (cleared), so one piece after another can use the same memory.</summary>
    public static Bus Over(float[] l, float[] r, int frames, bool loop)
    {
        if (l.Length < frames || r.Length < frames) throw new ArgumentException("the arrays are shorter than the bus");
        Array.Clear(l, 0, frames);
        Array.Clear(r, 0, frames);
        return new Bus(l, r, frames, loop, false);
    }

    /// <summary>A bus that drops what is written to it.</summary>
    public static Bus Silent(int frames, bool loop) => new([], [], frames, loop, true);

    public void Add(int frame, float l, float r)
    {
        if (Muted) return;
        if (frame < 0) { if (!Loop) return; frame = (frame % Frames + Frames) % Frames; }
        else if (frame >= Frames) { if (!Loop) return; frame %= Frames; }
        L[frame] += l; R[frame] += r;
    }

    private float _pan = float.NaN, _panL, _panR;

    public void AddMono(int frame, float v, float pan)
    {
        if (pan != _pan) { _pan = pan; _panL = Synth.PanL(pan); _panR = Synth.PanR(pan); }
        Add(frame, v * _panL, v * _panR);
    }

    public void MixInto(Bus target, float gain)
    {
        for (int i = 0; i < Frames; i++) { target.L[i] += L[i] * gain; target.R[i] += R[i] * gain; }
    }

    public void Scale(float gain)
    {
        for (int i = 0; i < Frames; i++) { L[i] *= gain; R[i] *= gain; }
    }

    public void Clear()
    {
        Array.Clear(L, 0, Frames);
        Array.Clear(R, 0, Frames);
    }

    /// <summary>Frames from the first one on, left and right in turn, as many as fill the block.</summary>
    public void ReadInterleaved(int firstFrame, Span<float> block)
    {
        for (int i = 0, f = firstFrame; i + 1 < block.Length; i += 2, f++) { block[i] = L[f]; block[i + 1] = R[f]; }
    }
}

/// <summary>
/// The two buses every music piece is made in, big enough for the longest piece and used by one
/// piece after another, so making the music holds two buses' worth of samples at most.
/// </summary>
internal sealed class MusicScratch
{
    private readonly int _frames;
    private float[]? _l1, _r1, _l2, _r2;

    public MusicScratch(int frames) { _frames = frames; }

    public Bus First(int frames, bool loop) => Bus.Over(_l1 ??= new float[_frames], _r1 ??= new float[_frames], frames, loop);
    public Bus Second(int frames, bool loop) => Bus.Over(_l2 ??= new float[_frames], _r2 ??= new float[_frames], frames, loop);
}

/// <summary>Deterministic noise and random numbers, so every machine makes the same sounds.</summary>
internal sealed class Rng
{
    private uint _s;
    public Rng(uint seed) { _s = seed == 0 ? 0x9E3779B9u : seed; }

    public uint Next()
    {
        _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
        return _s;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public float Noise() => (Next() >> 8) * (2f / (1 << 24)) - 1f;
    /// <summary>Uniform in [0, 1).</summary>
    public float Unit() => (Next() >> 8) * (1f / (1 << 24));
    public float Range(float a, float b) => a + (b - a) * Unit();
}

/// <summary>Topology-preserving state-variable filter (stable under fast cutoff changes).</summary>
internal struct Svf
{
    private float _ic1, _ic2, _g, _k, _a1, _a2, _a3;
    public float Low, Band, High;

    public void Set(float cutoffHz, float q, int rate = Synth.Rate)
    {
        float fc = Math.Clamp(cutoffHz, 10f, rate * 0.45f);
        _g = MathF.Tan(MathF.PI * fc / rate);
        _k = 1f / Math.Max(0.05f, q);
        _a1 = 1f / (1f + _g * (_g + _k));
        _a2 = _g * _a1;
        _a3 = _g * _a2;
    }

    public void Process(float x)
    {
        float v3 = x - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        Low = v2; Band = v1; High = x - _k * v1 - v2;
    }
}

internal static class Synth
{
    public const int Rate = 44100;
    public const float TwoPi = MathF.PI * 2f;

    public static float PanL(float pan) => MathF.Cos((pan + 1f) * MathF.PI / 4f);
    public static float PanR(float pan) => MathF.Sin((pan + 1f) * MathF.PI / 4f);

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    /// <summary>"C4" = 60, "A4" = 69, "F#3", "Bb2"; "r" is a rest (-1).</summary>
    public static int Note(string name)
    {
        if (name == "r") return -1;
        int[] steps = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G
        int i = 0;
        int n = steps[char.ToUpperInvariant(name[i++]) - 'A'];
        while (i < name.Length && (name[i] == '#' || name[i] == 'b')) { n += name[i] == '#' ? 1 : -1; i++; }
        int octave = int.Parse(name[i..], System.Globalization.CultureInfo.InvariantCulture);
        return n + 12 * (octave + 1);
    }

    /// <summary>Band-limited step correction for saw and square oscillators.</summary>
    public static float PolyBlep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    public static float Saw(float phase, float dt) => 2f * phase - 1f - PolyBlep(phase, dt);

    public static float Square(float phase, float dt, float width = 0.5f)
    {
        float v = phase < width ? 1f : -1f;
        v += PolyBlep(phase, dt);
        float p2 = phase - width; if (p2 < 0) p2 += 1f;
        v -= PolyBlep(p2, dt);
        return v;
    }

    /// <summary>Soft saturation that keeps small signals nearly unchanged.</summary>
    public static float Soft(float x) => x / (1f + MathF.Abs(x) * 0.3f) * 1.0f;

    /// <summary>Scales both channels so the loudest sample reaches peak.</summary>
    public static void Normalize(Bus b, float peak)
    {
        float m = 1e-6f;
        for (int i = 0; i < b.Frames; i++) m = Math.Max(m, Math.Max(MathF.Abs(b.L[i]), MathF.Abs(b.R[i])));
        float g = peak / m;
        for (int i = 0; i < b.Frames; i++) { b.L[i] *= g; b.R[i] *= g; }
    }

    /// <summary>Gentle bus compression: tames peaks so the average level can sit higher.</summary>
    public static void Glue(Bus b, float drive)
    {
        for (int i = 0; i < b.Frames; i++) { b.L[i] = MathF.Tanh(b.L[i] * drive); b.R[i] = MathF.Tanh(b.R[i] * drive); }
    }

    public static float[] Interleave(Bus b)
    {
        var s = new float[b.Frames * 2];
        for (int i = 0; i < b.Frames; i++) { s[2 * i] = b.L[i]; s[2 * i + 1] = b.R[i]; }
        return s;
    }

    public static float[] Mono(Bus b)
    {
        var s = new float[b.Frames];
        for (int i = 0; i < b.Frames; i++) s[i] = 0.5f * (b.L[i] + b.R[i]);
        return s;
    }

    /// <summary>
    /// Small stereo room (parallel damped combs into allpasses). In loop mode the send runs through
    /// twice and the second pass is kept, so the reverb's state at the loop point is continuous.
    /// </summary>
    public static void Reverb(Bus send, Bus target, float wet, float roomSize = 0.84f, float damp = 0.3f)
    {
        int[] combL = { 1116, 1188, 1277, 1356, 1422, 1491 };
        int[] apL = { 556, 441, 341 };
        const int spread = 23;
        // The channels share nothing, so each runs on a thread of its own: a third of a loop's making.
        Parallel.Invoke(
            () => RunReverb(send.L, target.L, send.Frames, send.Loop, combL, apL, 0, wet, roomSize, damp),
            () => RunReverb(send.R, target.R, send.Frames, send.Loop, combL, apL, spread, wet, roomSize, damp));
    }

    private static void RunReverb(float[] input, float[] output, int n, bool loop, int[] combs, int[] aps, int spread, float wet, float room, float damp)
    {
        var cb = combs.Select(c => new float[c + spread]).ToArray();
        var ci = new int[cb.Length];
        var cf = new float[cb.Length];
        var ab = aps.Select(a => new float[a + spread]).ToArray();
        var ai = new int[ab.Length];
        int total = loop ? 2 * n : n + Rate * 3;
        for (int t = 0; t < total; t++)
        {
            float x = t < n ? input[t] : loop ? input[t - n] : 0f;
            x *= 0.015f;
            float y = 0f;
            for (int k = 0; k < cb.Length; k++)
            {
                var buf = cb[k];
                float o = buf[ci[k]];
                cf[k] = o * (1f - damp) + cf[k] * damp;
                buf[ci[k]] = x + cf[k] * room;
                if (++ci[k] >= buf.Length) ci[k] = 0;
                y += o;
            }
            for (int k = 0; k < ab.Length; k++)
            {
                var buf = ab[k];
                float b = buf[ai[k]];
                buf[ai[k]] = y + b * 0.5f;
                y = b - y;
                if (++ai[k] >= buf.Length) ai[k] = 0;
            }
            int at = loop ? t - n : t;
            if (at >= 0 && at < n) output[at] += y * wet;
        }
    }

    /// <summary>Ping-pong echo with a darkening feedback path; loop-continuous like the reverb.</summary>
    public static void Echo(Bus send, Bus target, double delaySeconds, float feedback, float wet)
    {
        int d = Math.Max(1, (int)(delaySeconds * Rate));
        var bl = new float[d];
        var br = new float[d];
        int idx = 0;
        float lpL = 0, lpR = 0;
        int n = send.Frames;
        int total = send.Loop ? 2 * n : n + d * 8;
        for (int t = 0; t < total; t++)
        {
            int src = t < n ? t : send.Loop ? t - n : -1;
            float inL = src >= 0 ? send.L[src] : 0f, inR = src >= 0 ? send.R[src] : 0f;
            float oL = bl[idx], oR = br[idx];
            lpL += (oL - lpL) * 0.45f; lpR += (oR - lpR) * 0.45f;
            // cross-feed makes the echoes bounce between the sides
            bl[idx] = 0.5f * (inL + inR) + lpR * feedback;
            br[idx] = lpL * feedback;
            if (++idx >= d) idx = 0;
            int at = send.Loop ? t - n : t;
            if (at >= 0 && at < n) { target.L[at] += oL * wet; target.R[at] += oR * wet; }
        }
    }
}
