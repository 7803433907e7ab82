/*
 * Computes two looping pieces of music as interleaved stereo samples. Each render method makes
 * three looping buses of equal length: dry gathers the sound that is returned, while verb and echo
 * gather what is sent to the effects. A loop over the bars places chords, bass and drums at times
 * in seconds, then PlayLine walks the melody strings and calls back once per sounding note. The
 * effects run only after all notes are written, and levelling comes last. The two renders share no
 * state, and each seeds its own Rng.
 */
using static StuntCycle.Content.Audio.Instruments;
using static StuntCycle.Content.Audio.Synth;

namespace StuntCycle.Content.Audio;

/// <summary>
/// The two music loops. Both are written out bar by bar (chords, bass line, drum pattern and a
/// melody in note names) and rendered into loop buses, so the last bar flows into the first.
/// </summary>
internal static class Music
{
    // ---- main menu: relaxed, 84 BPM, 24 bars ----
    public const double MenuBpm = 84;
    public const int MenuBars = 24;
    /// <summary>
    /// 96 beats at 84 BPM come to 3,024,000 frames, 31,500 per beat. Rounding keeps a product that
    /// lands just under the whole number from losing a frame to the cast.
    /// </summary>
    public static int MenuFrames => (int)Math.Round(MenuBars * 4 * 60.0 / MenuBpm * Rate);

    // ---- play: driving, 126 BPM, 32 bars ----
    public const double PlayBpm = 126;
    public const int PlayBars = 32;
    /// <summary>
    /// 128 beats at 126 BPM give 2,688,000 frames, 21,000 per beat.
    /// </summary>
    public static int PlayFrames => (int)Math.Round(PlayBars * 4 * 60.0 / PlayBpm * Rate);

    /// <summary>
    /// Keeps the order of the names, which matters because the renderers pick chord notes by index.
    /// </summary>
    private static int[] Chord(params string[] notes) => notes.Select(Note).ToArray();

