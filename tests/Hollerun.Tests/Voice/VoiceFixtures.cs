using Hollerun.Voice;

namespace Hollerun.Tests.Voice;

/// <summary>
/// Recordings for the voice check: the clean voices under Fixtures/Voice (made by make.sh with espeak-ng and sox),
/// placed at a distance (a gain) in a room (pink noise at a level), at the capture rate. A set is what one player
/// gives the check: the room alone, the room while they talk, the room while they shout.
/// </summary>
public sealed record VoiceSet(string Name, float[] Noise, float[] Talk, float[] Shout)
{
    public const int Rate = 44100;

    /// <summary>A player's reaction to a prompt: the room alone between the prompt and the voice.</summary>
    public const double ReactionSeconds = 0.5;

    /// <summary>
    /// What the check hears from Start on: the room while the microphone settles, 2 s of room, then after each prompt
    /// the player's reaction (the room) before 3 s of talking and before 2 s of shouting, and the room after.
    /// </summary>
    public float[] CheckRecording(double reactionSeconds = ReactionSeconds)
    {
        int settle = (int)Math.Round(Hollerun.Voice.UIVoiceCheck.SettleSeconds * Rate);
        int gap = (int)Math.Round(reactionSeconds * Rate);
        var r = new float[settle + Noise.Length + gap + Talk.Length + gap + Shout.Length + gap];
        for (int i = 0; i < r.Length; i++) r[i] = Noise[i % Noise.Length];
        int at = settle;
        Noise.CopyTo(r, at);
        at += Noise.Length + gap;
        Talk.CopyTo(r, at);
        at += Talk.Length + gap;
        Shout.CopyTo(r, at);
        return r;
    }

    public static WavFile.Data Data(float[] mono) => new(mono, 1, Rate);

    public override string ToString() => Name;
}

public static class VoiceFixtures
{
    /// <summary>Speech at arm's length and from twice as far (6 dB down); Distant is across the room.</summary>
    public const float Near = 1f, Far = 0.5f, Distant = 0.25f;

    /// <summary>Mean absolute level of a quiet room and of a noisy one (fan, street), in full scale.</summary>
    public const float QuietRoom = 0.0015f, NoisyRoom = 0.012f;

    private static readonly Dictionary<string, float[]> voices = new();

    public static float[] Voice(string file)
    {
        lock (voices)
        {
            if (voices.TryGetValue(file, out var v)) return v;
            var path = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Voice", file);
            v = WavFile.ToMono(WavFile.Parse(File.ReadAllBytes(path)), VoiceSet.Rate);
            voices[file] = v;
            return v;
        }
    }

    /// <summary>Pink noise (Paul Kellet's filter over seeded white noise) with the given mean absolute level.</summary>
    public static float[] Noise(double seconds, float level, int seed)
    {
        int n = (int)Math.Round(seconds * VoiceSet.Rate);
        var rng = new Random(seed);
        var x = new float[n];
        double b0 = 0, b1 = 0, b2 = 0, b3 = 0, b4 = 0, b5 = 0, b6 = 0;
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            double w = rng.NextDouble() * 2 - 1;
            b0 = 0.99886 * b0 + w * 0.0555179;
            b1 = 0.99332 * b1 + w * 0.0750759;
            b2 = 0.96900 * b2 + w * 0.1538520;
            b3 = 0.86650 * b3 + w * 0.3104856;
            b4 = 0.55000 * b4 + w * 0.5329522;
            b5 = -0.7616 * b5 - w * 0.0168980;
            double p = b0 + b1 + b2 + b3 + b4 + b5 + b6 + w * 0.5362;
            b6 = w * 0.115926;
            x[i] = (float)p;
            sum += Math.Abs(p);
        }
        float scale = sum > 0 ? (float)(level / (sum / n)) : 0;
        for (int i = 0; i < n; i++) x[i] *= scale;
        return x;
    }

    /// <summary>A voice at a distance over a room's noise.</summary>
    public static float[] Mix(float[] voice, float gain, float[] noise)
    {
        var r = (float[])noise.Clone();
        for (int i = 0; i < r.Length && i < voice.Length; i++) r[i] = Math.Clamp(r[i] + voice[i] * gain, -1f, 1f);
        return r;
    }

    public static VoiceSet Set(string name, string talkFile, float distance, float room, int seed = 1)
    {
        var noise = Noise(VoiceCheckSeconds.Quiet, room, seed);
        var talk = Mix(Voice(talkFile), distance, Noise(VoiceCheckSeconds.Talk, room, seed + 1));
        var shout = Mix(Voice("shout.wav"), distance, Noise(VoiceCheckSeconds.Shout, room, seed + 2));
        return new VoiceSet(name, noise, talk, shout);
    }

    private static class VoiceCheckSeconds
    {
        public const double Quiet = Hollerun.Voice.VoiceCheck.QuietSeconds;
        public const double Talk = Hollerun.Voice.VoiceCheck.TalkSeconds;
        public const double Shout = Hollerun.Voice.VoiceCheck.ShoutSeconds;
    }
}
