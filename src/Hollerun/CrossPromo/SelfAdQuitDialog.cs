using System.Collections;
using Hollerun.Ads;
using Hollerun.UI;
using Hollerun.Util;

namespace Hollerun.CrossPromo;

/// <summary>
/// The menu's quit dialog with a promoted app beside its buttons: close and more stay in the game, exit leaves it
/// (to the background), a tap on the picture opens the app's store link. The back key on it is its close button.
/// </summary>
public class SelfAdQuitDialog : Component, IUILayer
{
    public Tweener? aniDialog;
    public Image? uiAdImage;
    public Image? uiAdTag;
    public Button? uiCloseBtn;
    public Button? uiMoreBtn;
    protected List<string> appTagName = new();
    protected Callback? closeCb;
    protected SelfAdUnit? adUnit;
    public Button? uiExitBtn;
    public GameObject? uiChild;

    // Closing routines under way (a second press during the animation starts another).
    private int closing;

    protected override void Awake()
    {
        appTagName = new List<string> { "ad_tip_hot", "ad_tip_new", "ad_tip_free" };
        uiCloseBtn?.onClick.AddListener(OnClose);
        uiMoreBtn?.onClick.AddListener(onMoreBtn);
        uiExitBtn?.onClick.AddListener(OnExitBtn);
    }

    /// <summary>The promotion on screen (tests).</summary>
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

    public void ShowQuitDialog()
    {
        if (gameObject.activeSelf) return;
        Debug.Log("SelfAdQuitDialog ShowQuitDialog " + (adUnit?.assetName ?? "(no promotion)"));
        gameObject.SetActive(true);
        closing = 0;
        uiChild?.SetActive(false);
        StartCoroutine(ShowPicture());
    }

    private IEnumerator ShowPicture()
    {
        if (adUnit is not null) yield return Utils.SetTexture(uiAdImage, adUnit.texutre);
        uiChild?.SetActive(true);
        aniDialog?.PlayForward();
    }

    public void OnClose() => StartCoroutine(Closing());

    public void onMoreBtn() => StartCoroutine(Closing());

    public void OnExitBtn()
    {
        StartCoroutine(Closing());
        AdSdk.Instance?.SentToBack();
    }

    public void OnAdClick()
    {
        if (adUnit is not null) Application.OpenURL(adUnit.url);
    }

    public bool IsShowing() => gameObject.activeSelf;

    private IEnumerator Closing()
    {
        closing++;
        if (aniDialog is not null)
        {
            aniDialog.PlayBackward();
            yield return new WaitForSeconds(aniDialog.delay + aniDialog.duration);
        }
        closing--;
        if (closeCb is not null) closeCb();
        gameObject.SetActive(false);
    }

    /// <summary>Shown and not on its way out.</summary>
    public bool TakesBackKey => isActiveAndEnabled && closing == 0;

    public void OnBackKey() => OnClose();
}
