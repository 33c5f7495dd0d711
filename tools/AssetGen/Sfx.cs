/*
 * Synthesises three one-shot sounds into float buffers and writes each as a WAV file through
 * WavWriter. Click, Coin and GameOver compute samples from the time t in seconds, using the
 * oscillators, envelope and note helpers imported from Dsp. Each builder fades its buffer before
 * Normalize, so the level is measured on the finished signal and the loudest sample lands on Peak.
 * The builders share no mutable state, so their order does not matter.
 */
using static Hollerun.AssetGen.Dsp;

namespace Hollerun.AssetGen;

/// <summary>One-shot sound effects at 44.1 kHz.</summary>
public static class Sfx
{
    public const int Rate = 44100;
    private const float Peak = 0.708f; // about -3 dBFS

    public static void All(string dir)
    {
        WavWriter.Write(Path.Combine(dir, "click.wav"), Click(), Rate);
        WavWriter.Write(Path.Combine(dir, "coin.wav"), Coin(), Rate);
        WavWriter.Write(Path.Combine(dir, "gameover.wav"), GameOver(), Rate);
    }

    /// <summary>A short rounded "pop": falling sine blip with a tiny noisy tick on the front.</summary>
    private static float[] Click()
    {
        int n = (int)(Rate * 0.08f);
        var buf = new float[n];
        var rng = new Rng(11);
        float phase = 0, lp = 0, prev = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = 620f + 1300f * MathF.Exp(-t / 0.008f);
            // Phase is summed in cycles because f slides from 1920 Hz towards 620 Hz; sin(TwoPi *
            // f * t) with a moving f would give the wrong pitch.
            phase += f / Rate;
            float body = MathF.Sin(TwoPi * phase) * MathF.Exp(-t / 0.016f);
            float sub = MathF.Sin(TwoPi * 310f * t) * MathF.Exp(-t / 0.012f) * 0.35f;
            float noise = rng.Signed();
            float hp = noise - prev; prev = noise;
            lp += (hp - lp) * 0.5f;
            float tick = lp * MathF.Exp(-t / 0.0015f) * 0.6f;
            buf[i] = body + sub + tick;
        }
        Fade(buf, Rate, 0.3f, 12f);
        Normalize(buf, Peak);
        return buf;
    }

    private static float Bell(float t, float f, float decay)
    {
        // bright chime: fundamental plus a couple of bell-ish partials
        float env = (t < 0.002f ? t / 0.002f : 1f) * MathF.Exp(-t / decay);
        // Partials are damped twice, by their own exponential and by env: with decay 0.05 the
        // second one falls with a time constant of 0.05 * 0.03 / 0.08, about 19 ms.
        float s = MathF.Sin(TwoPi * f * t)
                  + 0.45f * MathF.Sin(TwoPi * f * 2f * t) * MathF.Exp(-t / (decay * 0.6f))
                  + 0.22f * MathF.Sin(TwoPi * f * 3.01f * t) * MathF.Exp(-t / (decay * 0.4f))
                  + 0.12f * Pulse(f * t, f / Rate, 0.5f) * MathF.Exp(-t / (decay * 0.3f));
        return s * env;
    }

    private static float[] Coin()
    {
        int n = (int)(Rate * 0.2f);
        var buf = new float[n];
        float second = 0.065f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // B5 rings in full until 0.075 s and is ramped out by 0.085 s, overlapping E6, which
            // enters at 0.065 s. Max stops the ramp going negative, which would bring the note
            // back inverted.
            float a = t < second + 0.01f ? Bell(t, NoteHz(Midi("B5")), 0.05f) : Bell(t, NoteHz(Midi("B5")), 0.05f) * MathF.Max(0, 1 - (t - second - 0.01f) / 0.01f);
            float b = t >= second ? Bell(t - second, NoteHz(Midi("E6")), 0.07f) * 1.1f : 0f;
            buf[i] = a * 0.8f + b;
        }
        Fade(buf, Rate, 0.2f, 25f);
        Normalize(buf, Peak);
        return buf;
    }

    /// <summary>Four falling notes on a soft brass-like voice, the last one wobbling down, with muffled thumps.</summary>
    private static float[] GameOver()
    {
        int n = (int)(Rate * 1.5f);
        var buf = new float[n];
        var notes = new (string note, float start, float len)[]
        {
            ("G4", 0.00f, 0.24f), ("F#4", 0.28f, 0.24f), ("F4", 0.56f, 0.24f), ("E4", 0.84f, 0.56f),
        };
        foreach (var (note, start, len) in notes)
        {
            float f0 = NoteHz(Midi(note));
            // The last note is recognised by name, so changing it in the table means changing this
            // test too.
            bool last = note == "E4";
            int s0 = (int)(start * Rate);
            float phase = 0, phase2 = 0, lp = 0;
            for (int i = s0; i < n; i++)
            {
                float t = (i - s0) / (float)Rate;
                // Env has reached zero by len + 0.12, so stopping here cuts nothing. Notes start
                // 0.28 s apart but the short ones sound for 0.36 s, hence the += mixing.
                if (t > len + 0.15f) break;
                float f = f0;
                if (last)
                {
                    f *= 1f + 0.018f * MathF.Sin(TwoPi * 5.5f * t) * MathF.Min(1f, t * 4f);
                    // From 0.25 s on, the pitch sinks by 1.5 semitones per second.
                    f *= MathF.Pow(2f, -1.5f * MathF.Max(0, t - 0.25f) / 12f);
                }
                phase += f / Rate;
                phase2 += f * 0.5f / Rate;
                float env = Env(t, 0.015f, 0.25f, 0.6f, len, 0.12f);
                // filter opens with the envelope: "wah"
                float raw = Saw(phase, f / Rate) * 0.6f + Pulse(phase, f / Rate, 0.35f) * 0.3f + Tri(phase2) * 0.4f;
                float cutoff = 0.05f + 0.18f * env;
                lp += (raw - lp) * cutoff;
                buf[i] += lp * env * 0.8f;
            }
            // thump under each note
            float kp = 0;
            for (int i = s0; i < Math.Min(n, s0 + (int)(Rate * 0.25f)); i++)
            {
                float t = (i - s0) / (float)Rate;
                kp += (55f + 90f * MathF.Exp(-t / 0.03f)) / Rate;
                buf[i] += MathF.Sin(TwoPi * kp) * MathF.Exp(-t / 0.09f) * (last ? 0.55f : 0.35f);
            }
        }
        // E4 would release until 1.52 s, past the 1.5 s buffer, so the 80 ms fade-out closes it.
        Fade(buf, Rate, 1f, 80f);
        RemoveDc(buf);
        Normalize(buf, Peak);
        return buf;
    }
}
