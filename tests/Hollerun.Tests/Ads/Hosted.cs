using System.Text.Json;
using Hollerun.Ads;
using Hollerun.PhoneHost;
using Hollerun.Tests.UI;
using Hollerun.Ads.Networks;
using Hollerun.Util;

namespace Hollerun.Tests.Ads;

/// <summary>
/// The game's scenes on the headless world with the simulated phone host of a given host file, on a host clock that
/// starts at <see cref="Epoch"/> and moves with the frames and with stays in the background. As in a headless run,
/// background work (a <c>params_url</c> fetch, promotion downloads) is done in the frame that asks for it.
/// </summary>
internal sealed class Hosted : IDisposable
{
    public static readonly DateTime Epoch = new(2030, 5, 1, 12, 0, 0, DateTimeKind.Local);

    private double away;

    private Hosted(TestWorld t, SimulatedPhone phone, string dataDir)
    {
        T = t;
        Phone = phone;
        DataDir = dataDir;
    }

    public TestWorld T { get; }
    public World World => T.World;
    public SimulatedPhone Phone { get; }
    public string DataDir { get; }

    /// <summary>A host file with these parameters and network behaviours (JSON objects as C# anonymous objects).</summary>
    public static string HostJson(IDictionary<string, string> parameters, object? networks = null, double delay = 0, string share = "success") =>
        JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["params"] = parameters,
            ["params_delay"] = delay,
            ["networks"] = networks ?? new { },
            ["share"] = share,
        });

    /// <summary>Banners and interstitials of both networks, every game over, loads after 1 s.</summary>
    public static Dictionary<string, string> AllOn(string times = "1", string seq = "f") => new()
    {
        ["ad_provider"] = "admob=1;fb=1",
        ["ad_opts"] = "banner_on=1;full_on=1;video_on=0;rewardedvideo_on=0",
        ["full_opts_extra"] = "times=" + times + ";full_seq=" + seq,
        ["admob_ids"] = "admob_b=ab;admob_f=af",
        ["fb_ids"] = "fb_b=fbb;fb_f=fbf",
        ["banner_opts"] = "admob_b=70;fb_b=30",
        ["full_opts"] = "admob_f=50;fb_f=50",
    };

    /// <param name="workers">The scheduler of the background work; in the frame when not given.</param>
    public static Hosted Start(string hostJson, string scene = "MainMenu", MemoryPreferenceBackend? store = null, int seed = 7, IWorkScheduler? workers = null)
    {
        var dataDir = Directory.CreateTempSubdirectory("hollerun-host-").FullName;
        Workers.Scheduler = workers ?? InFrameScheduler.Instance;
        SimulatedPhone phone = null!;
        Hosted? host = null;
        var t = Screens.Launch(scene, store ?? Screens.Returning(), () =>
        {
            Utils.Seed(seed);
            var world = Runtime.World;
            world.Application.clock = () => Epoch.AddSeconds(world.Time.realtimeSinceStartupAsDouble + (host?.away ?? 0));
            phone = PhoneHostSetup.Install(world, HostFile.Parse(hostJson), null, dataDir, seed);
        });
        host = new Hosted(t, phone, dataDir);
        return host;
    }

    public void Step(int frames = 1) => T.Step(frames);

    public void Seconds(double s) => T.Step(Screens.Seconds(s));

    /// <summary>Runs frames until <paramref name="done"/> holds, at most <paramref name="limit"/> seconds of game time; false if it never did.</summary>
    public bool Until(Func<bool> done, double limit = 20) => T.Until(done, TestWorld.Frames(limit));

    /// <summary>
    /// A stay in the background: focus lost, pause, the host clock moves, resume, focus, as the desktop host does it
    /// (behind a full-screen ad the game is paused already; one that the resume opens keeps the focus).
    /// </summary>
    public void Background(double seconds)
    {
        bool covered = Phone.PausedByCover;
        if (!covered)
        {
            World.SendApplicationFocus(false);
            World.SendApplicationPause(true);
        }
        away += seconds;
        if (covered) return;
        World.SendApplicationPause(false);
        if (!Phone.Covered) World.SendApplicationFocus(true);
    }

    public AdSdk Sdk => AdSdk.Instance!;
    public DateTime Now => AdSdk.Now;

    public bool Shown(string name) => T.Shown(name);

    public string TextOf(string name) => T.Named(name).GetComponent<Text>()!.text;

    /// <summary>The recorded lines of one call, as JSON argument arrays.</summary>
    public List<JsonElement> ArgsOf(string call) => Phone.Events.Written.Where(w => w.call == call)
        .Select(w => JsonDocument.Parse(w.line).RootElement.GetProperty("args").Clone()).ToList();

    // The video networks.
    public TestVideoPlayer Player => TestVideoPlayer.Of(World);

    public AdBase Adapter(string key) => Sdk.adVideoList.First(a => a.ToString() == key);

    /// <summary>Waits for the video adapters, then for a ready video.</summary>
    public void WaitForReadyVideo()
    {
        Assert.True(Until(() => Sdk.adVideoList.Count > 0), "no video adapter was created");
        Assert.True(Until(() => Sdk.IsVideoReady()), "no video became ready");
    }

    /// <summary>Waits until the video on screen, if any, is over.</summary>
    public void WaitForVideoEnd(double limit = 30) => Assert.True(Until(() => !Player.IsPlaying, limit), "the video never ended");

    /// <summary>The calls recorded in host-events.jsonl, in order.</summary>
    public List<string> Calls() => Phone.Events.Written.Select(w => w.call).ToList();

    public int CountOf(string call) => Calls().Count(c => c == call);

    public void Dispose()
    {
        Phone.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

/// <summary>A random source that answers <see cref="Next(int)"/> from a list, to pin a draw.</summary>
internal sealed class FixedRandom(params int[] values) : System.Random
{
    private int next;
    public List<int> Maxima { get; } = new();

    public override int Next(int maxValue)
    {
        Maxima.Add(maxValue);
        return values[next++ % values.Length];
    }
}
