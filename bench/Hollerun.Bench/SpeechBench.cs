using System.Diagnostics;
using Hollerun.Voice;

/// <summary>
/// What the speech level costs a frame: <see cref="SpeechLevel.Measure"/> on a frame of 735 samples (60 frames a
/// second at 44 100 Hz) of plucked notes over a quiet room, beside a floor that reads the same samples once (their
/// plain mean absolute value), in one run, alternating; and the bytes allocated while measuring.
/// </summary>
static class SpeechBench
{
    public static void Run(int frames)
    {
        const int Rate = 44100, Frame = 735;
        var rng = new Random(1);
        var x = new float[Rate * 10];
        for (int i = 0; i < x.Length; i++)
        {
            double t = (i % (Rate / 2)) / (double)Rate;
            x[i] = (float)(0.1 * Math.Exp(-t * 3) * Math.Sin(2 * Math.PI * 220 * i / Rate) + 0.002 * (rng.NextDouble() * 2 - 1));
        }
        var level = new SpeechLevel(Rate);
        int count = x.Length / Frame;
        double sink = 0;
        for (int f = 0; f < count * 3; f++) { sink += level.Measure(x.AsSpan(f % count * Frame, Frame)); sink += Floor(x.AsSpan(f % count * Frame, Frame)); }
        var rounds = new List<(double speech, double floor)>();
        long allocated = 0;
        var sw = new Stopwatch();
        for (int r = 0; r < 9; r++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int f = 0; f < frames; f++) sink += level.Measure(x.AsSpan(f % count * Frame, Frame));
            double speech = sw.Elapsed.TotalMilliseconds * 1e6 / frames;
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            sw.Restart();
            for (int f = 0; f < frames; f++) sink += Floor(x.AsSpan(f % count * Frame, Frame));
            rounds.Add((speech, sw.Elapsed.TotalMilliseconds * 1e6 / frames));
        }
        double ms = rounds.Select(z => z.speech).Order().ElementAt(4), mf = rounds.Select(z => z.floor).Order().ElementAt(4);
        Console.WriteLine($"speech level: {ms / 1000:F1} us a frame of {Frame} samples (median of 9 x {frames}), floor (plain mean): {mf / 1000:F2} us, ratio {ms / mf:F1}; {100 * ms / 1e9 * 60:F3} % of a core at 60 frames a second; allocated {allocated} bytes; ({sink:F0})");
    }

    private static double Floor(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float v in s) sum += Math.Abs(v);
        return sum / s.Length;
    }
}
