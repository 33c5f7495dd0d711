/*
 * Holds the state and load rules that the network adapters build on. Init must run first: it
 * resets the state, reads priorities and ids from the configuration, then calls the Request
 * methods for the formats switched on. An adapter overrides those methods and reports results
 * through the LoadSucceeded and LoadFailed helpers, which update flags and counters, re-request
 * when allowed and pass the event to eventCallback. The text from ToString is the prefix of the
 * configuration keys, so changing it cuts an adapter off from its settings.
 */
using Hollerun.Util;

namespace Hollerun.Ads.Networks;

/// <summary>
/// What every ad network adapter shares: ids and weights from the remote parameters, loading the formats that the
/// configuration switches on, the re-request rule after load failures and one event callback.
/// </summary>
public class AdBase
{
    public enum AdEvent
    {
        banner_loaded = 0,
        banner_failed = 1,
        interstitial_loaded = 2,
        interstitial_failed = 3,
        interstitial_opened = 4,
        interstitial_closed = 5,
    }

    public Callback<AdBase, AdEvent>? eventCallback;
    public int priorityBanner;
    public int priorityInterstitial;
    public int priorityVideo;
    protected GameObject? goParent;
    protected string idBanner = "";
    protected string idInterstitail = "";
    protected string idVideo = "";
    protected AdConfig? adConf;
    /// <summary>
    /// Set by a successful load, cleared by Init and by a failed one; adapters also clear the
    /// interstitial flag once an ad has been used.
    /// </summary>
    protected bool bannerLoaded;
    protected bool interstitialLoaded;
    public bool videoFinish;
    public bool videoFail;
    protected int bannerFailedTimes;
    protected int interstitialFailedTimes;
    protected const int maxRetryTimes = 3;

    public override string ToString() => "";

    public virtual void ChangeParent(GameObject? go) => goParent = go;

    public virtual void Init(GameObject? go, AdConfig conf, Callback<AdBase, AdEvent>? callback)
    {
        eventCallback = callback;
        bannerFailedTimes = 0;
        interstitialFailedTimes = 0;
        bannerLoaded = false;
        interstitialLoaded = false;
        videoFinish = false;
        goParent = go;
        adConf = conf;

        GetPriority(conf);

        string key = ToString();
        // For "fb" this reads the group "fb_ids", with "fb_b" for the banner, "fb_f" for the
        // interstitial and "fb_v" for the video. An empty value is skipped, so the id already held
        // stays.
        foreach (var kv in conf.GetAdConfiguration(key + "_ids"))
        {
            if (kv.Key == key + "_b") { if (kv.Value.Length > 0) idBanner = kv.Value; }
            else if (kv.Key == key + "_f") { if (kv.Value.Length > 0) idInterstitail = kv.Value; }
            else if (kv.Key == key + "_v") { if (kv.Value.Length > 0) idVideo = kv.Value; }
        }

        Debug.Log("conf.showBanner: " + Bool(conf.showBanner) + "\nconf.showInterstitial: " + Bool(conf.showInterstitial) +
                  "\nconf.showVideo: " + Bool(conf.showVideo) + "\nconf.showRewardedVideo: " + Bool(conf.showRewardedVideo));

        // Requests come last because they use the ids and adConf set above, and a result that
        // arrives at once needs the callback and the reset counters in place.
        if (conf.showBanner) RequestBanner();
        if (conf.showInterstitial) RequestInterstitial();
        if (conf.showVideo || conf.showRewardedVideo) RequestVideo();
    }

    protected virtual void RequestBanner() { }
    protected virtual void RequestInterstitial() { }
    protected virtual void RequestVideo() { }
    public virtual void AddTestDevice(string deviceId) { }
    public virtual void SplashScreen() { }
    public virtual void ShowBanner() { }
    public virtual void HideBanner() { }
    public virtual void ShowInterstitial() { }
    public virtual void ShowVideo() { }
    public virtual void ShowRewardedVideo() { }
    public virtual bool IsBannerLoaded() => false;
    public virtual bool IsInterstitalLoaded() => false;
    public virtual bool IsVideoLoaded() => false;

    /// <summary>
    /// Without a matching entry a priority keeps its earlier value; with several, the last one
    /// wins.
    /// </summary>
    protected void GetPriority(AdConfig conf)
    {
        string key = ToString();
        foreach (var kv in conf.GetBannerOpts())
            if (kv.Key == key + "_b") priorityBanner = Utils.ParserInt(kv.Value, 0);
        foreach (var kv in conf.GetInterstitialOpts())
            if (kv.Key == key + "_f") priorityInterstitial = Utils.ParserInt(kv.Value, 0);
        foreach (var kv in conf.GetVideoOpts())
            if (kv.Key == key + "_v") priorityVideo = Utils.ParserInt(kv.Value, 0);
        Debug.Log("GetPriority " + key + " priorityBanner = " + priorityBanner + ", priorityInterstitial = " + priorityInterstitial +
                  " priorityVideo = " + priorityVideo);
    }

    /// <summary>Raises an event through the callback, when one is set.</summary>
    protected void Raise(AdEvent e)
    {
        if (eventCallback is not null) eventCallback(this, e);
    }

    /// <summary>A banner load succeeded: the counter resets and the fresh banner stays hidden until shown.</summary>
    protected void BannerLoadSucceeded()
    {
        bannerFailedTimes = 0;
        bannerLoaded = true;
        // Runs the adapter's override before the event is raised, so that a handler which calls
        // ShowBanner is not undone by this hide.
        HideBanner();
        Raise(AdEvent.banner_loaded);
    }

    /// <summary>A banner load failed: at most three immediate re-requests after consecutive failures.</summary>
    protected void BannerLoadFailed()
    {
        bannerLoaded = false;
        // The counter is tested before it grows: the first three failures in a row see 0, 1 and 2
        // and re-request, the fourth sees 3 and does not.
        if (bannerFailedTimes <= maxRetryTimes - 1) RequestBanner();
        bannerFailedTimes++;
        Raise(AdEvent.banner_failed);
    }

    protected void InterstitialLoadSucceeded()
    {
        interstitialFailedTimes = 0;
        interstitialLoaded = true;
        Raise(AdEvent.interstitial_loaded);
    }

    protected void InterstitialLoadFailed()
    {
        interstitialLoaded = false;
        // Same limit as for banners but with its own counter, so failures of one format do not use
        // up the retries of the other.
        if (interstitialFailedTimes <= maxRetryTimes - 1) RequestInterstitial();
        interstitialFailedTimes++;
        Raise(AdEvent.interstitial_failed);
    }

    protected static string Bool(bool b) => b ? "True" : "False";

    // What the adapter holds, read by the tests.
    internal GameObject? Parent => goParent;
    internal (string banner, string interstitial, string video) Ids => (idBanner, idInterstitail, idVideo);
    internal (int banner, int interstitial) Failures => (bannerFailedTimes, interstitialFailedTimes);
}
