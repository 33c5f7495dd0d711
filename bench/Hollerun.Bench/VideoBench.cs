using Hollerun;
using Hollerun.Ads;
using Hollerun.PhoneHost;

/// <summary>
/// The menu with the simulated phone host and both video networks: bytes and time per frame while no video plays
/// (networks started, a video ready) and while a rewarded test video is on screen; the plain menu for comparison.
/// </summary>
static class VideoBench
{
    private const string Host = """
        {
          "params": {
            "ad_provider": "vg=1;u3d=1",
            "ad_opts": "banner_on=0;full_on=0;video_on=1;rewardedvideo_on=1",
            "full_opts_extra": "times=1;full_seq=v;video_cap=2",
            "vg_ids": "vg_v=bench-vg", "u3d_ids": "u3d_v=bench-u3d", "video_opts": "vg_v=50;u3d_v=50"
          },
          "networks": { "vg": { "video_seconds": 3600 }, "u3d": { "video_seconds": 3600 } }
        }
        """;

    public static void Run(int frames)
    {
        Measure("menu, no host", host: false, play: false, frames);
        Measure("menu, video host, idle", host: true, play: false, frames);
        Measure("menu, video playing", host: true, play: true, frames);
    }

    private static void Measure(string name, bool host, bool play, int frames)
    {
        var w = new World();
        w.Log.Record = false;
        // The host clock of a headless run: the start time plus the frames played.
        var start = DateTime.Now;
        w.Application.clock = () => start.AddSeconds(w.Time.realtimeSinceStartupAsDouble);
        Runtime.Install(w);
        HollerunGame.Register(w);
        var dir = Directory.CreateTempSubdirectory("hollerun-bench-").FullName;
        SimulatedPhone? phone = null;
        if (host) phone = PhoneHostSetup.Install(w, HostFile.Parse(Host), null, dir, 1);
        w.LoadSceneNow("MainMenu");
        for (int i = 0; i < 600; i++) w.Step(1.0 / 60.0); // parameters, adapters, a ready video
        if (host && !AdSdk.Instance!.IsVideoReady()) throw new InvalidOperationException("no video ready for the bench");
        if (play)
        {
            AdSdk.Instance!.ShowRewardedVideo();
            if (!TestVideoPlayer.Of(w).IsPlaying) throw new InvalidOperationException("the bench video did not start");
        }
        for (int i = 0; i < 5000; i++) w.Step(1.0 / 60.0); // warm-up
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) w.Step(1.0 / 60.0);
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Console.WriteLine($"{name,-24} frames={frames} mean_ms={ms / frames:F5} bytes_per_frame={(double)bytes / frames:F2} time_scale={Time.timeScale}");
        phone?.Events.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