    /// <summary>"A4:1 C5:0.5 r:1" → (midi or -1, beats).</summary>
    private static IEnumerable<(int Midi, double Beats)> Line(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(tok =>
        {
            var p = tok.Split(':');
            // The invariant culture makes "0.5" read as a half under any system locale. A token
            // without a colon throws here, and only once the sequence is enumerated.
            return (Note(p[0]), double.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
        });

    /// <summary>
    /// Turns a melody string into timed callbacks: startBeat counts beats from the top of the loop,
    /// beat is seconds per beat, and note receives start and length in seconds plus the MIDI
    /// number. Nothing checks the total, so one wrong length shifts every later note.
    /// </summary>
    private static void PlayLine(string text, double startBeat, double beat, Action<double, double, int> note)
    {
        double b = startBeat;
        foreach (var (midi, beats) in Line(text))
        {
            // A rest (-1) makes no call but still moves the position on below.
            if (midi >= 0) note(b * beat, beats * beat, midi);
            b += beats;
        }
    }

    public static float[] RenderMenu()
    {
        double beat = 60.0 / MenuBpm;
        int frames = MenuFrames;
        var dry = new Bus(frames, loop: true);
        // The send buses must be loops of the same length as dry: Echo and Reverb take the loop
        // mode from the send, and mixing indexes the target by the send's frames.
        var verb = new Bus(frames, loop: true);
        var echo = new Bus(frames, loop: true);
        // One generator serves all the noise drums in call order, so adding or moving a call that
        // draws from it changes the noise of those after it.
        var rng = new Rng(1234);

        // Fmaj7 Em7 Dm7 Cmaj7 | Fmaj7 Em7 Dm7-G7sus Cmaj7, three times
        int[][] chords =
        {
            Chord("F3", "A3", "C4", "E4"), Chord("E3", "G3", "B3", "D4"), Chord("D3", "F3", "A3", "C4"), Chord("C3", "E3", "G3", "B3"),
            Chord("F3", "A3", "C4", "E4"), Chord("E3", "G3", "B3", "D4"), Chord("D3", "F3", "A3", "C4"), Chord("C3", "E3", "G3", "B3"),
        };
        // Has four notes like the chords above, since the comping swaps one for the other.
        int[] g7sus = Chord("G3", "C4", "D4", "F4");
        // Runs parallel to chords: entry ib is the bass note of bar ib, so change both together.
        int[] roots = { Note("F2"), Note("E2"), Note("D2"), Note("C2"), Note("F2"), Note("E2"), Note("D2"), Note("C2") };

        for (int bar = 0; bar < MenuBars; bar++)
        {
            // Bar 14, for example, is section 1, ib 6. Both count from zero.
            int section = bar / 8, ib = bar % 8;
            double t0 = bar * 4 * beat;
            var chord = chords[ib];

            // Pad: one long chord per bar, the second half of bar 7 moves to the suspended dominant.
            bool turn = ib == 6;
            // On the turn the chord stops after two beats, leaving the rest of the bar to the next
            // line. The term with m % 3 depends on pitch alone, so a note shared by two chords
            // keeps its place: F3 (53) gives 0.4, A3 (57) gives -0.4.
            foreach (var m in chord) Pad(dry, t0, (turn ? 2 : 4) * beat, m, 0.5f, (m % 3 - 1) * 0.4f, 1400f + 300f * section, verb, 0.5f);
            if (turn) foreach (var m in g7sus) Pad(dry, t0 + 2 * beat, 2 * beat, m, 0.5f, (m % 3 - 1) * 0.4f, 1400f + 300f * section, verb, 0.5f);

            // Piano comping: on 1 and the "and" of 2, voicing an octave up.
            double[] comp = section == 0 ? new[] { 0.0, 2.5 } : new[] { 0.0, 1.5, 2.5 };
            foreach (var c in comp)
            {
                // Hits from beat 2 on must follow the pad's change of chord in the turn bar.
                var v = turn && c >= 2 ? g7sus : chord;
                // Starting at 1 leaves out the chord's first note.
                for (int k = 1; k < v.Length; k++) EPiano(dry, t0 + c * beat, 0.9 * beat, v[k], c == 0 ? 0.45f : 0.32f, -0.25f + 0.17f * k, verb, 0.35f);
            }

            // Bass: root, fifth, octave, with an approach note into the next bar.
            int root = roots[ib];
            int next = roots[(ib + 1) % 8];
            SoftBass(dry, t0, 1.4 * beat, root, 0.9f);
            SoftBass(dry, t0 + 1.5 * beat, 0.45 * beat, root, 0.6f);
            // The harmony has moved to G by now, so the turn bar plays G2 where D2's fifth would
            // be A2.
            SoftBass(dry, t0 + 2 * beat, 0.9 * beat, turn ? Note("G2") : root + 7, 0.75f);
            SoftBass(dry, t0 + 3 * beat, 0.45 * beat, root + 12, 0.5f);
            // Approaches a higher root from a semitone below and any other from two above: C2 to
            // F2 plays E2 (40), F2 to E2 plays F#2 (42). The modulo above lets the last bar lead
            // to the first.
            SoftBass(dry, t0 + 3.5 * beat, 0.45 * beat, next + (next > root ? -1 : 2), 0.55f);

            // Drums: soft kick, rim or brush on 2 and 4, swung shaker; fuller in the last section.
            Kick(dry, t0, 0.55f, 0.6f);
            Kick(dry, t0 + 1.5 * beat, 0.35f, 0.5f);
            if (section == 2) Kick(dry, t0 + 2.5 * beat, 0.3f, 0.5f);
            for (int b = 1; b < 4; b += 2)
            {
                if (section == 0) Rim(dry, t0 + b * beat, 0.7f, verb, 0.5f);
                else Brush(dry, t0 + b * beat, 0.8f, rng, verb, 0.4f);
            }
            for (int e = 0; e < 8; e++)
            {
                // Offbeats come 0.08 beat late, about 57 ms. The hats below use the same figure to
                // stay with the shaker.
                double swing = e % 2 == 1 ? 0.08 : 0;
                Shaker(dry, t0 + (e * 0.5 + swing) * beat, e % 2 == 0 ? 0.55f : 0.35f, rng, 0.35f);
            }
            if (section == 2)
                for (int e = 1; e < 8; e += 2) Hat(dry, t0 + (e * 0.5 + 0.08) * beat, 0.35f, rng, false, -0.4f);

            // First section: a sparse bell answer in the second half of every other bar.
            if (section == 0 && ib % 2 == 1)
            {
                // Odd bars never include the turn (ib 6), so the bar's own chord holds through its
                // second half.
                var v = chord;
                Bell(dry, t0 + 2 * beat, v[3] + 24, 0.5f, 0.4f, echo, 0.6f);
                Bell(dry, t0 + 2.5 * beat, v[2] + 24, 0.4f, 0.4f, echo, 0.6f);
                Bell(dry, t0 + 3 * beat, v[1] + 24, 0.35f, 0.4f, echo, 0.6f);
            }
        }

        // Each row adds up to 4 beats, one bar, and eight rows fill a section. The space closing a
        // row keeps its last token apart from the next.
        const string melodyB =
            "A4:1 C5:0.5 E5:1.5 D5:0.5 C5:0.5 " +
            "B4:1.5 G4:0.5 D5:2 " +
            "C5:0.5 D5:0.5 F5:1 E5:0.5 D5:0.5 A4:1 " +
            "G4:1 E4:0.5 G4:0.5 B4:2 " +
            "A4:1 C5:0.5 E5:1 G5:0.5 F5:0.5 E5:0.5 " +
            "D5:1.5 B4:0.5 G4:1 B4:1 " +
            "A4:0.5 C5:0.5 F5:1 D5:1 C5:0.5 B4:0.5 " +
            "C5:3 r:1";
        const string melodyC =
            "E5:1 G5:0.5 A5:1.5 G5:0.5 E5:0.5 " +
            "D5:1 B4:0.5 D5:0.5 G5:2 " +
            "F5:0.5 E5:0.5 D5:0.5 C5:0.5 A4:1 C5:1 " +
            "B4:1 G4:0.5 B4:0.5 E5:2 " +
            "A5:1 G5:0.5 E5:0.5 C5:1 E5:1 " +
            "G5:1.5 F5:0.5 E5:1 D5:1 " +
            "C5:0.5 D5:0.5 F5:1 B4:1 D5:1 " +
            "C5:2 G4:1 E4:1";
        PlayLine(melodyB, 8 * 4, beat, (t, d, m) => EPiano(dry, t, d * 0.95, m, 0.7f, 0.1f, echo, 0.45f));
        PlayLine(melodyC, 16 * 4, beat, (t, d, m) =>
        {
            EPiano(dry, t, d * 0.95, m, 0.7f, 0.1f, echo, 0.45f);
            Bell(dry, t, m + 12, 0.22f, -0.3f, verb, 0.5f);
        });

        // Echo leaves its send bus unchanged and adds only the repeats to dry, so the two mixes
        // below are what bring in the notes themselves. The mix into verb must come before Reverb
        // reads it.
        Echo(echo, dry, beat * 0.75, 0.38f, 0.55f);
        echo.MixInto(dry, 0.6f);
        echo.MixInto(verb, 0.55f);
        Reverb(verb, dry, 0.9f, 0.86f, 0.35f);
        // The tanh curve depends on level, so it has to follow the last addition to dry.
        // Normalizing comes after it, or the peak would end near 0.64 instead of 0.85.
        Glue(dry, 0.9f);
        Normalize(dry, 0.85f);
        return Interleave(dry);
    }

    public static float[] RenderPlay()
    {
        double beat = 60.0 / PlayBpm;
        int frames = PlayFrames;
        var dry = new Bus(frames, loop: true);
        var verb = new Bus(frames, loop: true);
        var echo = new Bus(frames, loop: true);
        var rng = new Rng(98765);

        int[] am = Chord("A3", "C4", "E4"), f = Chord("F3", "A3", "C4"), c = Chord("C4", "E4", "G4"), g = Chord("G3", "B3", "D4");
        int[] dm = Chord("D4", "F4", "A4"), e = Chord("E3", "G#3", "B3");
        int[][] progA = { am, f, c, g };
        int[][] progB = { f, g, am, am, dm, f, g, e };
        int[] rootA = { Note("A1"), Note("F1"), Note("C2"), Note("G1") };
        int[] rootB = { Note("F1"), Note("G1"), Note("A1"), Note("A1"), Note("D2"), Note("F1"), Note("G1"), Note("E1") };

        for (int bar = 0; bar < PlayBars; bar++)
        {
            int section = bar / 8, ib = bar % 8;
            double t0 = bar * 4 * beat;
            bool inB = section == 2;
            // The A progression is four bars long and plays twice per section; only section 2 uses
            // the eight-bar one. The roots below must be indexed the same way.
            var chord = inB ? progB[ib] : progA[ib % 4];
            int root = inB ? rootB[ib] : rootA[ib % 4];
            bool lastBar = bar == PlayBars - 1;

            // Pad under everything after the intro's first half.
            if (bar >= 4)
                foreach (var m in chord) Pad(dry, t0, 4 * beat, m, 0.42f, (m % 3 - 1) * 0.5f, inB ? 2200f : 1600f, verb, 0.4f);

            // Bass: eighths with octave jumps, a little accent on the beat.
            for (int k = 0; k < 8; k++)
            {
                int m = root + (k % 2 == 1 && k != 7 ? 12 : 0);
                // Replaces the last eighth with the fifth. Over A1 (33) the bar runs 33, 45, 33,
                // 45, 33, 45, 33, 40.
                if (k == 7) m = root + 7;
                DriveBass(dry, t0 + k * 0.5 * beat, 0.42 * beat, m, k % 2 == 0 ? 0.95f : 0.75f, section == 0 ? 0.3f : 0.7f);
            }

            // Sixteenth arpeggio over the chord, up and down.
            int[] shape = { 0, 1, 2, 3, 2, 1, 0, 1, 2, 3, 2, 1, 0, 1, 2, 1 };
            float arpVel = section == 0 ? 0.5f + 0.06f * ib : 0.45f; // steps back once the lead comes in
            for (int s = 0; s < 16; s++)
            {
                int idx = shape[s];
                // These chords have three notes, so step 3 stands for the first note two octaves
                // up: A minor gives 69, 72, 76, 81.
                int m = idx < 3 ? chord[idx] + 12 : chord[0] + 24;
                Pluck(dry, t0 + s * 0.25 * beat, 0.2 * beat, m, arpVel * (s % 4 == 0 ? 1f : 0.75f), s % 2 == 0 ? -0.35f : 0.35f, echo, 0.25f);
            }

            // Drums: four on the floor, offbeat hats, snare and clap on 2 and 4 once it gets going.
            for (int b = 0; b < 4; b++) Kick(dry, t0 + b * beat, 0.9f);
            for (int b = 0; b < 4; b++) Hat(dry, t0 + (b + 0.5) * beat, 0.7f, rng, bar % 2 == 1 && b == 3, 0.3f);
            if (section >= 1 || ib >= 4)
            {
                for (int b = 1; b < 4; b += 2)
                {
                    Snare(dry, t0 + b * beat, 0.85f, rng, 0.05f, 1f, verb, 0.3f);
                    // The 0.004 is in seconds, not beats: the clap lands 4 ms behind the snare.
                    if (section >= 1) Clap(dry, t0 + b * beat + 0.004, 0.5f, rng, verb, 0.4f);
                }
            }
            // Skips s % 4 == 2, the offbeats the main hat already plays.
            if (section >= 2)
                for (int s = 0; s < 16; s++) if (s % 4 != 2) Hat(dry, t0 + s * 0.25 * beat, s % 2 == 0 ? 0.35f : 0.22f, rng, false, -0.35f);
            if (ib == 0 && section >= 1) Cymbal(dry, t0, 0.9f, rng, verb, 0.3f);
            if (ib == 7)
            {
                // Fill into the next section (the last bar's fill leads back to the top).
                int hits = lastBar ? 8 : 4;
                for (int h = 0; h < hits; h++)
                    Snare(dry, t0 + (4 - hits * 0.25 + h * 0.25) * beat, 0.45f + 0.5f * h / hits, rng, (h % 2 == 0 ? -0.2f : 0.2f), 0.7f, verb, 0.25f);
            }
        }

        // Holds seven bars; one of the two endings below supplies the eighth, so each ending must
        // last 4 beats.
        const string leadA =
            "E5:0.75 E5:0.75 D5:0.5 C5:0.5 D5:0.5 E5:1 " +
            "C5:0.75 C5:0.75 A4:0.5 C5:1 F5:1 " +
            "E5:0.75 E5:0.75 D5:0.5 C5:0.5 D5:0.5 G5:1 " +
            "D5:1.5 B4:0.5 G4:1 r:1 " +
            "E5:0.75 E5:0.75 D5:0.5 C5:0.5 D5:0.5 E5:1 " +
            "A5:0.75 G5:0.75 F5:0.5 E5:0.5 F5:0.5 C5:1 " +
            "G5:0.75 E5:0.75 C5:0.5 E5:1 G5:1 ";
        const string leadAEndB = "G5:1.5 F5:0.5 D5:1 B4:1";
        const string leadAEndLoop = "E5:1 D5:1 C5:1 B4:1";
        const string leadB =
            "A4:0.5 C5:0.5 F5:1 E5:0.5 F5:0.5 A5:1 " +
            "G5:1 D5:0.5 G5:0.5 B4:1 D5:1 " +
            "E5:0.5 A5:0.5 C6:1 B5:0.5 A5:0.5 E5:1 " +
            "A5:3 r:1 " +
            "F5:0.5 A5:0.5 D6:1 C6:0.5 A5:0.5 F5:1 " +
            "C6:1 A5:0.5 F5:0.5 C5:1 F5:1 " +
            "D5:0.5 G5:0.5 B5:1 A5:0.5 G5:0.5 D5:1 " +
            "G#5:1 B5:1 E5:1 G#4:1";

        void LeadNote(double t, double d, int m, float vel) => Lead(dry, t, d * 0.9, m, vel, 0.05f, echo, 0.35f);
        PlayLine(leadA + leadAEndB, 8 * 4, beat, (t, d, m) => LeadNote(t, d, m, 0.75f));
        PlayLine(leadB, 16 * 4, beat, (t, d, m) => LeadNote(t, d, m, 0.85f));
        // Dropping an octave with m - 12 is safe from rests, as PlayLine has already left them
        // out.
        PlayLine(leadA + leadAEndLoop, 24 * 4, beat, (t, d, m) =>
        {
            LeadNote(t, d, m, 0.8f);
            Lead(dry, t, d * 0.9, m - 12, 0.45f, -0.3f, echo, 0.2f); // octave below for the last section
        });

        Echo(echo, dry, beat * 0.75, 0.32f, 0.45f);
        // Adds the lead and arpeggio notes sent to echo to the direct sound; here they are not
        // passed on to the reverb.
        echo.MixInto(dry, 0.7f);
        Reverb(verb, dry, 0.7f, 0.8f, 0.4f);
        Glue(dry, 1.1f);
        Normalize(dry, 0.85f);
        return Interleave(dry);
    }
}
