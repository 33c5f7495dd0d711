using System.Collections;
using System.Numerics;
using Hollerun.Platform;
using Hollerun.UI;
using Hollerun.Util;

namespace Hollerun.CrossPromo;

/// <summary>
/// The full-screen promotion of the network "own": one app picture with a hot, new or free tag and a close button.
/// A tap on the picture opens the app's store link; the back key closes it only on the phone.
/// </summary>
public class SelfAdInterstitial : UIDialog
{
    public Image? uiAdImage;
    public Image? uiAdTag;
    public Button? uiCloseBtn;
    protected List<string> appTagName = new();
    protected Callback? closeCb;
    protected SelfAdUnit? adUnit;

    // Over a round the promotion pauses it, as a network's full-screen ad does; the round goes on when it closes (at
    // the start of the close, whose animation waits on the game clock).
    private bool roundPaused;

    protected override void Awake()
    {
        appTagName = new List<string> { "ad_tip_hot", "ad_tip_new", "ad_tip_free" };
        uiCloseBtn?.onClick.AddListener(() => Close(true, true, null));
    }

    /// <summary>The promotion on screen (tests and the click).</summary>
    internal SelfAdUnit? Shown => adUnit;

    public void SetAd(SelfAdUnit adUnit)
    {
        Debug.Log("SetAd adUnit = " + adUnit.assetName);
        // On screen the dialog keeps what it shows: its picture, tag and link change together, at its next opening.
        if (gameObject.activeSelf)
        {
            Debug.Log("SetAd: the open dialog keeps " + (this.adUnit?.assetName ?? "(no promotion)"));
            return;
        }
        this.adUnit = adUnit;
    }

    public void ShowAdInterstitial(Callback? closeCb)
    {
        this.closeCb = closeCb;
        if (gameObject.activeSelf) return;
        gameObject.SetActive(true);
        PauseRound();
        // Opened directly, not through Show: the dialog must look open even after an animated close.
        if (aniDialog is not null)
            for (int i = 0; i < aniDialog.Count; i++) aniDialog[i].PlayForward();
        GuardTaps(aniDialog is not null ? AnimationTime(aniDialog) : 0);
        SetParts(false);
        Debug.Log("SelfAdInterstitial ShowAdInterstitial " + (adUnit?.assetName ?? "(no promotion)"));
        StartCoroutine(ShowPicture());
    }

    private IEnumerator ShowPicture()
    {
        if (adUnit is not null)
        {
            yield return Utils.SetTexture(uiAdImage, adUnit.texutre);
            int index = Utils.GetRandomInt(appTagName.Count);
            Debug.Log("SelfAdInterstitial tags = " + appTagName.Count + ", index = " + index);
            var tag = Utils.LoadTextureResource("Ads/" + appTagName[index]);
            if (tag is not null && uiAdTag is not null) uiAdTag.sprite = new Sprite(tag, 100f, Vector2.Zero);
        }
        SetParts(true);
    }

    private void SetParts(bool shown)
    {
        uiAdImage?.gameObject.SetActive(shown);
        uiAdTag?.gameObject.SetActive(shown);
        uiCloseBtn?.gameObject.SetActive(shown);
    }

    public void OnAdClick()
    {
        if (adUnit is not null) Application.OpenURL(adUnit.url);
    }

    public bool IsShowing() => gameObject.activeSelf;

    private void PauseRound()
    {
        if (roundPaused || gameObject.World.ActiveSceneName != "GameScene") return;
        roundPaused = true;
        Game.RoundPause.Add(Game.PauseReason.Promotion);
        Debug.Log("SelfAdInterstitial: the round waits under the promotion");
    }

    private void ResumeRound()
    {
        if (!roundPaused) return;
        roundPaused = false;
        Game.RoundPause.Remove(Game.PauseReason.Promotion);
    }

    protected override void BeforeClose() => ResumeRound();

    protected override void OnDisable() => ResumeRound();

    protected override void AfterClose()
    {
        // Once the close animation has run and before the dialog hides; a second close press calls it no more.
        var cb = closeCb;
        closeCb = null;
        if (cb is not null) cb();
        base.AfterClose();
    }

    // The back key closes the promotion on the phone only; elsewhere the press stops here all the same.
    protected override void OnBackKey()
    {
        if (HostBridge.IsAndroid) base.OnBackKey();
    }
}
