using System.Text.Json;
using Hollerun.Ads;
using Hollerun.Engine;
using Hollerun.Engine.Tests;
using Hollerun.PhoneHost;
using Hollerun.Tests.UI;

namespace Hollerun.Tests.Video;

/// <summary>
/// The game's scenes on the headless world with the simulated phone host and its video networks, on a host clock
/// that starts at <see cref="Epoch"/> and moves with the frames and with stays in the background.
/// </summary>
internal sealed class VideoHost : IDisposable
{
    public static readonly DateTime Epoch = new(2030, 5, 1, 12, 0, 0, DateTimeKind.Local);

    private double away;

    private VideoHost(TestWorld t, SimulatedPhone phone, string dataDir)
    {
        T = t;
        Phone = phone;
        DataDir = dataDir;
    }

    public TestWorld T { get; }
    public World World => T.World;
    public SimulatedPhone Phone { get; }
    public string DataDir { get; }
    public AdSdk Sdk => AdSdk.Instance!;
    public DateTime Now => AdSdk.Now;
    public TestVideoPlayer Player => TestVideoPlayer.Of(World);

    /// <summary>Remote parameters of the video networks <paramref name="providers"/> ("vg=1;u3d=1").</summary>
    public static Dictionary<string, string> Params(string providers = "vg=1", string extra = "", bool video = true, bool rewarded = true) => new()
    {
        ["ad_provider"] = providers,
        ["ad_opts"] = "banner_on=0;full_on=0;video_on=" + (video ? "1" : "0") + ";rewardedvideo_on=" + (rewarded ? "1" : "0"),
        ["full_opts_extra"] = "times=1;full_seq=v" + (extra.Length == 0 ? "" : ";" + extra),
        ["vg_ids"] = "vg_v=app-vg",
        ["u3d_ids"] = "u3d_v=game-u3d",
        ["video_opts"] = "vg_v=50;u3d_v=50",
    };

    /// <summary>A host file; <paramref name="network"/> is the behaviour of both video networks.</summary>
    public static string HostJson(Dictionary<string, string> parameters, object? network = null, double delay = 0) =>
        JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["params"] = parameters,
            ["params_delay"] = delay,
            ["networks"] = new Dictionary<string, object?> { ["vg"] = network ?? new { }, ["u3d"] = network ?? new { } },
        });

    public static VideoHost Start(string hostJson, string scene = "MainMenu", MemoryPreferenceBackend? store = null, int seed = 7)
    {
        var dataDir = Directory.CreateTempSubdirectory("hollerun-video-").FullName;
        SimulatedPhone phone = null!;
        VideoHost? host = null;
        Utils.Seed(seed);
        var t = Screens.Launch(scene, store ?? Screens.Returning(), () =>
        {
            var world = Runtime.World;
            world.Application.clock = () => Epoch.AddSeconds(world.Time.realtimeSinceStartupAsDouble + (host?.away ?? 0));
            phone = PhoneHostSetup.Install(world, HostFile.Parse(hostJson), null, dataDir, seed);
        });
        host = new VideoHost(t, phone, dataDir);
        return host;
    }

    public void Step(int frames = 1) => T.Step(frames);

    public void Seconds(double s) => T.Step(Screens.Seconds(s));

    /// <summary>Runs frames until <paramref name="done"/> holds, at most <paramref name="limit"/> seconds; false if it never did.</summary>
    public bool Until(Func<bool> done, double limit = 20)
    {
        for (int i = 0, n = Screens.Seconds(limit); i < n; i++)
        {
            if (done()) return true;
            T.Step();
        }
        return done();
    }

    /// <summary>Waits for the video adapters, then for a ready video.</summary>
    public void WaitForReadyVideo()
    {
        Assert.True(Until(() => Sdk.adVideoList.Count > 0), "no video adapter was created");
        Assert.True(Until(() => Sdk.IsVideoReady()), "no video became ready");
    }

    /// <summary>Waits until the video on screen, if any, is over.</summary>
    public void WaitForVideoEnd(double limit = 30) => Assert.True(Until(() => !Player.IsPlaying, limit), "the video never ended");

    public bool Shown(string name) => T.Shown(name);

    public string TextOf(string name) => T.Named(name).GetComponent<Text>()!.text;

    public AdBase Adapter(string key) => Sdk.adVideoList.First(a => a.ToString() == key);

    /// <summary>A stay in the background: focus lost, pause, the host clock moves, resume, focus.</summary>
    public void Background(double seconds)
    {
        World.SendApplicationFocus(false);
        World.SendApplicationPause(true);
        away += seconds;
        World.SendApplicationPause(false);
        World.SendApplicationFocus(true);
    }

    public List<string> Calls() => Phone.Events.Written.Select(w => w.call).ToList();

    public int CountOf(string call) => Calls().Count(c => c == call);

    /// <summary>The recorded lines of one call, as JSON argument arrays.</summary>
    public List<JsonElement> ArgsOf(string call) => Phone.Events.Written.Where(w => w.call == call)
        .Select(w => JsonDocument.Parse(w.line).RootElement.GetProperty("args").Clone()).ToList();

    public void Dispose()
    {
        Phone.Events.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
