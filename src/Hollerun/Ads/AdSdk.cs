using System.Collections;
using Hollerun.Data;
using Hollerun.Game;
using Hollerun.Platform;
using Hollerun.UI;
using Hollerun.Ads.Networks;
using Hollerun.Util;

namespace Hollerun.Ads;

/// <summary>
/// The ad mediation service: the host handles, the remote configuration, the network adapters, the banner on
/// screen, the smart interstitial, the analytics events, the store and share links and the quit dialog choice.
/// Without the host bridge it keeps only the canvas and every ad policy is off.
/// </summary>
public sealed class AdSdk : Singleton<AdSdk>
{
    public JavaObject? activity;
    public JavaClass? onlineConf;
    public JavaClass? umengClass;
    public List<AdBase> adList = new();
    public List<AdBase> adVideoList = new();
    public AdBase? currentBanner;
    public AdBase? currentVideo;
    public int PopVideoTimes;
    public GameObject? canvasGo;
    public AdConfig? adConfg;
    public bool showSelfAd;
    public bool isInited;
    public DateTime pauseDT = DateTime.MinValue;
    public DateTime lastDT = DateTime.MinValue;

    // ----- start-up -----

    public void Init(GameObject? go)
    {
        if (go is not null) latestCanvas = go;
        if (isInited)
        {
            Debug.Log("Already init adsdk!");
            for (int i = 0; i < adList.Count; i++) adList[i].ChangeParent(go);
            for (int i = 0; i < adVideoList.Count; i++) adVideoList[i].ChangeParent(go);
            return;
        }
        isInited = true;
        canvasGo = go;
        if (!HostBridge.IsAndroid) return;

        activity = new JavaClass(HostBridge.PlayerClass).GetStatic<JavaObject>("currentActivity");
        umengClass = new JavaClass(HostBridge.GameAgentClass);
        umengClass.CallStatic("init", activity);
        umengClass.CallStatic("setDebugMode", true);
        onlineConf = new JavaClass(HostBridge.AnalyticsAgentClass);
        onlineConf.CallStatic("updateOnlineConfig", activity);
        onlineConf.CallStatic("setDebugMode", true);

        adConfg = new AdConfig();
        StartCoroutine(DelayInitAdConf());
    }

    /// <summary>Polls the remote parameters once a second until "ad_provider" has arrived, then creates the adapters.</summary>
    public IEnumerator DelayInitAdConf()
    {
        while (true)
        {
            bool wasInit = adConfg!.isInit;
            yield return new WaitForSeconds(1f);
            if (wasInit)
            {
                InitAds();
                yield break;
            }
            adConfg.ParseProvider();
            adConfg.ParseAdOpts();
        }
    }

    public void InitAds()
    {
        if (adConfg is null) return;
        foreach (var key in adConfg.providers)
        {
            Debug.Log("InitAds ad = " + key);
            AdBase? ad;
            bool video = false;
            switch (key)
            {
                case "own":
                    showSelfAd = true;
                    ad = new CrossPromo.SelfAdWrapper();
                    break;
                case "admob": ad = new AdAdmob(); break;
                case "fb": ad = new AdFacebook(); break;
                case "vg": ad = new AdVungle(); video = true; break;
                case "u3d": ad = new AdU3d(); video = true; break;
                default: ad = null; break;
            }
            if (ad is null) continue;
            // Played early, the first canvas may be gone with its scene by now: the adapters start on the live one.
            ad.Init(LiveCanvas, adConfg, OnAdEvent);
            (video ? adVideoList : adList).Add(ad);
        }
    }

    public void OnAdEvent(AdBase ad, AdBase.AdEvent adEvent)
    {
        switch (adEvent)
        {
            case AdBase.AdEvent.interstitial_opened:
                if (ad is CrossPromo.SelfAdWrapper) promotionsOpen++;
                if (currentBanner is not null)
                {
                    currentBanner.HideBanner();
                    currentBanner = null;
                }
                break;
            case AdBase.AdEvent.interstitial_closed:
                if (ad is CrossPromo.SelfAdWrapper && promotionsOpen > 0) promotionsOpen--;
                if (promotionsOpen == 0) ShowBanner();
                break;
            case AdBase.AdEvent.banner_loaded:
                // A full-screen ad is above every banner. A network's is drawn by the host above its banners; our own
                // promotion is drawn by the game, under the host's banners, so one that loads while it is open waits
                // for its close, which draws a banner again.
                if (promotionsOpen > 0) Debug.Log("banner_loaded " + ad + " waits for the promotion to close");
                else if (currentBanner is null) ShowBanner();
                break;
        }
    }

