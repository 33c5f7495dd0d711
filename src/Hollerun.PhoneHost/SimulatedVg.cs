/*
 * Plays a second video network, one that reports through events instead of a callback per show.
 * Init starts the VideoStock once, and both public play methods reduce their arguments to one flag
 * for the private Play. From there the stock opens the video, and its changes and outcomes come
 * back as PlayableStateChanged, AdStarted and AdFinished.
 */
using Hollerun.Platform;

namespace Hollerun.PhoneHost;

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
        // Subscribed before the stock can start, so the first ready ad is reported too: true when
        // an ad gets ready, false when a play takes it.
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
        // Only the Android id counts here. After a refusal initialised stays false, so a later
        // Init with an id can still start the network.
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

    /// <summary>
    /// Only a boxed bool true makes the play incentivized; a missing key, or the text "true", gives
    /// a plain one.
    /// </summary>
    public void PlayAdWithOptions(IReadOnlyDictionary<string, object> options) =>
        Play(options.TryGetValue("incentivized", out var v) && v is true);

    private void Play(bool incentivized)
    {
        networks.Phone.Record(Key + ".showVideo", appId, incentivized);
        // A play before a successful Init is only recorded: neither AdStarted nor AdFinished is
        // raised.
        if (!initialised)
        {
            networks.Phone.Record(Key + ".videoFailed", appId, "not initialised");
            return;
        }
        // When the stock cannot show an ad, AdStarted is not raised but AdFinished still is, with
        // 0 seconds watched. The last argument is true only for a video watched to its end, so a
        // skip after 1 of 15 seconds gives false.
        stock.Play(appId, (incentivized ? "incentivized" : "plain") + " play · app " + (appId.Length == 0 ? "(no id)" : appId), incentivized, Tone,
            () => AdStarted?.Invoke(),
            outcome => AdFinished?.Invoke(new VgAdFinished(outcome.Watched, outcome.Total, false, outcome.End == VideoEnd.Finished)));
    }
}
