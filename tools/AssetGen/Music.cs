/*
 * Synthesises two looping tracks sample by sample and writes them as WAV files. Menu and Game each
 * fill a Loop: Melody parses a score string into notes, the other parts are placed bar by bar, and
 * the voice methods return plain sample arrays that Loop.Add sums into a bus. Master then adds
 * echo to the Lead bus only, applies reverb to the whole mix and sets the level. Each track owns
 * one seeded Rng shared by its noise drums, so adding, removing or reordering a hit changes the
 * noise of the hits after it.
 */
using static Hollerun.AssetGen.Dsp;

namespace Hollerun.AssetGen;

/// <summary>
/// Two seamless music loops on a major pentatonic scale. Every voice is written into a circular buffer
/// (note tails wrap to the start) and the echo/reverb run over several passes so the loop point is invisible.
/// </summary>
public static class Music
{
    /// <summary>
    /// The samples-per-beat figures in Menu and Game are worked out for this rate (60 * 22050 / 105
    /// = 12600), so changing it alone would shift the tempo.
    /// </summary>
    public const int Rate = 22050;

    public static void All(string dir)
    {
        WavWriter.Write(Path.Combine(dir, "music_menu.wav"), Menu(), Rate);
        WavWriter.Write(Path.Combine(dir, "music_game.wav"), Game(), Rate);
    }

    private sealed class Loop
    {
        public readonly int Length;
        public readonly int Beat;          // samples per beat
        public readonly float[] Dry;
        public readonly float[] Lead;      // sent to the echo
        public Loop(int bars, int samplesPerBeat)
        {
            Beat = samplesPerBeat;
            // A bar has four beats, so the menu loop is 8 * 4 * 12600 = 403200 samples, about 18.3
            // seconds.
            Length = bars * 4 * samplesPerBeat;
            Dry = new float[Length];
            Lead = new float[Length];
        }

        /// <summary>
        /// Multiplying before halving stops rounding from piling up when Beat is odd: with 7875,
        /// index 1 gives 3937 and index 2 gives exactly 7875.
        /// </summary>
        public int Eighth(int index) => index * Beat / 2;

        public void Add(float[] bus, int start, float[] sound)
        {
            for (int i = 0; i < sound.Length; i++)
            {
                // Samples past the end land at the start, so a final note's tail is heard under
                // the first bar. start must not be negative.
                int j = (start + i) % Length;
                bus[j] += sound[i];
            }
        }
    }

    // ------------------------------------------------------------------ voices

