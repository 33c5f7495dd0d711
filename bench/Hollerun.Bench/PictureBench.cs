using System.Diagnostics;

/// <summary>
/// Every picture the game ships, decoded and premultiplied as a host that draws does it (<see cref="Texture2D.Prepare"/>),
/// against the earlier way (StbImageSharp and a byte-by-byte premultiplication in place), both in one run, files
/// already in memory. Per full pass: time and bytes allocated on one thread, then the same with every picture on the
/// thread pool (wall time, processor time of the process, bytes allocated by all threads). Last, the first pass of a
/// fresh process, as at start-up, each way in processes of its own. Those depend on how the code was compiled: run the
/// published build for the figures of the game (<c>dotnet publish bench/Hollerun.Bench -c Release -r linux-x64
/// --self-contained -p:PublishReadyToRun=true -o DIR</c>, then <c>DIR/Hollerun.Bench pictures</c>).
/// </summary>
static class PictureBench
{
    private static byte[][] Files(string root) =>
        Directory.GetFiles(root, "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();

    public static void Run(int passes)
    {
        var root = FindAssets();
        var files = Files(root);
        long pixels = 0;
        foreach (var f in files)
        {
            var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(f))!.Value;
            pixels += (long)info.Width * info.Height;
        }
        Console.WriteLine($"picture bench: {files.Length} PNG files from {root}, {files.Sum(f => (long)f.Length) / 1024} KiB, {pixels / 1e6:F2} Mpixels; {passes} passes after 3 discarded");
        var ways = new (string name, Func<byte[], byte[]?> decode)[]
        {
            ("before: StbImageSharp + premultiply", Before),
            ("now: Texture2D.Prepare", Now),
            ("before, straight only", data => StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data),
            ("now, straight only (Pixels)", data => Texture2D.Deferred("bench", data, () => data, 8192)!.Pixels),
        };
        // The same pixels both ways, or the figures mean nothing.
        foreach (var f in files)
            if (!Before(f)!.AsSpan().SequenceEqual(Now(f))) throw new InvalidOperationException("the two ways disagree");
        foreach (var (name, decode) in ways)
        {
            for (int i = 0; i < 3; i++) foreach (var f in files) decode(f);
            var ms = new List<double>();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            for (int p = 0; p < passes; p++)
            {
                long t0 = Stopwatch.GetTimestamp();
                foreach (var f in files) decode(f);
                ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            bytes = (GC.GetAllocatedBytesForCurrentThread() - bytes) / passes;
            Console.WriteLine($"  one thread   {name,-38} median_ms={Median(ms),8:F2} min_ms={ms.Min(),8:F2} bytes_per_pass={bytes,12:N0}");
        }
        foreach (var (name, decode) in ways.Take(2))
        {
            var wall = new List<double>();
            var cpu = new List<double>();
            long bytes = GC.GetTotalAllocatedBytes(precise: true);
            for (int p = 0; p < passes; p++)
            {
                var proc = Process.GetCurrentProcess();
                var c0 = proc.TotalProcessorTime;
                long t0 = Stopwatch.GetTimestamp();
                Parallel.ForEach(files, f => decode(f));
                wall.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                proc.Refresh();
                cpu.Add((proc.TotalProcessorTime - c0).TotalMilliseconds);
            }
            bytes = (GC.GetTotalAllocatedBytes(precise: true) - bytes) / passes;
            Console.WriteLine($"  thread pool  {name,-38} median_wall_ms={Median(wall),7:F2} median_cpu_ms={Median(cpu),7:F1} bytes_per_pass={bytes,12:N0}");
        }
        const int starts = 7;
        foreach (var parallel in new[] { false, true })
        {
            var runs = new Dictionary<string, List<(double wall, double cpu)>> { ["before"] = new(), ["now"] = new() };
            for (int i = 0; i < starts; i++)
                foreach (var way in runs.Keys) runs[way].Add(ColdChild(way, parallel));
            foreach (var (way, list) in runs)
                Console.WriteLine($"  first pass of a fresh process, {(parallel ? "thread pool" : "one thread ")} {way,-7} median_wall_ms={Median(list.Select(r => r.wall).ToList()),7:F2} median_cpu_ms={Median(list.Select(r => r.cpu).ToList()),7:F1}  ({starts} processes each)");
        }
    }

    /// <summary>In a process of its own: one pass of one way, as the first thing the process decodes.</summary>
    public static void Cold(string way, bool parallel)
    {
        var files = Files(FindAssets());
        Func<byte[], byte[]?> decode = way == "before" ? Before : Now;
        var proc = Process.GetCurrentProcess();
        var c0 = proc.TotalProcessorTime;
        long t0 = Stopwatch.GetTimestamp();
        if (parallel) Parallel.ForEach(files, f => decode(f));
        else foreach (var f in files) decode(f);
        double wall = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        proc.Refresh();
        Console.WriteLine(FormattableString.Invariant($"{wall} {(proc.TotalProcessorTime - c0).TotalMilliseconds}"));
    }

    private static (double wall, double cpu) ColdChild(string way, bool parallel)
    {
        var exe = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started as "dotnet Hollerun.Bench.dll": the child needs the assembly too.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(PictureBench).Assembly.Location);
        psi.ArgumentList.Add("pictures-cold");
        psi.ArgumentList.Add(way);
        psi.ArgumentList.Add(parallel ? "pool" : "one");
        using var p = Process.Start(psi)!;
        var line = p.StandardOutput.ReadToEnd().Trim().Split('\n')[^1].Split(' ');
        p.WaitForExit();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return (double.Parse(line[0], inv), double.Parse(line[1], inv));
    }

    /// <summary>What a prepared picture cost before the quick decoder: the size from the header, StbImageSharp, premultiplied in place.</summary>
    private static byte[]? Before(byte[] data)
    {
        var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(data));
        if (info is null) return null;
        var px = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data;
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            px[i] = (byte)((px[i] * a + 127) / 255);
            px[i + 1] = (byte)((px[i + 1] * a + 127) / 255);
            px[i + 2] = (byte)((px[i + 2] * a + 127) / 255);
        }
        return px;
    }

    private static byte[] Now(byte[] data)
    {
        var tex = Texture2D.Deferred("bench", data, () => data, 8192)!;
        tex.Prepare();
        return tex.PremultipliedPixels();
    }

    private static double Median(IEnumerable<double> xs)
    {
        var s = xs.Order().ToArray();
        return s[s.Length / 2];
    }

    /// <summary>The repository's asset folder above the program, or the copy beside a published program.</summary>
    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "src", "Hollerun", "Assets");
            if (Directory.Exists(p)) return p;
        }
        var beside = Path.Combine(AppContext.BaseDirectory, "Assets");
        if (Directory.Exists(beside)) return beside;
        throw new DirectoryNotFoundException("src/Hollerun/Assets");
    }
}
