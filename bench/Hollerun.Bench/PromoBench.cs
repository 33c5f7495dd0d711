/*
 * Times the menu scene frame by frame while a network request is pending, with each hosted run
 * followed by a run without a host. Run goes through Measure, which paces frames in real time and
 * so covers the wait, the answer and the work after it; Waiting goes through WaitRun, which steps
 * unpaced and looks only at the wait. Both build a fresh world and temporary folder per run, and
 * InstallHost chooses the host by whether a server is passed. One SlowServer serves all runs of a
 * call and its counters are not reset, so each run notes their values at its start and compares
 * against those.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Hollerun;
using Hollerun.PhoneHost;

/// <summary>
/// The menu of a returning player at 60 frames a second of real time, without a host and with the network "own"
/// against a configuration server that answers every request after 5 seconds (the sample catalogue and pictures).
/// For each host run: the slowest update while the catalogue request is outstanding (the game only waits), and the
/// slowest while any request is outstanding (this also holds the frames that take the catalogue in and store the
/// pictures). The run without a host that follows is measured over the same frames.
/// </summary>
static class PromoBench
{
    /// <summary>
    /// In seconds of real time, so a paced run spends about 5 x 60 = 300 frames waiting for one
    /// answer and has to last well beyond that to show the frames after it.
    /// </summary>
    private const double Delay = 5.0;

    /// <summary>
    /// Hosted and plain runs alternate, so a slow drift of the machine touches both lists, and run
    /// r of one list belongs to run r of the other.
    /// </summary>
    public static void Run(double seconds, int repeats)
    {
        using var server = new SlowServer(FindSamples(), Delay);
        Console.WriteLine($"promo bench: {seconds:0} s a run at 60 frames a second, {repeats} runs each after one discarded, server answers after {Delay:0} s");
        var warm = Measure(server, seconds);
        // The result is dropped; the call only gets the path without a host compiled before the
        // counted runs.
        Measure(null, seconds);
        var hosted = new List<Sample>();
        var plain = new List<Sample>();
        for (int r = 0; r < repeats; r++)
        {
            hosted.Add(Measure(server, seconds));
            plain.Add(Measure(null, seconds));
        }
        // Takes the element at half the length without averaging: index 2 of 5 values is the true
        // middle, index 2 of 4 is the upper of the two middle ones.
        static double Median(IEnumerable<double> xs) { var s = xs.Order().ToArray(); return s[s.Length / 2]; }
        // With paired given, pick is not called and may be null; each run is then evaluated
        // together with the hosted run of the same index.
        void Row(string what, Func<Sample, double> pick, List<Sample> runs, Func<Sample, Sample, double>? paired = null)
        {
            var values = paired is null ? runs.Select(pick).ToList() : runs.Select((x, i) => paired(x, hosted[i])).ToList();
            Console.WriteLine($"  {what,-62} median {Median(values):F3} ms; runs: {string.Join(" ", values.Select(v => v.ToString("F3")))}");
        }
        // The frame numbers printed next come from the first counted run only; the other runs have
        // their own ranges.
        var first = hosted[0];
        Console.WriteLine($"  catalogue request outstanding during frames {first.WaitFrom}-{first.WaitTo}; any request outstanding during {first.AnyFrames} frames; answers: {first.Answered}");
        Row("with host, slowest while the catalogue request is outstanding", h => h.Max(h.WaitFrom, h.WaitTo), hosted);
        // A plain run has no request and so no range of its own; it borrows the range of its
        // hosted partner, which fits because both runs have the same number of frames.
        Row("no host, slowest over the same frames", null!, plain, (p, h) => p.Max(h.WaitFrom, h.WaitTo));
        Row("with host, slowest while any request is outstanding", h => h.MaxOutstanding, hosted);
        // Frames 0 to 59 are the first second and are left out, which keeps the loading of the
        // scene from deciding the maximum.
        Row("with host, slowest after the first second", h => h.Max(60, h.Ms.Length - 1), hosted);
        Row("no host, slowest after the first second", p => p.Max(60, p.Ms.Length - 1), plain);
        Console.WriteLine($"  mean update: no host {Median(plain.Select(p => p.Ms.Average())):F4} ms, with host {Median(hosted.Select(p => p.Ms.Average())):F4} ms");
        // The index is attached before the filter, so the printed frame numbers count from the
        // start of the run and not from frame 60.
        Console.WriteLine("  first host run, slowest frames: " + string.Join(", ", warm.Ms.Select((m, i) => (m, i)).Where(x => x.i >= 60).OrderByDescending(x => x.m).Take(5).Select(x => $"frame {x.i} {x.m:F2} ms")));
        int worst = Array.IndexOf(warm.Ms, warm.Max(60, warm.Ms.Length - 1));
        Console.WriteLine($"  first host run of the process (code compiled on first use, discarded above): slowest while the catalogue request is outstanding " +
                          $"{warm.Max(warm.WaitFrom, warm.WaitTo):F3} ms, slowest after the first second {warm.Ms[worst]:F3} ms at frame {worst}");
    }

    /// <summary>
    /// The waiting itself, unpaced: the catalogue request is sent to a server that does not answer within the run,
    /// then 100 000 frames are stepped as fast as they go; the same frames without a host.
    /// </summary>
    public static void Waiting(int frames, int repeats)
    {
        // An hour's delay keeps the requests unanswered while the frames are timed, so no
        // catalogue work gets into the figures.
        using var server = new SlowServer(FindSamples(), 3600);
        Console.WriteLine($"promo bench, waiting: {frames} frames a run as fast as they go while the catalogue request is outstanding, {repeats} runs each after one discarded");
        WaitRun(server, frames);
        WaitRun(null, frames);
        var hosted = new List<(double mean, double p999, double max)>();
        var plain = new List<(double mean, double p999, double max)>();
        var hostedBytes = new List<(double bytes, int collections)>();
        var plainBytes = new List<(double bytes, int collections)>();
        for (int r = 0; r < repeats; r++)
        {
            hosted.Add(WaitRun(server, frames));
            // Must be read before the next WaitRun, which overwrites both fields.
            hostedBytes.Add((lastBytes, lastCollections));
            plain.Add(WaitRun(null, frames));
            plainBytes.Add((lastBytes, lastCollections));
        }
        static double Median(IEnumerable<double> xs) { var s = xs.Order().ToArray(); return s[s.Length / 2]; }
        foreach (var (name, list) in new[] { ("no host", plain), ("with host, request outstanding", hosted) })
            Console.WriteLine($"  {name,-32} median of: mean {Median(list.Select(x => x.mean)):F5} ms, 99.9th percentile {Median(list.Select(x => x.p999)):F4} ms, slowest {Median(list.Select(x => x.max)):F4} ms" +
                              $"  (slowest per run: {string.Join(" ", list.Select(x => x.max.ToString("F3")))})");
        Console.WriteLine($"  main-thread bytes a frame, largest over the runs: no host {plainBytes.Max(b => b.bytes):F2}, with host {hostedBytes.Max(b => b.bytes):F2}; " +
                          $"collections during the runs: no host {plainBytes.Sum(b => b.collections)}, with host {hostedBytes.Sum(b => b.collections)}");
    }

    /// <summary>
    /// Second result of WaitRun beside its return value: main-thread bytes per frame and the
    /// collections of the latest run.
    /// </summary>
    private static double lastBytes;
    private static int lastCollections;

    /// <summary>The phone host with only the "own" network and the slow server as configuration server; none without a server.</summary>
    private static SimulatedPhone? InstallHost(World w, SlowServer? server, string dataDir)
    {
        if (server is null)
        {
            PhoneHostSetup.InstallDesktop(w);
            return null;
        }
        // The server's address is only known once it listens, so the host file is put together
        // here for each run.
        var json = "{\"params\":{\"ad_provider\":\"own=1\",\"ad_opts\":\"banner_on=0;full_on=1\",\"full_opts\":\"own_f=100\"}," +
                   "\"config_server\":\"" + server.Base + "\"}";
        return PhoneHostSetup.Install(w, HostFile.Parse(json), null, dataDir, 1);
    }

    private static (double mean, double p999, double max) WaitRun(SlowServer? server, int frames)
    {
        var dataDir = Directory.CreateTempSubdirectory("hollerun-bench-").FullName;
        var w = BenchWorlds.ReturningPlayer(dataDir);
        // Earlier runs have already raised the counter, so only a rise above this value shows that
        // this run's request arrived.
        int seen0 = server?.Seen ?? 0;
        var phone = InstallHost(w, server, dataDir);
        w.LoadSceneNow("MainMenu");
        // The same start for both: three seconds of game time (the request goes out after two), then the server has it.
        for (int i = 0; i < 180; i++) w.Step(1.0 / 60.0);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The short sleep gives the request real time to travel while the game keeps stepping.
        // After ten seconds the loop gives up, and the check below stops the bench rather than
        // time frames with nothing outstanding.
        while (server is not null && server.Seen == seen0 && DateTime.UtcNow < deadline) { w.Step(1.0 / 60.0); Thread.Sleep(1); }
        if (server is not null && server.Seen == seen0) throw new InvalidOperationException("the catalogue request never reached the server");
        var ms = new double[frames];
        // Read after the result array is allocated, so that array is not counted. The byte count
        // covers this thread only, while the collection count is for the whole process, server
        // tasks included.
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        int g0 = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            w.Step(1.0 / 60.0);
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        lastBytes = (double)(GC.GetAllocatedBytesForCurrentThread() - b0) / frames;
        lastCollections = GC.CollectionCount(0) - g0;
        // The world and the phone host go first because both were given the folder that is deleted
        // last. A folder that cannot be removed is left behind without failing the run.
        w.Shutdown();
        phone?.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        var sorted = ms.Order().ToArray();
        // For 100 000 frames the index is 99 900, which leaves 99 slower frames above it. With
        // 1000 frames or fewer it is the last element, so the percentile equals the maximum.
        return (ms.Average(), sorted[(int)(frames * 0.999)], sorted[^1]);
    }

    /// <summary>
    /// WaitFrom and WaitTo are inclusive frame indices, both -1 when no wait was seen. AnyFrames
    /// and MaxOutstanding leave out the first 60 frames; the wait range does not.
    /// </summary>
    private sealed record Sample(double[] Ms, int WaitFrom, int WaitTo, int AnyFrames, double MaxOutstanding, int Answered)
    {
        /// <summary>
        /// Both ends are inclusive, hence the + 1 on the exclusive range end: 120 to 419 covers 300
        /// frames. An unset or empty range gives 0 instead of an exception from Max.
        /// </summary>
        public double Max(int from, int to) => from < 0 || to < from ? 0 : Ms[from..(to + 1)].Max();
    }

    private static Sample Measure(SlowServer? server, double seconds)
    {
        var dataDir = Directory.CreateTempSubdirectory("hollerun-bench-").FullName;
        var w = BenchWorlds.ReturningPlayer(dataDir);
        int answered0 = server?.Answered ?? 0, seen0 = server?.Seen ?? 0;
        var phone = InstallHost(w, server, dataDir);
        w.LoadSceneNow("MainMenu");

        const double dt = 1.0 / 60.0;
        int frames = (int)(seconds * 60);
        var ms = new double[frames];
        int waitFrom = -1, waitTo = -1, any = 0;
        double maxOut = 0;
        // Runs through the whole loop, so beats are counted from the start and a late frame
        // shortens the next pause instead of shifting all later ones. Frame 59, for example, ends
        // at 1000 ms. Sleeping stops 1.5 ms early because it is coarse, and spinning covers the
        // rest.
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            // The state at the start of the frame: a request the server has and has not answered yet.
            bool outstanding = server is not null && server.InFlight > 0;
            // True from the first request seen in this run until any answer is counted. As it is
            // read before the step, a frame during which the answer comes in still belongs to the
            // wait.
            bool catalogueWait = server is not null && server.Seen > seen0 && server.Answered == answered0;
            long t0 = Stopwatch.GetTimestamp();
            w.Step(dt);
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (catalogueWait)
            {
                if (waitFrom < 0) waitFrom = i;
                waitTo = i;
            }
            if (outstanding && i >= 60)
            {
                any++;
                maxOut = Math.Max(maxOut, ms[i]);
            }
            // The next frame starts on the 60 Hz beat, as on a phone's display.
            double next = (i + 1) * dt * 1000;
            while (clock.Elapsed.TotalMilliseconds < next - 1.5) Thread.Sleep(1);
            while (clock.Elapsed.TotalMilliseconds < next) Thread.SpinWait(50);
        }
        w.Shutdown();
        phone?.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return new Sample(ms, waitFrom, waitTo, any, maxOut, (server?.Answered ?? 0) - answered0);
    }

    /// <summary>
    /// Climbs from the folder of the binaries towards the root and takes the nearest match, so the
    /// bench does not depend on the working directory.
    /// </summary>
    private static string FindSamples()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "samples", "promo");
            if (Directory.Exists(p)) return p;
        }
        throw new DirectoryNotFoundException("samples/promo");
    }

    /// <summary>Serves a folder on the loopback address, every answer after a delay; counts requests in flight.</summary>
    private sealed class SlowServer : IDisposable
    {
        private readonly HttpListener listener;
        private readonly string root;
        private readonly double delay;
        /// <summary>
        /// Changed by the server's tasks and read by the bench thread, hence Interlocked and
        /// Volatile. The last two only grow; inFlight rises and falls.
        /// </summary>
        private int inFlight, answered, seen;

        public SlowServer(string root, double delay)
        {
            this.root = root;
            this.delay = delay;
            (listener, Base) = Hollerun.TestSupport.Loopback.Listen();
            // Started only after the listener is assigned, since Serve reads it at once.
            _ = Task.Run(Serve);
        }

        public string Base { get; }
        public int InFlight => Volatile.Read(ref inFlight);
        public int Answered => Volatile.Read(ref answered);
        public int Seen => Volatile.Read(ref seen);

        private async Task Serve()
        {
            while (listener.IsListening && await Hollerun.TestSupport.Loopback.NextAsync(listener) is { } ctx)
            {
                // Counted before the answering task starts, so a request shows as outstanding from
                // the moment it is taken in.
                Interlocked.Increment(ref inFlight);
                Interlocked.Increment(ref seen);
                // Each request waits in its own task and the loop goes on accepting: three
                // requests arriving together are all answered after one delay, not after three.
                _ = Task.Run(async () =>
                {
                    try
                    {
                        await Task.Delay(TimeSpan.FromSeconds(delay));
                        // Without the trim the leading slash would make the path rooted, and
                        // Path.Combine would drop the root folder.
                        var file = Path.Combine(root, ctx.Request.Url!.AbsolutePath.TrimStart('/'));
                        var body = File.Exists(file) ? await File.ReadAllBytesAsync(file) : Array.Empty<byte>();
                        // An empty file has no body either and is answered with 404 like a missing
                        // one.
                        ctx.Response.StatusCode = body.Length > 0 ? 200 : 404;
                        await ctx.Response.OutputStream.WriteAsync(body);
                        ctx.Response.Close();
                    }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException or IOException) { }
                    finally
                    {
                        // In the finally block, so a request whose answer could not be sent counts
                        // as answered too and does not stay in flight.
                        Interlocked.Increment(ref answered);
                        Interlocked.Decrement(ref inFlight);
                    }
                });
            }
        }

        public void Dispose()
        {
            // Answers still being delayed are not cancelled; they run on background threads and do
            // not keep the process alive.
            try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
        }
    }
}
