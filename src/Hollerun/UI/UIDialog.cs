using System.Collections;
using System.Globalization;
using System.Numerics;
using Hollerun.Util;

namespace Hollerun.UI;

/// <summary>
/// Base of every dialog: shows itself by playing its tweens forward and hides itself by playing them backward,
/// reports the end of either through an optional callback, can hand the screen back to the dialog shown before it,
/// and closes on the back key when it is the topmost layer (<see cref="BackKey"/>).
/// </summary>
public class UIDialog : Component, IUILayer
{
    /// <summary>Played forward to show, backward to hide. Null means no animation at all; an empty list still waits.</summary>
    public List<Tweener>? aniDialog;

    protected UIDialog? uiLastDialog;
    protected bool ShowLast;
    protected Callback? cbDialogShow;
    protected Callback? cbDialogClose;

    // The key that opened this dialog in this frame must not close it again in the same frame.
    private int shownFrame = -1;

    // The running close animations: a show while one runs takes the dialog back instead of letting the close hide it.
    private readonly List<Routine> closing = new();
    private static readonly Predicate<Routine> Finished = r => r.IsDone;

    /// <summary>True while a close animation runs: the dialog is still active but on its way out.</summary>
    public bool IsClosing
    {
        get
        {
            closing.RemoveAll(Finished);
            return closing.Count > 0;
        }
    }

    /// <summary>Creates a dialog of type T from the template "Prefabs/" + name, filling <paramref name="parent"/>.</summary>
    public static T? Create<T>(Transform parent, string? templateName) where T : UIDialog
    {
        if (string.IsNullOrEmpty(templateName)) templateName = typeof(T).Name;
        var template = Resources.Load("Prefabs/" + templateName);
        if (template is null)
        {
            Debug.LogError("UIDialog.Create: no template Prefabs/" + templateName);
            return null;
        }
        var go = template.Instantiate();
        go.transform.SetParent(parent, true);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localScale = Vector3.One;
        var rt = go.GetComponent<RectTransform>();
        if (rt is not null) rt.sizeDelta = Vector2.Zero;
        return go.GetComponent<T>();
    }

    protected override void Renew()
    {
        uiLastDialog = null;
        ShowLast = false;
        cbDialogShow = null;
        cbDialogClose = null;
        shownFrame = -1;
        closing.Clear();
    }

    protected virtual void BeforeShow() { }

    /// <summary>Runs each time <see cref="Close"/> is called, before the animation (the dialog is still shown).</summary>
    protected virtual void BeforeClose() { }

    protected virtual void AfterShow()
    {
        if (cbDialogShow is not null) cbDialogShow();
    }

    protected virtual void AfterClose()
    {
        if (cbDialogClose is not null) cbDialogClose();
        if (IsAlive(uiLastDialog) && ShowLast) uiLastDialog!.Show(true, uiLastDialog.uiLastDialog, null);
        gameObject.SetActive(false);
    }

    public virtual void DoClose() => Close(true, true, null);

    public void Show(bool playAni, UIDialog? last, Callback? callback)
    {
        gameObject.SetActive(true);
        shownFrame = gameObject.World.Time.frameCount;
        for (int i = 0; i < closing.Count; i++) StopCoroutine(closing[i]);
        closing.Clear();
        BeforeShow();
        uiLastDialog = last;
        cbDialogShow = callback;
        // Opened under the player's pointer, the dialog takes no tap until its opening animation has run.
        GuardTaps(playAni && aniDialog is not null ? AnimationTime(aniDialog) : 0);
        if (playAni && aniDialog is not null) StartCoroutine(OnShow());
        else
        {
            // Without the animation the dialog must still look open, even after an animated close.
            if (aniDialog is not null)
                for (int i = 0; i < aniDialog.Count; i++) aniDialog[i].SetFactor(1);
            AfterShow();
        }
    }

    public void Close(bool playAni, bool showlast, Callback? callback)
    {
        BeforeClose();
        ShowLast = showlast;
        cbDialogClose = callback;
        if (playAni && aniDialog is not null) closing.Add(StartCoroutine(OnClose()));
        else AfterClose();
    }

    private IEnumerator OnShow()
    {
        var list = aniDialog!;
        for (int i = 0; i < list.Count; i++)
        {
            list[i].enabled = true;
            list[i].PlayForward();
        }
        float d = AnimationTime(list);
        Debug.Log("UIDialog OnShow " + name + " d = " + d.ToString(CultureInfo.InvariantCulture));
        yield return new WaitForSeconds(d + 0.5f);
        AfterShow();
    }

    private IEnumerator OnClose()
    {
        var list = aniDialog!;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            list[i].enabled = true;
            list[i].PlayBackward();
        }
        float d = AnimationTime(list);
        Debug.Log("UIDialog OnClose " + name + " d = " + d.ToString(CultureInfo.InvariantCulture));
        yield return new WaitForSeconds(d);
        AfterClose();
    }

    /// <summary>The dialog's controls take no press for the next <paramref name="seconds"/> (of the unscaled clock, as the tweens run).</summary>
    protected void GuardTaps(double seconds)
    {
        var guard = gameObject.GetComponent<TapGuard>() ?? gameObject.AddComponent<TapGuard>();
        guard.Hold(seconds);
    }

    /// <summary>The largest delay + duration over the tweens; 0 for an empty list.</summary>
    public static float AnimationTime(IReadOnlyList<Tweener> tweens)
    {
        float d = 0;
        for (int i = 0; i < tweens.Count; i++) d = MathF.Max(d, tweens[i].delay + tweens[i].duration);
        return d;
    }

    /// <summary>Shown and not closing: the back key goes to the dialog when it is on top.</summary>
    public virtual bool TakesBackKey => isActiveAndEnabled && !IsClosing;

    void IUILayer.OnBackKey() => OnBackKey();

    /// <summary>The back key with this dialog on top: the standard close, unless the dialog was shown in this frame.</summary>
    protected virtual void OnBackKey()
    {
        if (shownFrame != gameObject.World.Time.frameCount) DoClose();
    }
}
