using Hollerun.CrossPromo;
using Hollerun.PhoneHost;
using Hollerun.Tests.UI;
using Hollerun.Util;

namespace Hollerun.Tests.Promo;

/// <summary>
/// One test's cross-promotion set-up: a loopback configuration server, a data folder of its own, and a world
/// (bare, or a real scene) with the simulated phone host pointed at that server. The background work (requests,
/// picture checks, cache writes) is done in the frame that asks for it, as in a headless run, so a wait counts
/// frames and every run of a test sees the same frames; <see cref="Hold"/> keeps it back instead.
/// </summary>
internal sealed class PromoRig : IDisposable
{
    public PromoRig()
    {
        DataDir = Directory.CreateTempSubdirectory("hollerun-promo-").FullName;
        Workers.Scheduler = InFrameScheduler.Instance;
    }

    /// <summary>From now on the background work waits until the test lets it go (<see cref="HeldWorkers.RunAll"/>).</summary>
    public HeldWorkers Hold() => HeldWorkers.Install();

    public PromoServer Server { get; } = new();
    public string DataDir { get; }
    public TestWorld T { get; private set; } = null!;
    public SimulatedPhone? Phone { get; private set; }
    public World World => T.World;
    public LogHub Log => T.World.Log;

    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Hollerun.slnx"))) return dir.FullName;
            throw new InvalidOperationException("no Hollerun.slnx above " + AppContext.BaseDirectory);
        }
    }

    public static string SamplePromo => Path.Combine(RepoRoot, "samples", "promo");

    /// <summary>A host file for the rig's server: "own" as the only network, interstitials at every game over.</summary>
    public string HostJson(string providers = "own=1", string installed = "[]", string? server = null) => $$"""
        {
          "params": {
            "ad_provider": "{{providers}}",
            "ad_opts": "banner_on=0;full_on=1;video_on=0;rewardedvideo_on=0",
            "full_opts_extra": "times=1;full_seq=f;video_cap=0;video_menu=0;delay=0",
            "full_opts": "own_f=100"
          },
          "installed": {{installed}},
          "config_server": "{{server ?? Server.Base}}"
        }
        """;

    /// <summary>A world with the game registered and no scene; the server is the rig's, the host is installed when asked.</summary>
    public TestWorld Bare(string? hostJson = null, int seed = 7)
    {
        T = new TestWorld(new MemoryPreferenceBackend());
        HollerunGame.Register(T.World);
        Prepare(hostJson, seed);
        SelfAdDefine.SetServer(Server.Base);
        return T;
    }

    /// <summary>A real scene with the phone host on the rig's server (a returning player, so no tutorial).</summary>
    public TestWorld Launch(string scene = "MainMenu", string? hostJson = null, int seed = 7)
    {
        T = Screens.Launch(scene, Screens.Returning(), () => Prepare(hostJson ?? HostJson(), seed));
        return T;
    }

    private void Prepare(string? hostJson, int seed)
    {
        var world = Runtime.World;
        world.Application.persistentDataPath = DataDir;
        Utils.Seed(seed);
        Rng.Seed(seed);
        if (hostJson is not null) Phone = PhoneHostSetup.Install(world, HostFile.Parse(hostJson), null, DataDir, seed);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="seconds"/> of game time.</summary>
    public void StepUntil(Func<bool> done, string what, double seconds = 20) => T.StepUntil(done, what, TestWorld.Frames(seconds));

    /// <summary>Runs the frames of <paramref name="seconds"/> of game time; how many.</summary>
    public int StepFor(double seconds)
    {
        int frames = TestWorld.Frames(seconds);
        T.Step(frames);
        return frames;
    }

    public SelfAd Promo => SelfAd.Instance!;
    public AssetDownloader Downloader => AssetDownloader.Instance!;

    /// <summary>The downloader has nothing queued and nothing in flight.</summary>
    public bool DownloadsDone => !Downloader.IsRunning && Downloader.QueuedCount == 0;

    public string CacheDir => Path.Combine(DataDir, "cache");

    /// <summary>Every file below the data folder, relative, sorted.</summary>
    public List<string> FilesInData() => Directory.EnumerateFiles(DataDir, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(DataDir, f)).Order(StringComparer.Ordinal).ToList();

    /// <summary>Puts a picture in the cache as if an earlier run had downloaded it.</summary>
    public string CachePicture(string url, int width = 4, int height = 6)
    {
        var path = AssetDownloader.CacheFilePath(url);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Png(width, height));
        return path;
    }

    public static byte[] Png(int width, int height, byte red = 200)
    {
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = red; px[i + 1] = 90; px[i + 2] = 40; px[i + 3] = 255; }
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(px, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public void Dispose()
    {
        Server.Dispose();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
