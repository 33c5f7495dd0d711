/*
 * Connects video ads to the u3d SDK, which is looked up again on each use. AdBase.Init leads to
 * RequestVideo, which initializes the SDK with idVideo as the game id. The adapter raises no
 * AdEvent, so callers ask IsVideoLoaded, start a show and then read the outcome from videoFinish
 * and videoFail, which HandleShowResult sets.
 */
using Hollerun.Platform;

namespace Hollerun.Ads.Networks;

/// <summary>
/// The "u3d" video network: named placements ("video", "rewardedVideo"), readiness asked of the default placement,
/// and a result callback per show that sets <see cref="AdBase.videoFinish"/> and <see cref="AdBase.videoFail"/>.
/// </summary>
public sealed class AdU3d : AdBase
{
    public const string PlacementVideo = "video";
    public const string PlacementRewarded = "rewardedVideo";

    public override string ToString() => "u3d";

    private static IU3dNetwork? Sdk
    {
        get
        {
            var sdk = VideoNetworks.U3d;
            if (sdk is null) Debug.Log("u3d: no SDK in this host");
            return sdk;
        }
    }

    protected override void RequestVideo()
    {
        Debug.Log("u3d RequestVideo game id = " + idVideo);
        var sdk = Sdk;
        if (sdk is null) return;
        if (!sdk.IsSupported)
        {
            Debug.LogWarning("u3d: this platform is not supported");
            return;
        }
        // A repeated Init can arrive here with the SDK already running; it is then left as it is,
        // and a new idVideo is not passed on.
        if (sdk.IsInitialized)
        {
            Debug.Log("u3d: already initialized");
            return;
        }
        Debug.Log("u3d Initialize testMode = True");
        sdk.Initialize(idVideo, true);
    }

    public override void ShowVideo() => Show(PlacementVideo);

    public override void ShowRewardedVideo() => Show(PlacementRewarded);

    private void Show(string placement)
    {
        // Clearing both flags first keeps an old result from being taken for this show. If the
        // show cannot start, both stay false, which means no result rather than a failure.
        videoFinish = false;
        videoFail = false;
        Debug.Log("u3d Show " + placement);
        var sdk = VideoNetworks.U3d;
        if (sdk is null || !sdk.IsInitialized || !sdk.IsReady()) return;
        Debug.Log("u3d Show " + placement + " ready");
        sdk.Show(placement, new U3dShowOptions { resultCallback = HandleShowResult });
    }

    private void HandleShowResult(U3dShowResult result)
    {
        switch (result)
        {
            case U3dShowResult.Finished:
                Debug.Log("u3d: the video completed, the player can be rewarded");
                videoFinish = true;
                videoFail = false;
                break;
            // Skipping counts as a failure, so a caller that rewards on videoFinish gives nothing
            // for it.
            case U3dShowResult.Skipped:
                Debug.LogWarning("u3d: the video was skipped");
                videoFinish = false;
                videoFail = true;
                break;
            case U3dShowResult.Failed:
                Debug.LogError("u3d: the video failed to show");
                videoFinish = false;
                videoFail = true;
                break;
        }
    }

    public override bool IsVideoLoaded()
    {
        var sdk = VideoNetworks.U3d;
        // A missing SDK counts as not ready.
        bool ready = sdk is not null && sdk.IsReady();
        Debug.Log("u3d IsVideoLoaded = " + Bool(ready));
        return ready;
    }
}
