using Hollerun.Game;
using Hollerun.Voice;
using Hollerun.Tests.Game;

namespace Hollerun.Tests.Voice;

/// <summary>The frame's speech level: its band on tones and noise, and the window of every sample since the last frame.</summary>
public class SpeechLevelTests
{
    private const int Rate = SoundSC.CaptureRate;

    private static float[] Tone(double hz, float amplitude, double seconds, double offset = 0)
    {
        var x = new float[(int)(seconds * Rate)];
        for (int i = 0; i < x.Length; i++) x[i] = (float)(offset + amplitude * Math.Sin(2 * Math.PI * hz * i / Rate));
        return x;
    }

    /// <summary>The level of the last of 40 frames of 735 samples (the filter settled), against the plain mean of the same samples.</summary>
    private static float Ratio(float[] x)
    {
        var level = new SpeechLevel(Rate);
        float last = 0;
        for (int f = 0; (f + 1) * 735 <= x.Length; f++) last = level.Measure(x.AsSpan(f * 735, 735));
        float plain = 0;
        for (int i = x.Length - 735; i < x.Length; i++) plain += MathF.Abs(x[i]);
        return last / (plain / 735);
    }

    /// <summary>Tones of the same mean level: inside the speech band they measure as they are, below and above it they fall away.</summary>
    [Theory]
    [InlineData(30, 0, 0.005)]       // rumble
    [InlineData(60, 0, 0.02)]        // mains hum
    [InlineData(100, 0, 0.03)]       // a fan's drone, a male voice's lowest note
    [InlineData(200, 0.1, 0.3)]
    [InlineData(300, 0.6, 0.8)]      // the lower edge: 3 dB down
    [InlineData(500, 0.9, 1.05)]
    [InlineData(1000, 0.97, 1.03)]
    [InlineData(2000, 0.92, 1.02)]
    [InlineData(3400, 0.6, 0.85)]    // the upper edge
    [InlineData(8000, 0, 0.25)]
    [InlineData(15000, 0, 0.06)]     // hiss
    public void A_tone_keeps_its_level_inside_the_speech_band_and_loses_it_outside(double hz, float low, float high) =>
        Assert.InRange(Ratio(Tone(hz, 0.2f, 1)), low, high);

    [Fact]
    public void A_microphones_offset_and_noise_below_and_above_the_band_are_not_heard()
    {
        // A DC offset of a fifth of full scale under a quiet 1 kHz tone: the tone alone is measured.
        var offset = Tone(1000, 0.01f, 1, offset: 0.2);
        var level = new SpeechLevel(Rate);
        for (int f = 0; (f + 1) * 735 <= offset.Length; f++) level.Measure(offset.AsSpan(f * 735, 735));
        Assert.InRange(level.Value, 0.0061f, 0.0066f); // 2/π × 0.01

        // Pink noise is mostly low: the band keeps a part of it; white noise is mostly high, the band keeps less than half.
        var pink = VoiceFixtures.Noise(1, 0.01f, seed: 3);
        Assert.InRange(Ratio(pink), 0.25f, 0.75f);
        var rng = new Random(5);
        var white = Enumerable.Range(0, Rate).Select(_ => (float)(rng.NextDouble() * 0.02 - 0.01)).ToArray();
        Assert.InRange(Ratio(white), 0.2f, 0.5f);
    }

    /// <summary>Sound anywhere in the frame counts, not just in its newest part; frames with nothing new keep the last level.</summary>
    [Theory]
    [InlineData(735, 0, 735)]      // a whole frame of tone
    [InlineData(735, 0, 400)]      // the tone in the older part only
    [InlineData(735, 500, 735)]    // the newest part only
    [InlineData(1470, 0, 300)]     // two frames' samples at once (a late device): the whole span is one frame's level
    public void The_level_is_the_mean_over_every_sample_of_the_frame(int length, int from, int to)
    {
        var warm = new float[Rate / 2];
        var level = new SpeechLevel(Rate);
        level.Measure(warm);
        var x = new float[length];
        var tone = Tone(1000, 0.3f, 1);
        for (int i = from; i < to; i++) x[i] = tone[i];
        float v = level.Measure(x);
        float expected = 0.3f * 2 / MathF.PI * (to - from) / length;
        Assert.InRange(v, expected * 0.85f, expected * 1.1f);
        Assert.Equal(v, level.Measure(ReadOnlySpan<float>.Empty));
        Assert.Equal(v, level.Value);
    }

