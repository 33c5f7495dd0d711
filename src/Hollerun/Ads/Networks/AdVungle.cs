/*
 * Connects the ad base class to the host's video SDK. RequestVideo must find and initialise the
 * SDK first; until then IsVideoLoaded answers false and both show methods return without playing.
 * A show call only starts playback, and its result comes later through OnAdFinished, which sets
 * the two inherited outcome flags.
 */
using Hollerun.Platform;

namespace Hollerun.Ads.Networks;

/// <summary>
/// The "vg" video network: initialised once, it keeps ads ready by itself; the outcome of a play arrives in its
/// process-wide finished event and is kept in <see cref="AdBase.videoFinish"/> and <see cref="AdBase.videoFail"/>.
/// </summary>
public sealed class AdVungle : AdBase
{
    /// <summary>The network's orientation code for plain plays.</summary>
    public const int Orientation = 6;

    /// <summary>
    /// Stays null until RequestVideo finds an SDK; IsVideoLoaded tests for that, so the show
    /// methods may dereference it once it returns true.
    /// </summary>
    private IVgNetwork? network;

    public override string ToString() => "vg";

    protected override void RequestVideo()
    {
        Debug.Log("vg RequestVideo app id = " + idVideo);
        var sdk = VideoNetworks.Vg;
        if (sdk is null)
        {
            Debug.Log("vg: no SDK in this host");
            return;
        }
        network = sdk;
        sdk.Init(idVideo, "", "");
        sdk.AdStarted += OnAdStarted;
        sdk.AdFinished += OnAdFinished;
        sdk.PlayableStateChanged += OnPlayableStateChanged;
        sdk.LogMessage += OnLogMessage;
    }

    private void OnAdStarted() => Debug.Log("vg onAdStartedEvent");

    /// <summary>
    /// CompletedView alone decides the outcome: 10 of 30 seconds watched with CompletedView false
    /// gives videoFinish false and videoFail true. Seconds and clicks are only logged.
    /// </summary>
    private void OnAdFinished(VgAdFinished args)
    {
        Debug.Log("vg onAdFinishedEvent watched = " + args.WatchedSeconds + ", length = " + args.TotalSeconds +
                  ", wasCallToActionClicked = " + Bool(args.CallToActionClicked) + ", isCompletedView = " + Bool(args.CompletedView));
        if (args.CompletedView)
        {
            Debug.Log("vg video completed, the player can be rewarded");
            videoFinish = true;
            videoFail = false;
        }
        else
        {
            videoFinish = false;
            videoFail = true;
        }
    }

    /// <summary>
    /// Keeps no state, because IsVideoLoaded asks the SDK afresh on each call.
    /// </summary>
    private void OnPlayableStateChanged(bool playable) => Debug.Log("vg onCachedAdAvailableEvent playable = " + Bool(playable));

    private void OnLogMessage(string message) => Debug.Log("vg log: " + message);

    public override void ShowVideo()
    {
        // Cleared before the availability test, so an earlier play's outcome cannot pass for this
        // one; with no ad available, both flags stay false.
        videoFinish = false;
        videoFail = false;
        Debug.Log("vg ShowVideo");
        if (!IsVideoLoaded()) return;
        Debug.Log("vg ShowVideo playAd");
        network!.PlayAd(false, "", Orientation);
    }

    public override void ShowRewardedVideo()
    {
        videoFinish = false;
        videoFail = false;
        Debug.Log("vg ShowRewardedVideo");
        if (!IsVideoLoaded()) return;
        Debug.Log("vg ShowRewardedVideo playAdWithOptions incentivized");
        network!.PlayAdWithOptions(new Dictionary<string, object> { ["incentivized"] = true });
    }

    public override bool IsVideoLoaded()
    {
        bool available = network is not null && network.IsAdAvailable();
        Debug.Log("vg IsVideoLoaded = " + Bool(available));
        return available;
    }
}