    private GameObject? latestCanvas;

    /// <summary>
    /// The canvas to show on: the first one while it lives, else the one the latest scene handed over (or the current
    /// scene's). Null when no canvas lives.
    /// </summary>
    public GameObject? LiveCanvas
    {
        get
        {
            if (IsAlive(canvasGo)) return canvasGo;
            if (IsAlive(latestCanvas)) return latestCanvas;
            var current = AdManager.gadmanager?.canvas?.gameObject;
            return IsAlive(current) ? current : null;
        }
    }

    // Our own full-screen promotions opened and not closed yet.
    private int promotionsOpen;

    public bool IsAdConfInited() => adConfg is not null && adConfg.isInit;

    public bool IsShowProvider(string provider) => IsAdConfInited() && adConfg!.providers.Contains(provider);

    // ----- pause, resume, background -----

    public void OnPause()
    {
        umengClass?.CallStatic("onPause", activity);
        // Behind a network's full-screen ad the game is paused too (the ad is another activity on the phone); the
        // time it is up is spent on the ad. Any other pause is the application going to the background.
        pausedForAd = RoundPause.Has(PauseReason.FullScreenAd);
        if (!pausedForAd) RoundPause.Add(PauseReason.Background);
        pauseDT = Now;
    }

    public void OnResume()
    {
        umengClass?.CallStatic("onResume", activity);
        RoundPause.Remove(PauseReason.Background);
        if (pausedForAd)
        {
            pausedForAd = false;
            Debug.Log("OnResume: back from a full-screen ad");
            return;
        }
        // Back after more than a minute away: a rewarded video, within its own switch and cap (asked again once the
        // dialogs on screen have gone).
        if ((Now - pauseDT).TotalSeconds > LongAbsenceSeconds && adConfg is not null && adConfg.showVideo)
        {
            if (UILayers.AnyShown(Runtime.World)) StartCoroutine(RewardedVideoAfterLayers());
            else ShowRewardedVideo();
        }
    }

    private IEnumerator RewardedVideoAfterLayers()
    {
        yield return WhileLayersShown("ShowRewardedVideo");
        ShowRewardedVideo();
    }

    /// <summary>An absence longer than this (in seconds) may be followed by a rewarded video.</summary>
    public const double LongAbsenceSeconds = 60;

    private bool pausedForAd;

    public void SentToBack()
    {
        if (activity is not null)
        {
            activity.Call<bool>("moveTaskToBack", true);
            return;
        }
        // A desktop without the phone host has nowhere to go: the quit window's exit ends the game.
        var toBack = Runtime.World.Application.SendToBackground;
        if (toBack is null)
        {
            Debug.Log("SentToBack: no host to go to");
            return;
        }
        toBack();
    }

    /// <summary>The host's wall clock.</summary>
    public static DateTime Now => Runtime.World.Application.now;

    // ----- remote parameters -----

    public static string GetOnlineParam(string key)
    {
        var sdk = HostBridge.IsAndroid ? Instance : null;
        if (sdk?.onlineConf is null) return "";
        return sdk.onlineConf.CallStatic<string>("getConfigParams", sdk.activity, key) ?? "";
    }

    // ----- weighted choice and banner -----

