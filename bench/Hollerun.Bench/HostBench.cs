using System.Diagnostics;
using System.Text.Json;
using Hollerun;
using Hollerun.PhoneHost;

/// <summary>
/// The menu of a returning player, idle, without a host and with a host file running (banner shown, every network
/// loaded): time and bytes per frame, fresh worlds one after the other, repeated to see the noise.
/// </summary>
static class HostBench
{
    public static void Run(string? hostFile, int frames, int repeats)
    {
        hostFile ??= FindSample();
        Console.WriteLine($"host bench: {frames} frames a run after a 600-frame warm-up, {repeats} runs each after one discarded, host file {hostFile}");
        // One run of each first, discarded: the code is compiled and tiered before anything counts.
        Measure(null, frames);
        Measure(hostFile, frames);
        var plain = new List<(double ms, double bytes)>();
        var hosted = new List<(double ms, double bytes)>();
        for (int r = 0; r < repeats; r++)
        {
            plain.Add(Measure(null, frames));
            hosted.Add(Measure(hostFile, frames));
        }
        static double Median(IEnumerable<double> xs) { var s = xs.Order().ToArray(); return s[s.Length / 2]; }
        double pm = Median(plain.Select(p => p.ms)), hm = Median(hosted.Select(p => p.ms));
        Console.WriteLine($"  no host:   median mean_ms={pm:F5}  runs: {string.Join(" ", plain.Select(p => p.ms.ToString("F5")))}  bytes_per_frame: {string.Join(" ", plain.Select(p => p.bytes.ToString("F2")))}");
        Console.WriteLine($"  with host: median mean_ms={hm:F5}  runs: {string.Join(" ", hosted.Select(p => p.ms.ToString("F5")))}  bytes_per_frame: {string.Join(" ", hosted.Select(p => p.bytes.ToString("F2")))}");
        Console.WriteLine($"  ratio with/without: {hm / pm:F3}");
    }

    private static (double ms, double bytes) Measure(string? hostFile, int frames)
    {
        var dataDir = Directory.CreateTempSubdirectory("hollerun-bench-").FullName;
        var w = BenchWorlds.ReturningPlayer(dataDir);
        SimulatedPhone? phone = null;
        if (hostFile is not null) phone = PhoneHostSetup.Install(w, HostFile.Load(hostFile), hostFile, dataDir, 1);
        else PhoneHostSetup.InstallDesktop(w);
        w.LoadSceneNow("MainMenu");
        // Warm-up: the parameters arrive, the networks load and the banner is shown.
        for (int i = 0; i < 600; i++) w.Step(1.0 / 60.0);
        if (phone is not null && Hollerun.Ads.AdSdk.Instance!.currentBanner is null) throw new InvalidOperationException("no banner after the warm-up");
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) w.Step(1.0 / 60.0);
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        w.Shutdown();
        phone?.Dispose();
        Directory.Delete(dataDir, true);
        return (ms / frames, (double)bytes / frames);
    }

    private static string FindSample()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "samples", "host", "ads.json");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("samples/host/ads.json");
    }
}
