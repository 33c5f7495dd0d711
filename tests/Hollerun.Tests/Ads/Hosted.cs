using System.Text.Json;
using Hollerun.Ads;
using Hollerun.Engine;
using Hollerun.Engine.Tests;
using Hollerun.PhoneHost;
using Hollerun.Tests.UI;

namespace Hollerun.Tests.Ads;

/// <summary>The game's scenes on the headless world with the simulated phone host of a given host file.</summary>
internal sealed class Hosted : IDisposable
{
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

    public static Hosted Start(string hostJson, string scene = "MainMenu", MemoryPreferenceBackend? store = null, int seed = 7)
    {
        var dataDir = Directory.CreateTempSubdirectory("hollerun-host-").FullName;
        SimulatedPhone phone = null!;
        Utils.Seed(seed);
        var t = Screens.Launch(scene, store ?? Screens.Returning(),
            () => phone = PhoneHostSetup.Install(Runtime.World, HostFile.Parse(hostJson), null, dataDir, seed));
        return new Hosted(t, phone, dataDir);
    }

    public void Step(int frames = 1) => T.Step(frames);

    public void Seconds(double s) => T.Step(Screens.Seconds(s));

    public AdSdk Sdk => AdSdk.Instance!;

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
