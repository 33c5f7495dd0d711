using System.Diagnostics;

namespace Hollerun.Desktop.Host;

/// <summary>
/// HOLLERUN_STARTUP_TRACE=1: the time of each start-up and shut-down step, printed to stderr when the run ends, in
/// milliseconds since the process started (for finding where the start-up goes; off, it costs one branch a mark).
/// </summary>
public static class StartupTrace
{
    public static readonly bool On = Environment.GetEnvironmentVariable("HOLLERUN_STARTUP_TRACE") == "1";
    private static readonly List<(string Step, long At)> marks = new();
    private static readonly object gate = new();

    public static void Mark(string step)
    {
        if (!On) return;
        long now = Stopwatch.GetTimestamp();
        lock (gate) marks.Add((step, now));
    }

    public static void Print()
    {
        if (!On) return;
        long now = Stopwatch.GetTimestamp();
        // The process start, as the kernel saw it, against the same monotonic clock.
        double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        lock (gate)
            foreach (var (step, at) in marks)
                Console.Error.WriteLine($"startup {sinceStart - Stopwatch.GetElapsedTime(at, now).TotalMilliseconds,7:F1} ms  {step}");
    }
}
