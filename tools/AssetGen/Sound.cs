namespace Hollerun.AssetGen;

/// <summary>Minimal RIFF/WAVE writer: PCM, 16-bit, mono.</summary>
public static class WavWriter
{
    public static void Write(string path, float[] samples, int sampleRate)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8.ToArray());
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray());
        w.Write(16);                 // chunk size
        w.Write((short)1);           // PCM
        w.Write((short)1);           // mono
        w.Write(sampleRate);
        w.Write(sampleRate * 2);     // byte rate
        w.Write((short)2);           // block align
        w.Write((short)16);          // bits per sample
        w.Write("data"u8.ToArray());
        w.Write(dataBytes);
        foreach (float s in samples)
        {
            float v = Math.Clamp(s, -1f, 1f) * 32767f;
            w.Write((short)MathF.Round(v));
        }
        Program.WrittenAudio(path, samples.Length / (double)sampleRate, sampleRate);
    }
}

/// <summary>Oscillators, envelopes and filters shared by the effects and the music.</summary>
public static class Dsp
{
    public const float TwoPi = MathF.PI * 2f;

    public static float NoteHz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Parses names like C4, F#5, Bb3 into MIDI numbers.</summary>
    public static int Midi(string name)
    {
        int[] baseNotes = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G
        int n = baseNotes[char.ToUpperInvariant(name[0]) - 'A'];
        int i = 1;
        if (i < name.Length && name[i] == '#') { n++; i++; }
        else if (i < name.Length && name[i] == 'b') { n--; i++; }
        int octave = int.Parse(name[i..], System.Globalization.CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + n;
    }

    public static float Tri(float phase)
    {
        float p = phase - MathF.Floor(phase);
        return 4f * MathF.Abs(p - 0.5f) - 1f;
    }

    private static float PolyBlep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>Band-limited sawtooth (phase in cycles, dt = f / rate).</summary>
    public static float Saw(float phase, float dt)
    {
        float p = phase - MathF.Floor(phase);
        return 2f * p - 1f - PolyBlep(p, dt);
    }

    /// <summary>Band-limited pulse with the given duty cycle.</summary>
    public static float Pulse(float phase, float dt, float duty)
    {
        float p = phase - MathF.Floor(phase);
        float v = p < duty ? 1f : -1f;
        v += PolyBlep(p, dt);
        float q = p - duty; if (q < 0) q += 1f;
        v -= PolyBlep(q, dt);
        return v;
    }

    /// <summary>Attack / exponential decay to a sustain level / release after <paramref name="hold"/> seconds.</summary>
    public static float Env(float t, float attack, float decay, float sustain, float hold, float release)
    {
        if (t < 0) return 0;
        float v;
        if (t < attack) v = t / attack;
        else v = sustain + (1f - sustain) * MathF.Exp(-(t - attack) / Math.Max(1e-4f, decay));
        if (t > hold)
        {
            float r = (t - hold) / Math.Max(1e-4f, release);
            v *= r >= 1f ? 0f : (1f - r) * (1f - r);
        }
        return v;
    }

    public static void Normalize(float[] buf, float peak)
    {
        float max = 1e-9f;
        foreach (var s in buf) max = Math.Max(max, MathF.Abs(s));
        float g = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= g;
    }

    public static void RemoveDc(float[] buf)
    {
        double sum = 0;
        foreach (var s in buf) sum += s;
        float mean = (float)(sum / buf.Length);
        for (int i = 0; i < buf.Length; i++) buf[i] -= mean;
    }

    /// <summary>Short linear fades so one-shot sounds start and end at silence.</summary>
    public static void Fade(float[] buf, int rate, float inMs, float outMs)
    {
        int fi = (int)(rate * inMs / 1000f), fo = (int)(rate * outMs / 1000f);
        for (int i = 0; i < fi && i < buf.Length; i++) buf[i] *= i / (float)fi;
        for (int i = 0; i < fo && i < buf.Length; i++) buf[buf.Length - 1 - i] *= i / (float)fo;
    }
}
