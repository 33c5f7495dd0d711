/*
 * Adapts the admob SDK to the shared adapter contract. AdBase.Init, and the retry rule after a
 * failure, call the Request methods, which create an ad object, subscribe to its events and then
 * start loading. Those events feed the success and failure helpers of AdBase, which keep the
 * loaded flags that the Show methods check. Without an SDK nothing is requested and a log line
 * says so.
 */
using Hollerun.Platform;

namespace Hollerun.Ads.Networks;

/// <summary>The "admob" network: a 320×50 banner at the bottom, interstitials with open and close events, keywords.</summary>
public sealed class AdAdmob : AdBase
{
    private IAdmobBanner? bannerView;
    private IAdmobInterstitial? interstitial;

    public override string ToString() => "admob";

    private static IAdmobNetwork? Sdk
    {
        get
        {
            var sdk = AdNetworks.Admob;
            if (sdk is null) Debug.Log("admob: no SDK in this host");
            return sdk;
        }
    }

    private AdRequest CreateAdRequest()
    {
        var builder = new AdRequest.Builder();
        if (adConf is not null)
        {
            foreach (var kv in adConf.GetAdBuildOpts())
            {
                // Options with other keys are ignored. A value such as "a,b" makes two AddKeyword
                // calls, "a" and "b"; spaces around the commas are kept.
                if (kv.Key != "keyword") continue;
                foreach (var word in kv.Value.Split(',')) builder.AddKeyword(word);
            }
        }
        return builder.Build();
    }

    protected override void RequestBanner()
    {
        var sdk = Sdk;
        if (sdk is null) return;
        var view = sdk.CreateBanner(idBanner, 320, 50, BannerPosition.Bottom);
        bannerView = view;
        // A retry replaces bannerView, so each handler compares its captured view with the field
        // and drops late events of an earlier banner, which would otherwise change the flag and
        // counter of the current one.
        view.Loaded += () => { if (bannerView == view) OnBannerLoaded(); };
        view.FailedToLoad += msg => { if (bannerView == view) OnBannerFailed(msg); };
        view.Load(CreateAdRequest());
    }

    private void OnBannerLoaded()
    {
        Debug.Log("RequestBanner OnAdLoaded");
        BannerLoadSucceeded();
    }

    private void OnBannerFailed(string message)
    {
        Debug.Log("RequestBanner OnAdFailedToLoad error: " + message);
        BannerLoadFailed();
    }

    protected override void RequestInterstitial()
    {
        var sdk = Sdk;
        if (sdk is null) return;
        var ad = sdk.CreateInterstitial(idInterstitail);
        interstitial = ad;
        ad.Loaded += () =>
        {
            if (interstitial != ad) return;
            Debug.Log("RequestInterstitial OnAdLoaded");
            InterstitialLoadSucceeded();
        };
        ad.FailedToLoad += msg =>
        {
            if (interstitial != ad) return;
            Debug.Log("RequestInterstitial OnAdFailedToLoad error: " + msg);
            InterstitialLoadFailed();
        };
        ad.Opening += () => { if (interstitial == ad) Raise(AdEvent.interstitial_opened); };
        ad.Closed += () =>
        {
            if (interstitial != ad) return;
            Debug.Log("RequestInterstitial OnAdClosed");
            // The flag drops before the reload and the event, so the closed ad no longer counts as
            // loaded. The same ad object is loaded again with its handlers still attached, and
            // Loaded sets the flag once more.
            interstitialLoaded = false;
            ad.Load(CreateAdRequest());
            Raise(AdEvent.interstitial_closed);
        };
        ad.Load(CreateAdRequest());
    }

    public override void ShowBanner()
    {
        Debug.Log("admob ShowBanner IsBannerLoaded = " + Bool(IsBannerLoaded()));
        if (IsBannerLoaded()) bannerView?.Show();
    }

    public override void HideBanner()
    {
        Debug.Log("admob HideBanner");
        bannerView?.Hide();
    }

    public override void ShowInterstitial()
    {
        Debug.Log("admob ShowInterstitial IsInterstitalLoaded = " + Bool(IsInterstitalLoaded()));
        if (IsInterstitalLoaded()) interstitial?.Show();
    }

    public override bool IsBannerLoaded() => bannerLoaded;
    public override bool IsInterstitalLoaded() => interstitialLoaded;
}
