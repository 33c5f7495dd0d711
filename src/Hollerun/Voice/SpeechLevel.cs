namespace Hollerun.Voice;

/// <summary>
/// The level of a voice in one frame: the mean absolute value of every sample that arrived since the last frame,
/// after a band filter that keeps the speech band (about 300 Hz to 3.4 kHz). Below the band go the microphone's DC
/// offset, a fan's rumble and the hum of traffic, which would swing the level from frame to frame with no one
/// talking; above it go hiss and clicks' sharpest edges. Inside the band a tone keeps its level, so the figure is on
/// the same scale as the plain mean (a 1 kHz tone of mean absolute value a measures a): multiplied by the runner's
/// sensitivity it is the loudness the meter shows and the thresholds are set in.
/// </summary>
/// <remarks>
/// <para>The filter is a fourth-order Butterworth high-pass at <see cref="LowCut"/> (two biquads, 24 dB an octave:
/// 100 Hz comes out 38 dB down) followed by a second-order Butterworth low-pass at <see cref="HighCut"/>. Its state
/// runs on from frame to frame, so a frame's samples are filtered as part of one continuous sound.</para>
/// <para>How to use it: one instance per capture, fed once a frame with all the samples that arrived since the
/// previous frame (<see cref="Measure"/>); a frame in which none arrived (a device that delivers in bursts) keeps
/// the last level. The voice check measures its phases with it exactly as a round does, so the levels it stores
/// thresholds from are the levels a round compares with them.</para>
/// </remarks>
public sealed class SpeechLevel
{
    public const float LowCut = 300f, HighCut = 3400f;

    private readonly Biquad high1, high2, low;

    public SpeechLevel(int sampleRate = Game.SoundSC.CaptureRate)
    {
        SampleRate = Math.Max(8000, sampleRate);
        // Butterworth fourth order = two second-order sections with these Q values.
        high1 = Biquad.HighPass(SampleRate, LowCut, 0.54119610);
        high2 = Biquad.HighPass(SampleRate, LowCut, 1.30656296);
        low = Biquad.LowPass(SampleRate, MathF.Min(HighCut, SampleRate * 0.45f), 0.70710678);
    }

    public int SampleRate { get; }

    /// <summary>The level of the last frame that had samples (0 before the first).</summary>
    public float Value { get; private set; }

    /// <summary>The length of the blocks <see cref="Peak"/> looks at (5.8 ms at 44 100 Hz).</summary>
    public const int PeakBlock = 256;

    /// <summary>
    /// The loudest block of <see cref="PeakBlock"/> samples of the last frame (counted back from its newest sample; a
    /// frame shorter than a block is one block): a shout that begins late in a frame is heard in that frame at its
    /// own loudness, not thinned out by the quiet samples before it. A round leaps from it.
    /// </summary>
    public float Peak { get; private set; }

    /// <summary>Filters <paramref name="samples"/> (oldest first) and returns their mean absolute level in the band.</summary>
    public float Measure(ReadOnlySpan<float> samples)
    {
        if (samples.IsEmpty) return Value;
        double sum = 0, block = 0, peak = 0;
        int n = samples.Length;
        // The first block is what is left over when the frame is cut into whole blocks from its newest sample back.
        int blockEnd = n % PeakBlock == 0 ? PeakBlock : n % PeakBlock, blockLength = blockEnd;
        for (int i = 0; i < n; i++)
        {
            double x = samples[i];
            if (!double.IsFinite(x)) x = 0;
            double y = Math.Abs(low.Step(high2.Step(high1.Step(x))));
            sum += y;
            block += y;
            if (i + 1 == blockEnd)
            {
                // A short first block counts only when it is the whole frame.
                if (blockLength == PeakBlock || n < PeakBlock) peak = Math.Max(peak, block / blockLength);
                block = 0;
                blockEnd += PeakBlock;
                blockLength = PeakBlock;
            }
        }
        float v = (float)(sum / n), p = (float)Math.Max(peak, sum / n);
        Value = float.IsFinite(v) ? v : 0;
        Peak = float.IsFinite(p) ? p : 0;
        return Value;
    }

    /// <summary>Forgets the filter's state and the last level (a new capture).</summary>
    public void Reset()
    {
        high1.Reset();
        high2.Reset();
        low.Reset();
        Value = 0;
        Peak = 0;
    }

    /// <summary>One second-order section (the audio cookbook's forms), direct form I in double precision.</summary>
    private sealed class Biquad
    {
        private readonly double b0, b1, b2, a1, a2;
        private double x1, x2, y1, y2;

        private Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
        {
            this.b0 = b0 / a0;
            this.b1 = b1 / a0;
            this.b2 = b2 / a0;
            this.a1 = a1 / a0;
            this.a2 = a2 / a0;
        }

        public static Biquad HighPass(double rate, double f, double q)
        {
            double w = 2 * Math.PI * f / rate, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
            return new Biquad((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + alpha, -2 * c, 1 - alpha);
        }

        public static Biquad LowPass(double rate, double f, double q)
        {
            double w = 2 * Math.PI * f / rate, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
            return new Biquad((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + alpha, -2 * c, 1 - alpha);
        }

        public double Step(double x)
        {
            double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x;
            y2 = y1;
            // Denormals after a long silence would slow every sample down; they are inaudible.
            y1 = Math.Abs(y) < 1e-20 ? 0 : y;
            return y1;
        }

        public void Reset() => x1 = x2 = y1 = y2 = 0;
    }
}