    /// <summary>Draws one ready adapter with probability proportional to its weight; null when none can win.</summary>
    internal static AdBase? Draw(List<AdBase> ads, Func<AdBase, bool> ready, Func<AdBase, int> weight, string piece)
    {
        int total = 0;
        var candidates = new List<KeyValuePair<int, AdBase>>();
        for (int i = 0; i < ads.Count; i++)
        {
            var ad = ads[i];
            bool isReady = ready(ad);
            if (isReady)
            {
                total += weight(ad);
                candidates.Add(new KeyValuePair<int, AdBase>(total, ad));
            }
            Debug.Log("ad = " + ad + piece + (isReady ? "True" : "False") + ", priority = " + weight(ad) + ", total = " + total);
        }
        candidates.Reverse();
        int rnd = Utils.GetRandomInt(total);
        if (total <= 0) return null;
        AdBase? choice = null;
        foreach (var kv in candidates)
        {
            Debug.Log("rnd = " + rnd + ", kv.Key = " + kv.Key);
            if (kv.Key <= rnd) break;
            choice = kv.Value;
        }
        return choice;
    }

    internal AdBase? DrawBanner() => Draw(adList, a => a.IsBannerLoaded(), a => a.priorityBanner, ", IsBannerLoaded = ");
    internal AdBase? DrawInterstitial() => Draw(adList, a => a.IsInterstitalLoaded(), a => a.priorityInterstitial, ", IsInterstitalLoaded = ");
    internal AdBase? DrawVideo() => Draw(adVideoList, a => a.IsVideoLoaded(), a => a.priorityVideo, ", IsVideoLoaded = ");

    public void ShowBanner()
    {
        if (adConfg is null || !adConfg.showBanner) return;
        var chosen = DrawBanner();
        if (chosen is null) return;
        if (chosen.ToString() == (currentBanner?.ToString() ?? "")) return;
        Debug.Log("Refresh banner hide current banner");
        if (currentBanner is not null)
        {
            currentBanner.HideBanner();
            currentBanner = null;
        }
        currentBanner = chosen;
        chosen.ShowBanner();
    }

    public void HideBanner()
    {
        if (currentBanner is null) return;
        currentBanner.HideBanner();
        currentBanner = null;
    }

    // ----- interstitials -----

    public void ShowSmartInterstitial()
    {
        if (adConfg is null) return;
        Debug.Log("ShowVideo adConfg.showVideo = " + (adConfg.showVideo ? "True" : "False"));
        for (int i = 0; i < adConfg.adSort.Length; i++) Debug.Log("adConfg.adSort[" + i + "] = " + adConfg.adSort[i] + "\n");
        if (adConfg.showInterval < 1) return;
        int playTimes = DataStatistics.Instance?.playTimes ?? 0;
        if (playTimes % adConfg.showInterval != 0) return;

        foreach (var entry in adConfg.adSort)
        {
            if (entry == "v" && PopVideoTimes <= adConfg.showVideoTimes)
            {
                if (!adConfg.showVideo) continue;
                Debug.Log("ShowVideo adConfg.showVideo = True");
                var video = DrawVideo();
                if (video is null) continue;
                StartCoroutine(DelayShowVideo(video));
                return;
            }
            if (entry is "f" or "v")
            {
                if (!adConfg.showInterstitial) continue;
                Debug.Log("ShowInterstitial adConfg.showInterstitial = True, adConfg.showInterval = " + adConfg.showInterval +
                          ", DataStats.Instance.playTimes = " + playTimes);
                var ad = DrawInterstitial();
                if (ad is null) continue;
                StartCoroutine(DelayShowInterstitial(ad));
                return;
            }
        }
    }

    public void ShowInterstitial()
    {
        if (adConfg is null) return;
        var ad = DrawInterstitial();
        if (ad is not null) StartCoroutine(DelayShowInterstitial(ad));
    }

    public IEnumerator DelayShowInterstitial(AdBase ad) =>
        DelayShow("DelayShowInterstitial", ad, 4, ad.IsInterstitalLoaded, ad.ShowInterstitial);

    public IEnumerator DelayShowVideo(AdBase ad) => DelayShow("DelayShowVideo", ad, 2, ad.IsVideoLoaded, ad.ShowVideo);

