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
/// <para>Beside the level it follows how the sound's spectral shape moves (<see cref="ShapeChange"/>): six band-pass
/// sections across the band split each block of about 23 ms into the energy of its parts, and a block's shape (its
/// log band energies less their mean, so loudness drops out) is compared with the shape 70 ms before. Speech moves
/// its formants and its pitch every 50 to 100 ms, so most of its loud blocks differ from the one 70 ms back by a
/// lot; music's notes keep their shape while they ring and decay (a plucked chord dies away without changing
/// colour), so almost all of its loud blocks are where they were. <see cref="SoundsLikeMusic"/> is true when even
/// the loud blocks that moved most of the last 0.74 s (the 75th percentile) moved little.</para>
/// </remarks>
public sealed class SpeechLevel
{
    public const float LowCut = 300f, HighCut = 3400f;

    private readonly Biquad high1, high2, low;

    /// <summary>The number of band-pass sections the spectral shape is measured in (log-spaced, 350 Hz to 3 kHz).</summary>
    public const int ShapeBands = 6;

    /// <summary>The length of the blocks the spectral shape is measured over.</summary>
    public const float ShapeBlockSeconds = 1024f / 44100f;

    /// <summary>A block's shape is compared with the one this many blocks before (70 ms).</summary>
    public const int ShapeLag = 3;

    /// <summary>The blocks <see cref="ShapeChange"/> looks at (0.74 s).</summary>
    public const int ShapeWindow = 32;

    /// <summary>Blocks quieter than this share of the window's loudest do not count (the room between notes or words).</summary>
    public const float ShapeLoudShare = 0.1f;

    /// <summary>Below this <see cref="ShapeChange"/> (mean natural-log change a band) the sound is music, not a voice.</summary>
    public const float MusicShapeChange = 0.15f;

    /// <summary>Music once recognised stays music until <see cref="ShapeChange"/> reaches this (a chord change moves it a little).</summary>
    public const float MusicShapeChangeLeft = 0.2f;

    /// <summary>Block levels below this (mean absolute value in the band, digital silence) tell nothing about the shape.</summary>
    private const double ShapeSilence = 1e-6;

    private readonly Biquad[] shapeBands = new Biquad[ShapeBands];
    private readonly double[] bandEnergy = new double[ShapeBands];
    private readonly double[][] shapes = new double[ShapeLag + 1][];
    private readonly double[] blockLevels = new double[ShapeWindow], blockChanges = new double[ShapeWindow], scratch = new double[ShapeWindow];
    private readonly int shapeBlock;
    private int shapeSamples, shapesSeen, blocksSeen;
    private double shapeLevel;

