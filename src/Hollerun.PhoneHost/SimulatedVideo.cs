using Hollerun.Engine;
using Hollerun.Platform;

namespace Hollerun.PhoneHost;

/// <summary>
/// The ad stock of one simulated video network: one ad becomes ready <c>ready_seconds</c> after the network starts;
/// after each play the network draws its <c>fill</c>: either a new ad is ready <c>ready_seconds</c> later, or none
/// for the rest of the run.
/// </summary>
internal sealed class VideoStock(SimulatedNetworks networks, string key)
{
    private bool started;
    private bool available;
    private DateTime? readyAt;

    /// <summary>
    /// Whether an ad is ready. Time is the host's clock, so a network keeps fetching while the game is in the
    /// background: an ad due during the absence is ready when the game comes back.
    /// </summary>
    public bool Available
    {
        get
        {
            Poll();
            return available;
        }
    }

    /// <summary>Raised with the new state whenever an ad becomes ready or is used up.</summary>
    public event Action<bool>? Changed;

    public NetworkBehaviour Behaviour => networks.Behaviour(key);

    private static DateTime Now => Runtime.World.Application.now;

    public void Start()
    {
        if (started) return;
        started = true;
        Refill();
    }

    private void Refill()
    {
        double seconds = Behaviour.ready_seconds;
        readyAt = Now.AddSeconds(seconds);
        Wake(seconds);
    }

    private void Wake(double seconds) => networks.Phone.Scheduler.After(seconds, () =>
    {
        Poll();
        if (readyAt is { } at) Wake(Math.Max(0.01, (at - Now).TotalSeconds));
    });

    private void Poll()
    {
        if (readyAt is not { } at || Now < at) return;
        readyAt = null;
        available = true;
        networks.Phone.Record(key + ".videoReady");
        Changed?.Invoke(true);
    }

    /// <summary>The ready ad is taken for a play.</summary>
    public void Take()
    {
        if (!available) return;
        available = false;
        Changed?.Invoke(false);
    }

    /// <summary>A play is over: the network fetches the next ad, if it fills.</summary>
    public void Played()
    {
        if (networks.Fills(key)) Refill();
        else networks.Phone.Record(key + ".noFill");
    }

    /// <summary>
    /// Plays the ready ad as the host file says: fails to show, or opens the test video player. The outcome reaches
    /// <paramref name="done"/> on the main thread, once, after the stock has drawn its next ad.
    /// </summary>
    public void Play(string id, string detail, bool incentivized, Color tone, Action? started, Action<VideoOutcome> done)
    {
        var b = Behaviour;
        var phone = networks.Phone;
        var player = TestVideoPlayer.Of(Runtime.World);
        if (!Available || player.IsPlaying || b.result == "failed")
        {
            string why = !Available ? "no ad ready" : player.IsPlaying ? "another video is playing" : "the viewer's choice";
            bool used = Available && !player.IsPlaying;
            if (used) Take();
            phone.Scheduler.After(0, () =>
            {
                phone.Record(key + ".videoFailed", id, why);
                if (used) Played();
                done(new VideoOutcome(VideoEnd.Failed, 0, b.video_seconds, why));
            });
            return;
        }
        Take();
        phone.Cover(key + " video");
        started?.Invoke();
        player.Play(key, detail, incentivized, b.video_seconds, b.result == "skipped", tone, outcome =>
        {
            if (outcome.End == VideoEnd.Finished) phone.Record(key + ".videoFinished", id, outcome.Watched, outcome.Total);
            else phone.Record(key + ".videoSkipped", id, outcome.Watched, outcome.Total, outcome.How);
            // The video's screen has gone: the game comes back before the network tells it how the video ended.
            phone.Uncover();
            Played();
            done(outcome);
        });
    }
}

/// <summary>The "vg" test network: process-wide events, plain or incentivized plays on the test video player.</summary>
public sealed class SimulatedVg : IVgNetwork
{
    public const string Key = "vg";
    public static readonly Color Tone = Color.FromHex(0x7A3FC4);

    private readonly SimulatedNetworks networks;
    private readonly VideoStock stock;
    private string appId = "";
    private bool initialised;