    /// <summary>
    /// Waits 0 to <paramref name="delays"/> − 1 whole seconds of game time (which stands still while the application
    /// is in the background), then, once no dialog is on screen and the application is in front, asks the network for
    /// its full-screen ad; after such a wait only if the ad is still loaded.
    /// </summary>
    private IEnumerator DelayShow(string what, AdBase ad, int delays, Func<bool> loaded, Action show)
    {
        int delay = Utils.GetRandomInt(delays);
        Debug.Log(what + " " + ad + " in " + delay + " s");
        yield return new WaitForSeconds(delay);
        if (MustWait())
        {
            yield return WhileLayersShown(what + " " + ad);
            if (!loaded())
            {
                Debug.Log(what + " " + ad + ": no longer loaded after the wait");
                yield break;
            }
        }
        show();
    }

    /// <summary>Nothing full-screen starts now: a dialog the player has not answered is up, or the application is away.</summary>
    private static bool MustWait() => UILayers.AnyShown(Runtime.World) || RoundPause.Has(PauseReason.Background);

    /// <summary>
    /// Nothing opens over a dialog the player has not answered (the rating prompt, the pause dialog, a promotion,
    /// an ad), nor while the application is in the background: an ad that is due waits, a frame at a time, until
    /// every such layer has gone and the player is back.
    /// </summary>
    private static IEnumerator WhileLayersShown(string what)
    {
        Debug.Log(what + (RoundPause.Has(PauseReason.Background) ? " waits for the return to the game" : " waits for the dialog on screen"));
        while (MustWait()) yield return null;
    }

    // ----- videos -----

    /// <summary>The preference record of the time the last menu-switch video started.</summary>
    public const string LastVideoKey = "lastDT";

    /// <summary>Plays a rewarded video at once from a ready video network, within the per-run cap.</summary>
    public void ShowRewardedVideo()
    {
        if (adConfg is null) return;
        Debug.Log("adConfg.showRewardedVideo: " + (adConfg.showRewardedVideo ? "True" : "False") + "\n adConfg.showVideoTimes: " + adConfg.showVideoTimes);
        if (!adConfg.showRewardedVideo || PopVideoTimes > adConfg.showVideoTimes) return;
        var chosen = DrawVideo();
        if (chosen is null) return;
        currentVideo = chosen;
        chosen.videoFinish = false;
        chosen.ShowRewardedVideo();
        PopVideoTimes++;
    }

    /// <summary>The menu-switch video: at most one per <see cref="AdConfig.menuVideoInterval"/> minutes, remembered across launches.</summary>
    public void ShowSwitchMenuVideo()
    {
        if (adConfg is null) return;
        Debug.Log("Enter ShowSwitchMenuVideo\nSwitch = " + (adConfg.showVideo ? "True" : "False"));
        if (LoadLastVideoTime() is { } stored) lastDT = stored;
        double elapsed = (Now - lastDT).TotalMinutes;
        if (!(elapsed > adConfg.menuVideoInterval) || !adConfg.showVideo || !IsVideoReady()) return;
        lastDT = Now;
        GameSaveData.Instance!.Save(LastVideoKey, lastDT.ToString());
        ShowRewardedVideo();
    }

    /// <summary>The stored time of the last menu-switch video; null when there is none or it does not read as a time.</summary>
    private static DateTime? LoadLastVideoTime()
    {
        var store = GameSaveData.Instance!;
        string? text;
        try
        {
            text = store.Load<string>(LastVideoKey);
        }
        catch (System.Text.Json.JsonException)
        {
            Debug.LogWarning("ShowSwitchMenuVideo: stored " + LastVideoKey + " is not a text (" + Clip(store.GetData(LastVideoKey)) + "); taken as absent");
            return null;
        }
        if (text is null) return null;
        if (DateTime.TryParse(text, out var when)) return when;
        Debug.LogWarning("ShowSwitchMenuVideo: stored " + LastVideoKey + " \"" + Clip(text) + "\" is not a date and time; taken as absent");
        return null;
    }

    private static string Clip(string text) => text.Length <= 80 ? text : text[..80] + "...";

    /// <summary>Whether some video network has a video ready (the first ready one ends the walk).</summary>
    public bool IsVideoReady()
    {
        for (int i = 0; i < adVideoList.Count; i++)
            if (adVideoList[i].IsVideoLoaded()) return true;
        return false;
    }

