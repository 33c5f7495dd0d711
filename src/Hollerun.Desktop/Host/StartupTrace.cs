using System.Diagnostics;

namespace Hollerun.Desktop.Host;

/// <summary>
/// HOLLERUN_STARTUP_TRACE=1: the time of each start-up and shut-down step, printed to stderr when the run ends, in
/// milliseconds since the process started, each with the process's resident memory, the processor time all its threads
/// had used by then and the garbage collections so far (any generation / generations 1 and 2 / generation 2) and the managed bytes allocated (for finding where the start-up goes; off, it costs one branch a mark).
/// </summary>
public static class StartupTrace
{
    public static readonly bool On = Environment.GetEnvironmentVariable("HOLLERUN_STARTUP_TRACE") == "1";
    private static readonly List<(string Step, long At, long Resident, double Cpu, string Collections)> marks = new();
    private static readonly object gate = new();

    public static void Mark(string step)
    {
        if (!On) return;
        long now = Stopwatch.GetTimestamp();
        // Read after the time, so that reading them is not counted in the step.
        long resident = Environment.WorkingSet;
        double cpu = ProcessorMilliseconds();
        string collections = GC.CollectionCount(0) + "/" + GC.CollectionCount(1) + "/" + GC.CollectionCount(2) + ", allocated " +
            (GC.GetTotalAllocatedBytes() / 1048576.0).ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " MiB";
        lock (gate) marks.Add((step, now, resident, cpu, collections));
    }

    private static double ProcessorMilliseconds()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return self.TotalProcessorTime.TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return double.NaN; }
    }

    public static void Print()
    {
        if (!On) return;
        long now = Stopwatch.GetTimestamp();
        // The process start, as the kernel saw it, against the same monotonic clock.
        double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        lock (gate)
            foreach (var (step, at, resident, cpu, collections) in marks)
                Console.Error.WriteLine($"startup {sinceStart - Stopwatch.GetElapsedTime(at, now).TotalMilliseconds,7:F1} ms  {step}  [resident {resident / 1048576.0:F1} MiB, cpu {cpu:F0} ms, collections {collections}]");
    }
}