    /// <summary>
    /// Frames of uneven length (a slow frame, a fast one, a hitch of a tenth of a second): the recording delivers
    /// every sample at the pace of the clock and the round measures every one of them, once.
    /// </summary>
    [Fact]
    public void Every_captured_sample_is_measured_once_whatever_the_frame_times()
    {
        var x = VoiceFixtures.Noise(4, 0.01f, seed: 9);
        var lab = new RunnerLab(micName: "file").Settle();
        lab.Runner.steadyRunning = true;
        var mic = lab.T.World.Microphone;
        mic.Source = new WavFileMicrophone(VoiceSet.Data(x));
        lab.Step();
        long written0 = mic.SamplesWritten, measured0 = lab.Runner.samplesMeasured;
        double[] steps = { 1 / 60.0, 1 / 144.0, 1 / 30.0, 0.1, 1 / 60.0, 0.004 };
        double seconds = 0;
        for (int i = 0; i < 120; i++)
        {
            double dt = steps[i % steps.Length];
            lab.T.World.Step(dt);
            seconds += dt;
        }
        long written = mic.SamplesWritten - written0, measured = lab.Runner.samplesMeasured - measured0;
        Assert.Equal(written, measured);
        Assert.InRange(written, (long)(seconds * Rate) - 2, (long)(seconds * Rate) + 2);
    }

    /// <summary>The frame's loudest 256 samples, counted back from its newest: a sound late in the frame at its own level.</summary>
    [Theory]
    [InlineData(735, 0, 735, 1f)]
    [InlineData(735, 479, 735, 1f)]     // the newest block only
    [InlineData(735, 600, 735, 0.53f)]  // half of it
    [InlineData(735, 0, 223, 0f)]       // the part before the first whole block counts in the mean only
    [InlineData(200, 0, 200, 1f)]       // a frame shorter than a block is one block
    public void The_peak_is_the_loudest_block_of_the_frame(int length, int from, int to, float share)
    {
        var level = new SpeechLevel(Rate);
        level.Measure(new float[Rate / 2]);
        var x = new float[length];
        var tone = Tone(1000, 0.3f, 1);
        for (int i = from; i < to; i++) x[i] = tone[i];
        level.Measure(x);
        float tonal = 0.3f * 2 / MathF.PI;
        Assert.InRange(level.Peak, MathF.Max(level.Value, tonal * share * 0.85f), MathF.Max(level.Value * 1.001f, tonal * share * 1.1f));
    }

    /// <summary>A shout that starts in the newest 5.8 ms of a frame leaps in that frame with steady running.</summary>
    [Fact]
    public void A_shout_late_in_a_frame_leaps_in_that_frame()
    {
        var x = new float[Rate * 2];
        var tone = Tone(1000, 0.6f, 2);
        int frame = 60, start = (frame + 1) * 735 - 256;
        for (int i = start; i < x.Length; i++) x[i] = tone[i];
        var lab = new RunnerLab(micName: "file").Settle();
        lab.Runner.steadyRunning = true;
        lab.T.World.Microphone.Source = new WavFileMicrophone(VoiceSet.Data(x));
        lab.Step(frame);
        Assert.Equal(0, lab.Runner.leaps);
        lab.Step();
        Assert.Equal(1, lab.Runner.leaps);
        Assert.True(lab.Runner.loudness < SoundSC.MaxValFor(0.5f), "the frame's mean alone reached the leap threshold");
        Assert.Equal(lab.Runner.leapLoudness * SoundSC.LeapFactor, lab.Body.velocity.Y, 3);
        Assert.True(lab.Runner.leapLoudness > lab.Runner.loudness * 2);
    }

    [Fact]
    public void Samples_that_are_not_numbers_read_as_silence_and_reset_forgets_the_level()
    {
        var level = new SpeechLevel(Rate);
        var x = Tone(1000, 0.3f, 0.1);
        x[10] = float.NaN;
        x[20] = float.PositiveInfinity;
        float v = level.Measure(x);
        Assert.True(float.IsFinite(v) && v > 0.1f, v.ToString());
        level.Reset();
        Assert.Equal(0f, level.Value);
        Assert.Equal(0f, level.Measure(new float[735]));
    }

    /// <summary>
    /// In a round with steady running, every sample that arrived since the last frame is measured: a sound in the
    /// older part of each frame, which the newest 256 samples never see, runs the runner; without steady running the
    /// round measures the newest 256 samples, as its band table says, and it stands.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_round_with_steady_running_hears_the_whole_frame(bool steady, bool runs)
    {
        // Syllables of a 1 kHz tone in the first 400 samples of every frame (8 frames on, 4 off), the rest silent;
        // loud enough to run at the slider's top (above 3), too quiet to leap even in its loudest part (below 8).
        var x = new float[Rate * 3];
        var tone = Tone(1000, 0.1f, 3);
        for (int f = 0; (f + 1) * 735 <= x.Length; f++)
            if (f % 12 < 8)
                for (int i = 0; i < 400; i++) x[f * 735 + i] = tone[f * 735 + i];
        var lab = new RunnerLab(micName: "file").Settle();
        lab.Runner.steadyRunning = steady;
        lab.Slider.value = 1f;
        var mic = new WavFileMicrophone(VoiceSet.Data(x));
        lab.T.World.Microphone.Source = mic;
        int before = lab.Runner.runFrames;
        lab.Step(150);
        Assert.Equal(runs, lab.Runner.runFrames - before > 100);
        if (!steady) Assert.Equal(0, lab.Runner.runFrames - before);
        Assert.Equal(0, lab.Runner.leaps);
    }
}