    /// <summary>The adapter of the last rewarded video; its flags tell how that video ended.</summary>
    public AdBase? GetCurrentVideo() => currentVideo;

    /// <summary>Forgets the last rewarded video.</summary>
    public void DeleteCurrentVideo()
    {
        if (currentVideo is null) return;
        currentVideo.videoFinish = false;
        currentVideo = null;
    }

    public bool canWatchVideo() => adConfg is not null && adConfg.showVideoTimes >= PopVideoTimes;

    // ----- analytics and store links -----

    /// <summary>The game's package name, which names its store page.</summary>
    public const string PackageName = "com.hollerun.game";

    /// <summary>The link shared when the configuration names none.</summary>
    public const string DefaultShareLink = "https://hollerun.game/";

    public void ShowRate() => Application.OpenURL("market://details?id=" + PackageName);

    public void ShowMore() { }

    public string GetFbShareUrl()
    {
        string result = DefaultShareLink;
        if (adConfg is null) return result;
        foreach (var kv in adConfg.GetFBShareOpts())
            if (kv.Key == "url") result = kv.Value;
        return result;
    }

    public void OnEvent(string eventId) => onlineConf?.CallStatic("onEvent", activity, eventId);

    public void UmengStartLevel(string umengid) => umengClass?.CallStatic("startLevel", umengid);
    public void UmengFinishLevel(string umengid) => umengClass?.CallStatic("finishLevel", umengid);
    public void UmengFailLevel(string umengid) => umengClass?.CallStatic("failLevel", umengid);
    public void UmengStartLevelEvent(string key) => GameEvent(key, "startLevel");
    public void UmengFinishLevelEvent(string key) => GameEvent(key, "finishLevel");
    public void UmengFaceBookShareEvent(string key) => GameEvent(key, "FaceBookShare");
    public void UmengFaceBookShareSuccessEvent(string key) => GameEvent(key, "FaceBookShareSuccess");
    public void UmengClickToWatchVideo() => GameEvent("ClickToWatchVideo", "ClickToWatchVideo");

    private void GameEvent(string key, string label) => umengClass?.CallStatic("onEvent", activity, key, label);

    // ----- quit -----

    /// <summary>Shows the app behind a tapped gift icon as the "own" network's promotion.</summary>
    public void ShowSelfAd(CrossPromo.SelfAdIconData iconData)
    {
        var adUnit = CrossPromo.SelfAd.Instance?.GetAvaiableAd(iconData, true);
        if (adUnit is null) return;
        foreach (var ad in adList)
        {
            Debug.Log("ad.ToString: " + ad);
            if (ad.ToString() != "own") continue;
            (ad as CrossPromo.SelfAdWrapper)?.ShowInterstitial(adUnit);
            return;
        }
    }

    public void ShowQuit()
    {
        if (showSelfAd && ShowPromotionQuit()) return;
        var manager = AdManager.gadmanager;
        if (!IsAlive(manager) || !IsAlive(manager!.uiQuitWindow))
        {
            Debug.Log("ShowQuit: no quit window in this scene");
            return;
        }
        manager.uiQuitWindow!.Show(true, null, null);
    }

    /// <summary>
    /// Opens the promotion quit dialog with a "quit" promotion: the dialog is looked for under the first canvas
    /// while it lives, else under the current scene's canvas. False when there is no promotion or no such dialog.
    /// </summary>
    private bool ShowPromotionQuit()
    {
        var adUnit = CrossPromo.SelfAd.Instance?.GetAvaiableAd("quit", true);
        if (adUnit is null) return false;
        var canvas = IsAlive(canvasGo) ? canvasGo : AdManager.gadmanager?.canvas?.gameObject;
        var dialog = IsAlive(canvas) ? canvas!.GetComponentInChildren<CrossPromo.SelfAdQuitDialog>(includeInactive: true) : null;
        if (dialog is null)
        {
            Debug.Log("ShowQuit: no promotion quit dialog on this canvas; the plain quit window opens");
            return false;
        }
        dialog.SetAd(adUnit);
        dialog.ShowQuitDialog();
        return true;
    }
}