    public SpeechLevel(int sampleRate = Game.SoundSC.CaptureRate)
    {
        SampleRate = Math.Max(8000, sampleRate);
        // Butterworth fourth order = two second-order sections with these Q values.
        high1 = Biquad.HighPass(SampleRate, LowCut, 0.54119610);
        high2 = Biquad.HighPass(SampleRate, LowCut, 1.30656296);
        low = Biquad.LowPass(SampleRate, MathF.Min(HighCut, SampleRate * 0.45f), 0.70710678);
        for (int k = 0; k < ShapeBands; k++)
        {
            double centre = Math.Min(350 * Math.Pow(3000.0 / 350, k / (ShapeBands - 1.0)), SampleRate * 0.4);
            shapeBands[k] = Biquad.BandPass(SampleRate, centre, 2.0);
        }
        for (int i = 0; i <= ShapeLag; i++) shapes[i] = new double[ShapeBands];
        shapeBlock = Math.Max(64, (int)MathF.Round(ShapeBlockSeconds * SampleRate));
        ShapeChange = float.PositiveInfinity;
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

    /// <summary>
    /// How much the loud blocks of the last <see cref="ShapeWindow"/> changed their spectral shape in 70 ms: the 75th
    /// percentile of the mean change a band (natural log of its energy, the block's loudness taken out) among the
    /// blocks at least <see cref="ShapeLoudShare"/> of the window's loudest. Speech measures 0.2 and more, a note that
    /// rings on less than 0.15. Infinite until a whole window has been heard, over digital silence, and when fewer than
    /// three eighths of the window's blocks are loud.
    /// </summary>
    public float ShapeChange { get; private set; }

    /// <summary>
    /// Whether the last <see cref="ShapeWindow"/> blocks were music (their shape held still), not a voice: from the
    /// block whose <see cref="ShapeChange"/> falls below <see cref="MusicShapeChange"/> until it reaches
    /// <see cref="MusicShapeChangeLeft"/>. Speech never comes below the first, so the second cannot cost it.
    /// </summary>
    public bool SoundsLikeMusic { get; private set; }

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
            double banded = low.Step(high2.Step(high1.Step(x)));
            double y = Math.Abs(banded);
            ShapeStep(banded, y);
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

    /// <summary>One band-limited sample into the shape's band energies; at the end of a block, its shape change.</summary>
    private void ShapeStep(double banded, double level)
    {
        for (int k = 0; k < ShapeBands; k++)
        {
            double b = shapeBands[k].Step(banded);
            bandEnergy[k] += b * b;
        }
        shapeLevel += level;
        if (++shapeSamples < shapeBlock) return;

        double[] shape = shapes[shapesSeen % (ShapeLag + 1)];
        double mean = 0;
        for (int k = 0; k < ShapeBands; k++)
        {
            shape[k] = Math.Log(bandEnergy[k] / shapeBlock + 1e-18);
            mean += shape[k];
            bandEnergy[k] = 0;
        }
        mean /= ShapeBands;
        for (int k = 0; k < ShapeBands; k++) shape[k] -= mean;
        double blockLevel = shapeLevel / shapeBlock;
        shapeSamples = 0;
        shapeLevel = 0;
        shapesSeen++;
        if (shapesSeen <= ShapeLag) return;

        double[] before = shapes[shapesSeen % (ShapeLag + 1)];
        double change = 0;
        for (int k = 0; k < ShapeBands; k++) change += Math.Abs(shape[k] - before[k]);
        int slot = blocksSeen % ShapeWindow;
        blockLevels[slot] = blockLevel;
        blockChanges[slot] = change / ShapeBands;
        blocksSeen++;
        ShapeChange = WindowChange();
        SoundsLikeMusic = ShapeChange < (SoundsLikeMusic ? MusicShapeChangeLeft : MusicShapeChange);
    }

    /// <summary>The 75th percentile of the change of the window's loud blocks (see <see cref="ShapeChange"/>).</summary>
    private float WindowChange()
    {
        if (blocksSeen < ShapeWindow) return float.PositiveInfinity;
        double loudest = 0;
        for (int i = 0; i < ShapeWindow; i++) loudest = Math.Max(loudest, blockLevels[i]);
        if (!(loudest > ShapeSilence) || !double.IsFinite(loudest)) return float.PositiveInfinity;
        int n = 0;
        for (int i = 0; i < ShapeWindow; i++)
            if (blockLevels[i] >= loudest * ShapeLoudShare) scratch[n++] = blockChanges[i];
        // Music rings through most of the window; a window that was mostly the room (the end of a sentence, a few
        // knocks) says nothing about it.
        if (n < ShapeWindow * 3 / 8) return float.PositiveInfinity;
        var loud = scratch.AsSpan(0, n);
        loud.Sort();
        double c = loud[(int)(0.75 * (n - 1))];
        return double.IsFinite(c) ? (float)c : float.PositiveInfinity;
    }

    /// <summary>Forgets the filter's state and the last level (a new capture).</summary>
    public void Reset()
    {
        high1.Reset();
        high2.Reset();
        low.Reset();
        foreach (var b in shapeBands) b.Reset();
        Array.Clear(bandEnergy);
        shapeSamples = shapesSeen = blocksSeen = 0;
        shapeLevel = 0;
        ShapeChange = float.PositiveInfinity;
        SoundsLikeMusic = false;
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

        /// <summary>A band-pass with 0 dB at its centre.</summary>
        public static Biquad BandPass(double rate, double f, double q)
        {
            double w = 2 * Math.PI * f / rate, c = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
            return new Biquad(alpha, 0, -alpha, 1 + alpha, -2 * c, 1 - alpha);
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
