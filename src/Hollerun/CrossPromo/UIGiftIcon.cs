using Hollerun.Ads;
using Hollerun.Util;

namespace Hollerun.CrossPromo;

/// <summary>
/// A small gift icon on a screen: hidden until the network "own" is configured and a promotion is ready, then it
/// shows a promoted icon; a tap shows the icon's app as a promotion and draws a new icon.
/// </summary>
public sealed class UIGiftIcon : Component
{
    public GameObject? uiGiftGo;
    public Image? uiGift;
    public Button? uiGiftBtn;
    private bool hasShow;

    /// <summary>The icon on show (tests).</summary>
    internal SelfAdIconData? Current { get; private set; }

    protected override void Awake() => uiGiftGo?.SetActive(false);

    protected override void LateUpdate()
    {
        if (hasShow) return;
        var sdk = AdSdk.Instance;
        if (sdk is not null && sdk.IsAdConfInited() && sdk.IsShowProvider("own")) UpdateGiftIcon();
    }

    public void UpdateGiftIcon()
    {
        uiGiftGo?.SetActive(false);
        var selfAd = SelfAd.Instance;
        if (selfAd is null || !selfAd.IsShowAd()) return;
        var icon = selfAd.GetRandomIcon();
        Current = icon;
        if (icon is not null)
        {
            StartCoroutine(Utils.SetTexture(uiGift, icon.iconUrl));
            Bind(icon);
            uiGiftGo?.SetActive(true);
        }
        hasShow = true;
    }

    // A method of its own, so that a frame that finds nothing to show builds no closure.
    private void Bind(SelfAdIconData icon)
    {
        if (uiGiftBtn is null) return;
        uiGiftBtn.onClick.RemoveAllListeners();
        uiGiftBtn.onClick.AddListener(() => OnGiftClick(icon));
    }

    private void OnGiftClick(SelfAdIconData icon)
    {
        Debug.Log("UIGiftIcon click " + SelfAdDefine.Clip(icon.iconUrl) + ", id = " + icon.id);
        AdSdk.Instance?.ShowSelfAd(icon);
        UpdateGiftIcon();
    }
}
