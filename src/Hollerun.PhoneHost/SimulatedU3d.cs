/*
 * Plays a video ad network for the game on the simulated phone. Initialize has to succeed before
 * IsReady can be true or Show can open a video; it starts a VideoStock, which decides from the
 * host's settings when an ad is ready and how a play ends. Show hands the request to that stock
 * and turns its outcome into the result given to the caller's callback. Calls and failures are
 * recorded on the phone under the network's key.
 */
using Hollerun.Platform;

namespace Hollerun.PhoneHost;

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
        // The call is recorded even when it changes nothing; a second start keeps the first game
        // id.
        if (!IsSupported || IsInitialized) return;
        if (gameId.Length == 0)
        {
            // As every network's server does, it refuses a start without a game: no video ever gets ready.
            networks.Phone.Scheduler.After(0, () =>
                networks.Phone.Record(Key + ".failed", "video", gameId, SimulatedNetworks.EmptyIdError));
            return;
        }
        IsInitialized = true;
        this.gameId = gameId;
        stock.Start();
    }

    /// <summary>
    /// Reading stock.Available polls the clock, so this question can itself turn a due ad ready and
    /// record it.
    /// </summary>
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
        // The stock handles a missing ad or a busy player itself and reports VideoEnd.Failed, so
        // the callback gets Failed there too. The placement only decides whether the play counts
        // as rewarded; a skipped rewarded video still gives Skipped.
        stock.Play(gameId, "placement " + placementId + " · game " + gameId,
            placementId == RewardedPlacement, Tone, null,
            outcome => callback?.Invoke(outcome.End switch
            {
                VideoEnd.Finished => U3dShowResult.Finished,
                VideoEnd.Skipped => U3dShowResult.Skipped,
                _ => U3dShowResult.Failed,
            }));
    }
}
