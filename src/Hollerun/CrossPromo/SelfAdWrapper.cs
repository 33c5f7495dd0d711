using Hollerun.Ads;
using Hollerun.UI;
using Hollerun.Ads.Networks;
using Hollerun.Util;

namespace Hollerun.CrossPromo;

/// <summary>
/// Cross-promotion as the ad network "own": loading is the catalogue fetch, loaded means a promotion is ready,
/// and the interstitial is the promotion dialog under the scene's canvas. It has no banner.
/// </summary>
public sealed class SelfAdWrapper : AdBase
{
    /// <summary>The catalogue the network reads.</summary>
    public const string CatalogueName = "normal.conf";

    private SelfAd? selfAd;
    private GameObject? canvasGo;
    private SelfAdInterstitial? uiInterstitial;

    public override string ToString() => "own";

    public override void ChangeParent(GameObject? go)
    {
        base.ChangeParent(go);
        canvasGo = go;
        uiInterstitial = go?.GetComponentInChildren<SelfAdInterstitial>(includeInactive: true);
    }

    public override void Init(GameObject? go, AdConfig conf, Callback<AdBase, AdEvent>? callback)
    {
        base.Init(go, conf, callback);
        // "conf" is looked for; the catalogue stays the one named above.
        foreach (var kv in conf.GetOwnOpts())
            if (kv.Key == "conf") Debug.Log("SelfAdWrapper own_opts conf = " + kv.Value);
        canvasGo = go;
        uiInterstitial = go?.GetComponentInChildren<SelfAdInterstitial>(includeInactive: true);
        if (uiInterstitial is not null) Debug.Log("SelfAdWrapper Init uiInterstitial = " + uiInterstitial.gameObject.name);
        selfAd = SelfAd.Instance;
        selfAd?.Init(SelfAdDefine.conf_url + CatalogueName);
    }

    public override void ShowBanner() => Debug.Log("SelfAdWrapper ShowBanner: no banner");

    public override void HideBanner() => Debug.Log("SelfAdWrapper HideBanner: no banner");

    public override bool IsBannerLoaded() => false;

    public override bool IsInterstitalLoaded() => selfAd is not null && selfAd.IsShowAd();

    public override void ShowInterstitial()
    {
        Debug.Log("SelfAdWrapper ShowInterstitial");
        ShowInterstitial(selfAd?.GetAvaiableAd("interstitial", true));
    }

    public void ShowInterstitial(SelfAdUnit? adUnit)
    {
        if (!EngineObject.IsAlive(uiInterstitial))
        {
            Debug.Log("uiInterstitial == null create one!");
            // The canvas this adapter was given may have gone with its scene (a Play before the adapters were made):
            // the mediation service knows the live one.
            if (!EngineObject.IsAlive(canvasGo)) canvasGo = AdSdk.Instance?.LiveCanvas;
            uiInterstitial = EngineObject.IsAlive(canvasGo) ? UIDialog.Create<SelfAdInterstitial>(canvasGo!.transform, "UIAdsWindow") : null;
            if (uiInterstitial is null)
            {
                Debug.LogWarning("SelfAdWrapper: no canvas to show the promotion on");
                return;
            }
        }
        if (adUnit is null)
        {
            Debug.Log("adUnit == null!!!!");
            return;
        }
        uiInterstitial!.SetAd(adUnit);
        uiInterstitial.ShowAdInterstitial(() => Raise(AdEvent.interstitial_closed));
        Raise(AdEvent.interstitial_opened);
    }
}
