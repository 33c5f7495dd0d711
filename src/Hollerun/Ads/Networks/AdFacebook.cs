using Hollerun.Platform;

namespace Hollerun.Ads.Networks;

/// <summary>
/// The "fb" network: a height-90 banner shown at a vertical offset, interstitials that raise no open or close
/// events and reload only after a click.
/// </summary>
public sealed class AdFacebook : AdBase
{
    /// <summary>Where the banner is shown.</summary>
    public const double BannerOffset = 60.0;

    private IFbBanner? bannerAd;
    private IFbInterstitial? interstitialAd;

    public override string ToString() => "fb";

    private static IFbNetwork? Sdk
    {
        get
        {
            var sdk = AdNetworks.Facebook;
            if (sdk is null) Debug.Log("fb: no SDK in this host");
            return sdk;
        }
    }

    public override void AddTestDevice(string deviceId) => Sdk?.AddTestDevice(deviceId);

    protected override void RequestBanner()
    {
        if (string.IsNullOrEmpty(idBanner))
        {
            Debug.Log("RequestBanner banner id = null");
            return;
        }
        var sdk = Sdk;
        if (sdk is null) return;
        // The view of a failed load is released before its replacement is made.
        bannerAd?.Release();
        var view = sdk.CreateBanner(idBanner, 90);
        bannerAd = view;
        view.Register(goParent);
        view.OnLoaded = () =>
        {
            if (bannerAd != view) return;
            Debug.Log("fb RequestBanner loaded");
            BannerLoadSucceeded();
        };
        view.OnFailed = error =>
        {
            if (bannerAd != view) return;
            Debug.Log("fb RequestBanner failed error: " + error);
            BannerLoadFailed();
        };
        view.Load();
    }

    protected override void RequestInterstitial()
    {
        if (string.IsNullOrEmpty(idInterstitail))
        {
            Debug.Log("RequestInterstitial interstitial id = null");
            return;
        }
        var sdk = Sdk;
        if (sdk is null) return;
        var ad = sdk.CreateInterstitial(idInterstitail);
        interstitialAd = ad;
        ad.Register(goParent);
        ad.OnLoaded = () =>
        {
            if (interstitialAd != ad) return;
            Debug.Log("fb RequestInterstitial loaded");
            InterstitialLoadSucceeded();
        };
        ad.OnFailed = error =>
        {
            if (interstitialAd != ad) return;
            Debug.Log("fb RequestInterstitial failed error: " + error);
            InterstitialLoadFailed();
        };
        ad.OnClicked = () =>
        {
            if (interstitialAd != ad) return;
            Debug.Log("fb Interstitial clicked");
            ad.Load();
        };
        ad.Load();
    }

    public override void ShowBanner()
    {
        if (IsBannerLoaded()) bannerAd?.Show(BannerOffset);
    }

    /// <summary>
    /// The network's banner has no reversible hide: it is moved off the screen, so that a later show at the
    /// offset brings the same loaded banner back.
    /// </summary>
    public override void HideBanner()
    {
        Debug.Log("fb HideBanner");
        bannerAd?.Show(HiddenOffset);
    }

    /// <summary>An offset that puts the banner outside every screen.</summary>
    public const double HiddenOffset = -100000.0;

    public override void ShowInterstitial()
    {
        if (!IsInterstitalLoaded()) return;
        interstitialAd?.Show();
        interstitialLoaded = false;
    }

    public override bool IsBannerLoaded() => bannerLoaded;
    public override bool IsInterstitalLoaded() => interstitialLoaded;
}