    private static float[] Marimba(int midi, float seconds, float gain)
    {
        float f = NoteHz(midi);
        int n = (int)((seconds + 0.9f) * Rate);
        var o = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float a = t < 0.003f ? t / 0.003f : 1f;
            float s = MathF.Sin(TwoPi * f * t) * MathF.Exp(-t / 0.42f)
                      + 0.35f * MathF.Sin(TwoPi * f * 4f * t) * MathF.Exp(-t / 0.05f)
                      + 0.12f * MathF.Sin(TwoPi * f * 10f * t) * MathF.Exp(-t / 0.012f)
                      + 0.18f * MathF.Sin(TwoPi * f * 2f * t) * MathF.Exp(-t / 0.2f);
            // The fade begins 0.25 s after the note's length and reaches zero at 0.85 s, before
            // the buffer ends at 0.9 s, so the tail is not cut off with a click.
            float rel = t > seconds + 0.25f ? MathF.Max(0, 1 - (t - seconds - 0.25f) / 0.6f) : 1f;
            o[i] = s * a * rel * gain;
        }
        return o;
    }

    private static float[] Chip(int midi, float seconds, float gain, float duty)
    {
        float f = NoteHz(midi);
        int n = (int)((seconds + 0.2f) * Rate);
        var o = new float[n];
        float phase = 0, lp = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Vibrato is held back for 0.12 s and then grows to its full 0.6 percent over a sixth
            // of a second, so short notes stay steady.
            float vib = 1f + 0.006f * MathF.Sin(TwoPi * 5.8f * t) * MathF.Min(1, MathF.Max(0, (t - 0.12f) * 6f));
            float fi = f * vib;
            // Phase counts cycles and is accumulated, so the changing vibrato pitch bends the wave
            // without jumps.
            phase += fi / Rate;
            float s = Pulse(phase, fi / Rate, duty) * 0.7f + Tri(phase) * 0.5f;
            lp += (s - lp) * 0.38f;
            o[i] = lp * Env(t, 0.004f, 0.12f, 0.55f, seconds, 0.08f) * gain;
        }
        return o;
    }

    private static float[] Bass(int midi, float seconds, float gain, float bright)
    {
        float f = NoteHz(midi);
        int n = (int)((seconds + 0.12f) * Rate);
        var o = new float[n];
        float phase = 0, lp = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            phase += f / Rate;
            float s = Tri(phase) * 0.9f + Saw(phase, f / Rate) * bright;
            // Tanh rounds off the peaks, which adds harmonics; the low-pass on the next line then
            // takes the edge off them. bright sets how much sawtooth goes in.
            s = MathF.Tanh(s * 1.4f);
            lp += (s - lp) * 0.16f;
            o[i] = lp * Env(t, 0.005f, 0.18f, 0.7f, seconds, 0.06f) * gain;
        }
        return o;
    }

    private static float[] Pad(int[] chord, float seconds, float gain)
    {
        int n = (int)((seconds + 0.6f) * Rate);
        var o = new float[n];
        foreach (int m in chord)
        {
            float f = NoteHz(m);
            // Each note is three saws, one in tune and two 0.35 percent either side, which beat
            // slowly against each other. Their starting phases differ so that they do not begin in
            // step.
            for (int d = -1; d <= 1; d++)
            {
                float fd = f * (1f + d * 0.0035f);
                float phase = d * 0.31f, lp = 0, lp2 = 0;
                for (int i = 0; i < n; i++)
                {
                    float t = i / (float)Rate;
                    phase += fd / Rate;
                    float s = Saw(phase, fd / Rate);
                    lp += (s - lp) * 0.07f;
                    lp2 += (lp - lp2) * 0.07f;
                    // Dividing by 3 averages the detuned copies only; the notes of the chord still
                    // add up, so a larger chord is louder.
                    o[i] += lp2 * Env(t, 0.35f, 1f, 1f, seconds, 0.5f) * gain / 3f;
                }
            }
        }
        return o;
    }

    private static float[] Kick(float gain)
    {
        int n = (int)(0.35f * Rate);
        var o = new float[n];
        float phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Pitch drops from 158 Hz towards 48 Hz and is about 88 Hz after 35 ms. Adding it into
            // phase keeps the sweep continuous.
            float f = 48f + 110f * MathF.Exp(-t / 0.035f);
            phase += f / Rate;
            float atk = MathF.Min(1f, t / 0.0015f);
            o[i] = (MathF.Sin(TwoPi * phase) + MathF.Sin(TwoPi * phase * 3.1f) * 0.25f * MathF.Exp(-t / 0.006f))
                   * MathF.Exp(-t / 0.13f) * atk * gain;
        }
        return o;
    }

    private static float[] Snare(Rng rng, float gain, float tone = 190f)
    {
        int n = (int)(0.25f * Rate);
        var o = new float[n];
        float prev = 0, bp = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float w = rng.Signed();
            // Subtracting the previous noise sample removes the lows, and the smoothing below
            // trims the highs, leaving a band of noise to mix with the sine at tone.
            float hp = w - prev; prev = w;
            bp += (hp - bp) * 0.45f;
            float atk = MathF.Min(1f, t / 0.001f);
            o[i] = (bp * MathF.Exp(-t / 0.07f) * 0.9f + MathF.Sin(TwoPi * tone * t) * MathF.Exp(-t / 0.04f) * 0.6f) * gain * atk;
        }
        return o;
    }

    private static float[] Hat(Rng rng, float gain, float decay)
    {
        // Six decay times bring the envelope down to about 0.25 percent, so the end of the buffer
        // is practically silent.
        int n = (int)((decay * 6f) * Rate);
        var o = new float[n];
        float prev = 0, prev2 = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float w = rng.Signed();
            // A second difference cuts the lows harder than the single one in Snare. prev2 has to
            // take the old prev before prev is overwritten.
            float hp = w - 2 * prev + prev2; prev2 = prev; prev = w;
            o[i] = hp * 0.5f * MathF.Exp(-t / decay) * gain * MathF.Min(1f, t / 0.0008f);
        }
        return o;
    }

    private static float[] Shaker(Rng rng, float gain)
    {
        int n = (int)(0.09f * Rate);
        var o = new float[n];
        float prev = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float w = rng.Signed();
            float hp = w - prev; prev = w;
            // A 12 ms rise, then a decay; both halves equal 1 where they meet, so the envelope has
            // no step.
            float env = t < 0.012f ? t / 0.012f : MathF.Exp(-(t - 0.012f) / 0.025f);
            o[i] = hp * 0.5f * env * gain;
        }
        return o;
    }

    // ------------------------------------------------------------------ effects

    /// <summary>Feedback echo, computed as if the loop had already been playing for a while.</summary>
    private static float[] CircularEcho(float[] input, int delay, float feedback, float damp)
    {
        int n = input.Length;
        var line = new float[delay];
        int pos = 0;
        float lp = 0;
        var output = new float[n];
        // The same input runs four times while line, pos and lp carry over, and only the last pass
        // is kept. Its start therefore already holds the echoes of the loop's end. feedback should
        // stay below 1, so that repeats die away.
        for (int pass = 0; pass < 4; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                // The line is read before it is written, so d is the signal from exactly delay
                // samples ago. The output holds echoes only; Master adds the direct sound.
                float d = line[pos];
                lp += (d - lp) * damp;
                line[pos] = input[i] + lp * feedback;
                pos = (pos + 1) % delay;
                if (pass == 3) output[i] = d;
            }
        }
        return output;
    }

    /// <summary>Small Schroeder-style room (parallel combs into all-passes), run circularly.</summary>
    private static float[] CircularReverb(float[] input, float size)
    {
        int n = input.Length;
        int[] combLen = { 1116, 1188, 1277, 1356 };
        int[] apLen = { 556, 441 };
        // The lengths are stated for 44100 Hz and scaled to Rate, so 1116 becomes 558 samples
        // here. size stretches the combs but not the all-passes.
        var combs = combLen.Select(l => new float[(int)(l * size * Rate / 44100f)]).ToArray();
        var combPos = new int[combs.Length];
        var combLp = new float[combs.Length];
        var aps = apLen.Select(l => new float[(int)(l * Rate / 44100f)]).ToArray();
        var apPos = new int[aps.Length];
        var output = new float[n];
        for (int pass = 0; pass < 3; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                // The input is quartered because four combs are summed below.
                float x = input[i] * 0.25f;
                float sum = 0;
                for (int k = 0; k < combs.Length; k++)
                {
                    var buf = combs[k];
                    float y = buf[combPos[k]];
                    combLp[k] += (y - combLp[k]) * 0.6f;
                    buf[combPos[k]] = x + combLp[k] * 0.78f;
                    combPos[k] = (combPos[k] + 1) % buf.Length;
                    sum += y;
                }
                for (int k = 0; k < aps.Length; k++)
                {
                    var buf = aps[k];
                    float b = buf[apPos[k]];
                    float y = -sum * 0.5f + b;
                    buf[apPos[k]] = sum + b * 0.5f;
                    apPos[k] = (apPos[k] + 1) % buf.Length;
                    // Each all-pass feeds the next one, and the last value is the output sample.
                    sum = y;
                }
                if (pass == 2) output[i] = sum;
            }
        }
        return output;
    }

    private static float[] Master(Loop loop, int echoDelay, float echoFb, float echoMix, float verbMix)
    {
        var echo = CircularEcho(loop.Lead, echoDelay, echoFb, 0.35f);
        var mix = new float[loop.Length];
        for (int i = 0; i < mix.Length; i++) mix[i] = loop.Dry[i] + loop.Lead[i] + echo[i] * echoMix;
        // The reverb is computed from the finished mix before any of it is added back, so it never
        // feeds on its own output.
        var verb = CircularReverb(mix, 1f);
        for (int i = 0; i < mix.Length; i++) mix[i] += verb[i] * verbMix;
        RemoveDc(mix);
        // gentle soft-clip so the odd drum transient doesn't set the level for everything else
        Normalize(mix, 1.35f);
        // Large samples are squeezed far more than small ones: 1.35 becomes about 0.87 while 0.2
        // becomes 0.197. This alters the level, so the final Normalize has to come after it.
        for (int i = 0; i < mix.Length; i++) mix[i] = MathF.Tanh(mix[i]);
        Normalize(mix, 0.708f);
        return mix;
    }

    // ------------------------------------------------------------------ score helpers

    /// <summary>
    /// Writes a melody given as eighth-note tokens: a note name starts a note, "-" holds it, "." is a rest.
    /// </summary>
    private static void Melody(Loop loop, float[] bus, string score, Func<int, float, float[]> voice, int transpose = 0)
    {
        var tokens = score.Split((char[])[' ', '|', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        // Only the total is checked: the menu needs 64 tokens, as 64 * 12600 / 2 = 403200. Bar
        // lines are dropped with the spaces, so a bar of the wrong length passes if another makes
        // up for it.
        if (tokens.Length * loop.Beat / 2 != loop.Length)
            throw new InvalidOperationException($"Melody has {tokens.Length} eighths, loop needs {loop.Length * 2 / loop.Beat}.");
        for (int i = 0; i < tokens.Length; i++)
        {
            string tok = tokens[i];
            if (tok == "-" || tok == ".") continue;
            // Counts the note plus the holds after it: "E5 -" gives 2 eighths, or 0.571 s at the
            // menu tempo. Holds do not carry over the loop point, though the note's tail does
            // wrap.
            int len = 1;
            while (i + len < tokens.Length && tokens[i + len] == "-") len++;
            float seconds = len * loop.Beat / 2f / Rate;
            loop.Add(bus, loop.Eighth(i), voice(Midi(tok) + transpose, seconds));
        }
    }

    private static int[] Triad(string root, bool minor)
    {
        int r = Midi(root);
        // Root, third and fifth in semitones: with a root of 60, minor gives 60, 63, 67 and major
        // gives 60, 64, 67.
        return new[] { r, r + (minor ? 3 : 4), r + 7 };
    }

    // ------------------------------------------------------------------ menu: relaxed, 105 bpm

    private static float[] Menu()
    {
        // 105 bpm: 12600 samples per beat at 22050 Hz, 8 bars
        var loop = new Loop(8, 12600);
        var rng = new Rng(105);
        // One chord per bar, with a trailing "m" marking minor. The list must be at least as long
        // as the bar count given to Loop.
        string[] chords = { "C", "Am", "F", "G", "C", "Am", "F", "G" };

        const string melody =
            "E5 - G5 - A5 G5 E5 D5 | C5 - - - A4 - C5 D5 | E5 - D5 C5 A4 - C5 - | D5 - G4 - A4 C5 D5 - |" +
            "E5 - G5 - C6 - A5 G5 | A5 - G5 E5 - - D5 E5 | C5 - A4 - C5 D5 E5 G5 | D5 - - - - . . . ";
        Melody(loop, loop.Lead, melody, (m, s) => Marimba(m, s, 0.42f));

        for (int bar = 0; bar < 8; bar++)
        {
            string name = chords[bar];
            bool minor = name.EndsWith('m');
            string root = name.TrimEnd('m');
            int barStart = bar * 4 * loop.Beat;
            var triad = Triad(root + "4", minor);
            // The chord is held 0.1 s short of the bar, but Pad's buffer runs 0.6 s longer, so its
            // release can overlap the next chord.
            loop.Add(loop.Dry, barStart, Pad(triad, 4f * loop.Beat / Rate - 0.1f, 0.1f));

            // gentle arpeggio on the off-beats
            int[] arp = { triad[0] + 12, triad[1] + 12, triad[2], triad[1] + 12 };
            for (int k = 0; k < 4; k++)
                loop.Add(loop.Dry, barStart + loop.Eighth(k * 2 + 1), Marimba(arp[k], 0.15f, 0.1f));

            int bassRoot = Midi(root + "2");
            // Roots below E2 move up an octave, which of the chords used here affects only C.
            if (bassRoot < Midi("E2")) bassRoot += 12;
            int[] bassLine = { bassRoot, bassRoot, bassRoot + 7, bassRoot + 12 };
            // Lengths are in beats and starts in eighths. The first note lasts 2.8 eighths and the
            // next starts at 3, so no bass note is held into the one after it.
            float[] bassLen = { 1.4f, 0.5f, 0.9f, 0.9f };
            int[] bassAt = { 0, 3, 4, 6 };
            for (int k = 0; k < 4; k++)
                loop.Add(loop.Dry, barStart + loop.Eighth(bassAt[k]), Bass(bassLine[k], bassLen[k] * loop.Beat / Rate, 0.34f, 0.1f));

            // light percussion
            loop.Add(loop.Dry, barStart, Kick(0.42f));
            loop.Add(loop.Dry, barStart + 2 * loop.Beat + loop.Eighth(1), Kick(0.25f));
            loop.Add(loop.Dry, barStart + loop.Beat, Snare(rng, 0.13f, 330f));
            loop.Add(loop.Dry, barStart + 3 * loop.Beat, Snare(rng, 0.13f, 330f));
            for (int e = 0; e < 8; e++)
                loop.Add(loop.Dry, barStart + loop.Eighth(e), Shaker(rng, e % 2 == 1 ? 0.16f : 0.08f));
        }
        // One and a half beats of delay, 18900 samples, puts each repeat three eighths after its
        // note.
        return Master(loop, loop.Beat * 3 / 2, 0.38f, 0.32f, 0.25f);
    }

    // ------------------------------------------------------------------ game: driving, 168 bpm

    private static float[] Game()
    {
        // 168 bpm: 7875 samples per beat at 22050 Hz, 16 bars
        var loop = new Loop(16, 7875);
        var rng = new Rng(168);
        string[] chords = { "C", "G", "Am", "F", "C", "G", "Am", "F", "C", "G", "Am", "F", "C", "G", "Am", "G" };

        const string melody =
            "C5 E5 G5 E5 A5 G5 E5 G5 | D5 - G5 - D5 E5 D5 - | E5 - A5 G5 E5 - C5 D5 | C5 - A4 - C5 - D5 - |" +
            "E5 G5 A5 G5 C6 - A5 G5 | G5 - D5 - G5 A5 G5 D5 | E5 - C5 E5 A5 - G5 E5 | C5 - - - D5 - E5 - |" +
            "G5 - E5 G5 C6 - G5 - | D6 - C6 A5 G5 - D5 - | E5 A5 C6 A5 G5 E5 D5 E5 | C5 - A4 C5 D5 - E5 - |" +
            "G5 A5 G5 E5 C6 - A5 - | G5 - D6 - C6 - A5 G5 | A5 - G5 - E5 - D5 C5 | D5 - E5 - D5 - G4 A4 ";
        // Notes are sounded for 90 percent of their written length, which leaves a small gap
        // between repeated pitches.
        Melody(loop, loop.Lead, melody, (m, s) => Chip(m, s * 0.9f, 0.26f, 0.25f));
        // a quiet octave-down double for body
        Melody(loop, loop.Dry, melody, (m, s) => Marimba(m - 12, s, 0.12f));

        for (int bar = 0; bar < 16; bar++)
        {
            string name = chords[bar];
            bool minor = name.EndsWith('m');
            string root = name.TrimEnd('m');
            int barStart = bar * 4 * loop.Beat;
            var triad = Triad(root + "4", minor);

            // offbeat chord stabs
            for (int k = 0; k < 4; k++)
            {
                int at = barStart + k * loop.Beat + loop.Eighth(1);
                foreach (int m in triad) loop.Add(loop.Dry, at, Chip(m, 0.08f, 0.055f, 0.5f));
            }

            // bouncing octave bass in eighths
            int bassRoot = Midi(root + "2");
            if (bassRoot < Midi("E2")) bassRoot += 12;
            for (int e = 0; e < 8; e++)
            {
                int m = e % 2 == 0 ? bassRoot : bassRoot + 12;
                // The seventh eighth is replaced by the fifth, so the offsets from the root run 0,
                // 12, 0, 12, 0, 12, 7, 12.
                if (e == 6) m = bassRoot + 7;
                loop.Add(loop.Dry, barStart + loop.Eighth(e), Bass(m, 0.7f * loop.Beat / 2f / Rate, 0.3f, 0.35f));
            }

            // drums
            for (int b = 0; b < 4; b++) loop.Add(loop.Dry, barStart + b * loop.Beat, Kick(b % 2 == 0 ? 0.55f : 0.42f));
            loop.Add(loop.Dry, barStart + loop.Beat, Snare(rng, 0.3f));
            loop.Add(loop.Dry, barStart + 3 * loop.Beat, Snare(rng, 0.3f));
            for (int e = 0; e < 8; e++)
            {
                // The last eighth of every second bar rings longer, with a decay of 0.07 s instead
                // of 0.018 s.
                bool open = e == 7 && bar % 2 == 1;
                loop.Add(loop.Dry, barStart + loop.Eighth(e), Hat(rng, e % 2 == 1 ? 0.2f : 0.12f, open ? 0.07f : 0.018f));
            }
            // Four sixteenths on the last beat, rising in gain from 0.14 to 0.26. The first adds
            // to the regular snare on that beat, and the roll in bar 15 leads back to the loop's
            // start.
            if (bar == 7 || bar == 15)
            {
                // snare roll into the next phrase
                for (int s = 0; s < 4; s++)
                    loop.Add(loop.Dry, barStart + 3 * loop.Beat + s * loop.Beat / 4, Snare(rng, 0.14f + s * 0.04f));
            }
            // A long hat serves as a cymbal at the start of each half. Its buffer lasts 2.1 s and
            // a bar about 1.43 s, so it rings into the following bar.
            if (bar == 0 || bar == 8)
                loop.Add(loop.Dry, barStart, Hat(rng, 0.22f, 0.35f));
        }
        // Three quarters of a beat, rounded down to 5906 samples, puts each repeat three
        // sixteenths after its note.
        return Master(loop, loop.Beat * 3 / 4, 0.3f, 0.25f, 0.18f);
    }
}
