
namespace Hollerun.Platform;

/// <summary>How a "vg" ad ended: seconds watched, the ad's length, whether its call to action was tapped and whether the view counts as complete.</summary>
public readonly record struct VgAdFinished(double WatchedSeconds, double TotalSeconds, bool CallToActionClicked, bool CompletedView);

/// <summary>
/// The "vg" video network: one initialisation per process, after which the network fetches and caches ads on its
/// own; its events are process-wide and arrive on the main thread.
/// </summary>
public interface IVgNetwork
{
    /// <summary>Starts the network with the application id of each platform (only the Android one is used here).</summary>
    void Init(string androidAppId, string iosAppId, string windowsAppId);

    /// <summary>An ad began to play.</summary>
    event Action? AdStarted;

    /// <summary>An ad ended; raised once for every ad that was played.</summary>
    event Action<VgAdFinished>? AdFinished;

    /// <summary>Whether an ad can be played changed.</summary>
    event Action<bool>? PlayableStateChanged;

    /// <summary>A message of the network for the debug log.</summary>
    event Action<string>? LogMessage;

    /// <summary>True when an ad can be played now.</summary>
    bool IsAdAvailable();

    /// <summary>Plays an ad; <paramref name="orientation"/> is the network's orientation code.</summary>
    void PlayAd(bool incentivized, string user, int orientation);

    /// <summary>Plays an ad with named options (for example "incentivized").</summary>
    void PlayAdWithOptions(IReadOnlyDictionary<string, object> options);
}

/// <summary>The outcome of a "u3d" show, as the network numbers it.</summary>
public enum U3dShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>Options of a "u3d" show: the callback that receives its outcome, once, on the main thread.</summary>
public sealed class U3dShowOptions
{
    public Action<U3dShowResult>? resultCallback { get; set; }
}

/// <summary>The "u3d" video network: named placements, readiness asked of the default placement.</summary>
public interface IU3dNetwork
{
    /// <summary>False where the network cannot run.</summary>
    bool IsSupported { get; }

    bool IsInitialized { get; }

    void Initialize(string gameId, bool testMode);

    /// <summary>True when the default placement can show an ad now.</summary>
    bool IsReady();

    void Show(string placementId, U3dShowOptions options);
}

/// <summary>The video network SDKs present in this process; a host installs them, none exist on a plain desktop.</summary>
public static class VideoNetworks
{
    public static IVgNetwork? Vg { get; set; }
    public static IU3dNetwork? U3d { get; set; }

    static VideoNetworks() => Runtime.OnInstall(() =>
    {
        Vg = null;
        U3d = null;
    });
}
