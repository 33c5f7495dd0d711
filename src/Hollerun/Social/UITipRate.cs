using Hollerun.UI;
using uTools;
using Hollerun.Util;

namespace Hollerun.Social;

/// <summary>
/// The rating dialog: five star toggles, from one star to five. A tapped star lights the stars up to it, the dialog
/// closes with its animation, and only then is the rating recorded. The close button and the back key leave the
/// player unrated.
/// </summary>
public sealed class UITipRate : UIDialog
{
    /// <summary>The star toggles, from one star to five; supplied by the template.</summary>
    public List<Toggle> mStars = new();

    private bool init;
    private Callback? onClickCallback;

    // The star chosen in this showing (0: none yet). Once a star is chosen the dialog is on its way out: further
    // taps and the back key must not rate a second time or drop the rating that is waiting for the animation.
    private int chosen;
    private CanvasGroup? group;

    protected override void Awake()
    {
        group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        init = false;
        Init();
    }

    protected override void Renew()
    {
        base.Renew();
        init = false;
        onClickCallback = null;
        chosen = 0;
        group = null;
    }

    /// <summary>Attaches the star listeners when the template supplies exactly five stars.</summary>
    public void Init()
    {
        if (init) return;
        if (mStars.Count != 5) return;
        mStars[0].onValueChanged.AddListener(StarOne);
        mStars[1].onValueChanged.AddListener(StarTow);
        mStars[2].onValueChanged.AddListener(StarThree);
        mStars[3].onValueChanged.AddListener(StarFour);
        mStars[4].onValueChanged.AddListener(StarFive);
        init = true;
    }

    public void SetClickCallback(Callback cb) => onClickCallback = cb;

    protected override void BeforeShow()
    {
        if (!init) Init();
        chosen = 0;
        if (group is not null) group.interactable = true;
        // Switching a star off reports false, which the star handlers ignore.
        for (int i = 0; i < mStars.Count; i++) mStars[i].isOn = false;
    }

    public void StarOne(bool ison) { if (ison) StarMark(1); }
    public void StarTow(bool ison) { if (ison) StarMark(2); }
    public void StarThree(bool ison) { if (ison) StarMark(3); }
    public void StarFour(bool ison) { if (ison) StarMark(4); }
    public void StarFive(bool ison) { if (ison) StarMark(5); }

    /// <summary>Lights the stars up to <paramref name="num"/>, closes the dialog and rates once the close has finished.</summary>
    public void StarMark(int num)
    {
        Debug.Log("Starnum: " + num);
        if (chosen != 0)
        {
            // Already closing with a rating: keep that one, and keep showing it.
            Light(chosen);
            return;
        }
        chosen = num;
        Light(num);
        if (group is not null) group.interactable = false;
        Close(true, false, () => RateController.Instance!.Rate(num));
    }

    /// <summary>Dismisses the dialog without rating (the close button).</summary>
    public void CloseDialog()
    {
        if (chosen != 0) return;
        Close(true, true, null);
        if (onClickCallback is not null) onClickCallback();
    }

    protected override void OnBackKey()
    {
        if (chosen == 0) base.OnBackKey();
    }

    /// <summary>Stars 1..num lit, the others off, without raising their events (that would rate again).</summary>
    private void Light(int num)
    {
        for (int i = 0; i < mStars.Count; i++)
        {
            var star = mStars[i];
            bool on = i < num;
            star.SetIsOnWithoutNotify(on);
            star.GetComponent<ToggleActiveObjects>()?.ActiveObject(on);
        }
    }
}
