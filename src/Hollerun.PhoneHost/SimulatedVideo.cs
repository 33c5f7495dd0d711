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