    public SimulatedVg(SimulatedNetworks networks)
    {
        this.networks = networks;
        stock = new VideoStock(networks, Key);
        stock.Changed += playable => PlayableStateChanged?.Invoke(playable);
    }

    public event Action? AdStarted;
    public event Action<VgAdFinished>? AdFinished;
    public event Action<bool>? PlayableStateChanged;
    public event Action<string>? LogMessage;

    public void Init(string androidAppId, string iosAppId, string windowsAppId)
    {
        networks.Phone.Record(Key + ".init", androidAppId);
        if (initialised)
        {
            LogMessage?.Invoke("already initialised with app id " + appId);
            return;
        }
        if (androidAppId.Length == 0)
        {
            // The network's server refuses a start without an app: no ad ever gets ready, and its log says why.
            networks.Phone.Scheduler.After(0, () =>
            {
                networks.Phone.Record(Key + ".failed", "video", androidAppId, SimulatedNetworks.EmptyIdError);
                LogMessage?.Invoke("initialisation failed: " + SimulatedNetworks.EmptyIdError);
            });
            return;
        }
        initialised = true;
        appId = androidAppId;
        stock.Start();
        networks.Phone.Scheduler.After(0, () => LogMessage?.Invoke("initialised with app id " + appId));
    }

    public bool IsAdAvailable() => initialised && stock.Available;

    public void PlayAd(bool incentivized, string user, int orientation) => Play(incentivized);

    public void PlayAdWithOptions(IReadOnlyDictionary<string, object> options) =>
        Play(options.TryGetValue("incentivized", out var v) && v is true);

    private void Play(bool incentivized)
    {
        networks.Phone.Record(Key + ".showVideo", appId, incentivized);
        if (!initialised)
        {
            networks.Phone.Record(Key + ".videoFailed", appId, "not initialised");
            return;
        }
        stock.Play(appId, (incentivized ? "incentivized" : "plain") + " play · app " + (appId.Length == 0 ? "(no id)" : appId), incentivized, Tone,
            () => AdStarted?.Invoke(),
            outcome => AdFinished?.Invoke(new VgAdFinished(outcome.Watched, outcome.Total, false, outcome.End == VideoEnd.Finished)));
    }
}

/// <summary>The "u3d" test network: placements, readiness of the default placement, a result callback per show.</summary>
public sealed class SimulatedU3d : IU3dNetwork
{
    public const string Key = "u3d";
    public const string RewardedPlacement = "rewardedVideo";
    public static readonly Color Tone = Color.FromHex(0x1F9E8A);

    private readonly SimulatedNetworks networks;
    private readonly VideoStock stock;
    private string gameId = "";

    public SimulatedU3d(SimulatedNetworks networks)
    {
        this.networks = networks;
        stock = new VideoStock(networks, Key);
    }

    public bool IsSupported => networks.Behaviour(Key).supported;

    public bool IsInitialized { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        networks.Phone.Record(Key + ".initialize", gameId, testMode);
        if (!IsSupported || IsInitialized) return;
        IsInitialized = true;
        this.gameId = gameId;
        stock.Start();
    }

    public bool IsReady() => IsInitialized && IsSupported && stock.Available;

    public void Show(string placementId, U3dShowOptions options)
    {
        networks.Phone.Record(Key + ".showVideo", gameId, placementId);
        var callback = options.resultCallback;
        if (!IsInitialized || !IsSupported)
        {
            networks.Phone.Scheduler.After(0, () =>
            {
                networks.Phone.Record(Key + ".videoFailed", gameId, "not initialised");
                callback?.Invoke(U3dShowResult.Failed);
            });
            return;
        }
        stock.Play(gameId, "placement " + placementId + " · game " + (gameId.Length == 0 ? "(no id)" : gameId),
            placementId == RewardedPlacement, Tone, null,
            outcome => callback?.Invoke(outcome.End switch
            {
                VideoEnd.Finished => U3dShowResult.Finished,
                VideoEnd.Skipped => U3dShowResult.Skipped,
                _ => U3dShowResult.Failed,
            }));
    }
}
