/*
 * Times how long menu frames take while a large promotion catalogue is taken over. Run writes the
 * generated catalogue into a temporary folder, calls Measure once for a discarded warm-up and then
 * once per repeat, prints medians and removes the folder. Measure builds a new world each time,
 * fills the picture cache, times idle frames as a floor, then starts the fetch and steps until an
 * icon can be had. The runs share the one folder, so pictures cached by one are still there for
 * the next.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Hollerun;
using Hollerun.CrossPromo;
using Hollerun.PhoneHost;

/// <summary>
/// The largest catalogue the game reads (32 icons, 32 apps of 16 portrait and 16 landscape pictures, padded to just
/// under 256 KiB) with every picture already in the cache, as on a second launch: the menu of a returning player with
/// the phone host fetches it from a file: address, reads it on a worker and takes it over in one frame. Each run
/// measures the menu's frames before the fetch (the floor) and every frame from the fetch to the gift icon.
/// </summary>
static class CatalogueBench
{
    /// <summary>
    /// Pictures counts one orientation, so an app names 2 × 16 = 32 pictures and the catalogue 32 ×
    /// 32 = 1024. Raising any of these lengthens the document as well.
    /// </summary>
    public const int Icons = 32, Apps = 32, Pictures = 16;

    /// <summary>
    /// Needs at least one repeat, since the medians below index into the list of runs.
    /// </summary>
    public static void Run(int repeats)
    {
        var dataDir = Directory.CreateTempSubdirectory("hollerun-catalogue-").FullName;
        try
        {
            var conf = Path.Combine(dataDir, "remote_config", "conf", "big.conf");
            Directory.CreateDirectory(Path.GetDirectoryName(conf)!);
            var text = Catalogue();
            File.WriteAllText(conf, text);
            Console.WriteLine($"catalogue bench: {Encoding.UTF8.GetByteCount(text)} bytes, {Icons} icons, {Apps} apps of {Pictures}+{Pictures} pictures, all cached; " +
                              $"{repeats} runs after one discarded");
            var runs = new List<(double floorMedian, double floorMax, double slowest, int frames, double parseMs)>();
            var first = Measure(dataDir, conf, text);
            for (int r = 0; r < repeats; r++) runs.Add(Measure(dataDir, conf, text));
            // Takes the upper middle for an even count: of four values, index 2, the third
            // smallest.
            static double Median(IEnumerable<double> xs) { var s = xs.Order().ToArray(); return s[s.Length / 2]; }
            Console.WriteLine($"  menu frame before the fetch (floor): median {Median(runs.Select(x => x.floorMedian)):F3} ms, slowest {Median(runs.Select(x => x.floorMax)):F3} ms");
            Console.WriteLine($"  slowest frame from the fetch to the gift icon (the take-over): median {Median(runs.Select(x => x.slowest)):F3} ms; " +
                              $"runs: {string.Join(" ", runs.Select(x => x.slowest.ToString("F3")))}");
            // The ratio is taken within each run and the median after that, so it can differ from
            // the quotient of the two medians printed above.
            Console.WriteLine($"  ratio slowest fetch frame / median floor frame: {Median(runs.Select(x => x.slowest / x.floorMedian)):F1}");
            Console.WriteLine($"  frames from the fetch to the gift icon: {string.Join(" ", runs.Select(x => x.frames))}");
            Console.WriteLine($"  first run of the process (code compiled on first use, discarded above): slowest fetch frame {first.slowest:F3} ms");
            Console.WriteLine($"  reading the document (the worker's part, on this thread for the figure): median {Median(runs.Select(x => x.parseMs)):F3} ms");
        }
        finally
        {
            // A folder that can't be deleted is left behind, so that an IOException here does not
            // replace an exception already on its way out of the try block.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private static (double floorMedian, double floorMax, double slowest, int frames, double parseMs) Measure(string dataDir, string conf, string text)
    {
        var w = BenchWorlds.ReturningPlayer(dataDir);
        // The closing slash makes this the address of a folder, so relative paths resolve inside
        // dataDir and not beside it.
        var server = new Uri(dataDir + "/").AbsoluteUri;
        var phone = PhoneHostSetup.Install(w, HostFile.Parse("{\"params\":{},\"config_server\":\"" + server + "\"}"), null, dataDir, 1);
        // Must come before Init below, or the fetch would meet pictures that are not in the cache
        // yet.
        CacheEverything(text);
        w.LoadSceneNow("MainMenu");
        const double dt = 1.0 / 60.0;
        // Two simulated seconds (120 steps of 1/60 s) let the menu settle untimed; the next 120
        // steps are the floor.
        for (int i = 0; i < 120; i++) w.Step(dt);
        var floor = new double[120];
        for (int i = 0; i < floor.Length; i++) floor[i] = Timed(w, dt);

        SelfAd.Instance!.Init(new Uri(conf).AbsoluteUri);
        var gift = w.FindObjectOfType<UIGiftIcon>()!;
        double slowest = 0;
        int frames = 0;
        // Real time, not simulated: the worker runs beside the stepped frames, so a count of steps
        // would not bound the wait.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Without "own" among the providers the gift icon is not asked for: the question it asks is asked here.
        while (!(SelfAd.Instance.IsShowAd() && SelfAd.Instance.GetRandomIcon() is not null))
        {
            if (DateTime.UtcNow > deadline) throw new InvalidOperationException("the catalogue was never taken over");
            // The loop tests its condition after the step, so the frame that makes the icon
            // available is itself in the maximum.
            slowest = Math.Max(slowest, Timed(w, dt));
            frames++;
            // Leaves the worker time to get on and stays outside the timed span; the frame count
            // therefore depends on the machine, while the slowest frame excludes the pause.
            Thread.Sleep(1);
        }
        _ = gift;
        long t0 = Stopwatch.GetTimestamp();
        // Reads the string already in memory, so the figure leaves out fetching the file.
        _ = SelfAd.JsonSelfAd.Read(text, out _);
        double parse = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        w.Shutdown();
        phone.Dispose();
        var sorted = floor.Order().ToArray();
        // The median is sorted[60] of 120 and the maximum the last element.
        return (sorted[sorted.Length / 2], sorted[^1], slowest, frames, parse);
    }

    private static double Timed(World w, double dt)
    {
        long t0 = Stopwatch.GetTimestamp();
        w.Step(dt);
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private static string Catalogue()
    {
        // Only even icons carry an app id as third field: "icon_02.png,1,com.example.app02" but
        // "icon_03.png,1".
        var icons = Enumerable.Range(0, Icons).Select(i => "icon_" + i.ToString("00") + ".png,1" + (i % 2 == 0 ? ",com.example.app" + i.ToString("00") : "")).ToList();
        // The padding makes up most of the document: 32 × 6400 = 204,800 bytes.
        var pad = new string('x', 6400);
        var apps = Enumerable.Range(0, Apps).Select(a => new Dictionary<string, object>
        {
            ["id"] = "com.example.app" + a.ToString("00"),
            ["url"] = "market://details?id=com.example.app" + a.ToString("00"),
            ["priority"] = 1 + a % 5,
            ["title"] = "App " + a,
            ["desc"] = pad,
            ["portrait_pic"] = Enumerable.Range(0, Pictures).Select(p => "app" + a.ToString("00") + "_p" + p.ToString("00") + ".jpg,1").ToList(),
            ["lanscape_pic"] = Enumerable.Range(0, Pictures).Select(p => "app" + a.ToString("00") + "_l" + p.ToString("00") + ".jpg,1").ToList(),
        }).ToList();
        return JsonSerializer.Serialize(new Dictionary<string, object> { ["show"] = "true", ["icon"] = icons, ["app"] = apps });
    }

    /// <summary>Puts a picture in the cache for every address the catalogue names.</summary>
    private static void CacheEverything(string text)
    {
        var samples = FindSamples();
        var icon = File.ReadAllBytes(Path.Combine(samples, "remote_config", "icon", "icon_gift.png"));
        var picture = File.ReadAllBytes(Path.Combine(samples, "remote_config", "pic", "moonhopper_p1.jpg"));
        Directory.CreateDirectory(AssetDownloader.CacheFolder);
        using var doc = JsonDocument.Parse(text);
        // The file name is the part before the first comma, so "icon_02.png,1,com.example.app02"
        // is cached under the address ending in icon_02.png.
        foreach (var i in doc.RootElement.GetProperty("icon").EnumerateArray())
            Write(SelfAdDefine.icon_url + i.GetString()!.Split(',')[0], icon);
        foreach (var app in doc.RootElement.GetProperty("app").EnumerateArray())
            foreach (var list in new[] { "portrait_pic", "lanscape_pic" })
                foreach (var p in app.GetProperty(list).EnumerateArray())
                    Write(SelfAdDefine.pic_url + p.GetString()!.Split(',')[0], picture);

        static void Write(string url, byte[] bytes)
        {
            // The cache itself gives the path for an address, so the files lie where a lookup by
            // that address expects them.
            var path = AssetDownloader.CacheFilePath(url);
            if (!File.Exists(path)) File.WriteAllBytes(path, bytes);
        }
    }

    private static string FindSamples()
    {
        // Climbs from the program's folder towards the root and takes the nearest samples/promo,
        // so the depth of the build output does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "samples", "promo");
            if (Directory.Exists(p)) return p;
        }
        throw new DirectoryNotFoundException("samples/promo");
    }
}
