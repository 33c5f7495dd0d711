/*
 * Turns a control's enabled, hover and press state into a tint and sprite on targetGraphic. The
 * pointer methods set the flags, call Refresh and then, for enter and exit, raise the event, so
 * listeners already see the new look. Subclasses supply Activate and may extend the saved state in
 * slots not used here.
 */
using System.Numerics;

namespace Hollerun.Engine.UI;

/// <summary>Base of the controls the pointer can work: hover and press looks, enter and exit events.</summary>
public abstract class Selectable : Component
{
    private bool interactableValue = true;

    /// <summary>Whether the control takes the pointer; a control that does not is drawn with the disabled tint.</summary>
    public bool interactable
    {
        get => interactableValue;
        set
        {
            if (interactableValue == value) return;
            interactableValue = value;
            Refresh();
        }
    }
    public Graphic? targetGraphic { get; set; }
    public Color normalColor { get; set; } = Color.White;
    public Color highlightedColor { get; set; } = new(1.08f, 1.08f, 1.08f);
    public Color pressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);
    public Sprite? highlightedSprite { get; set; }
    public Sprite? pressedSprite { get; set; }
    /// <summary>
    /// The sprite shown when neither hovered nor pressed, taken from the image in Awake or before
    /// the first swap in Refresh.
    /// </summary>
    private Sprite? normalSprite;

    public UiEvent onPointerEnter { get; } = new();
    public UiEvent onPointerExit { get; } = new();

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    protected internal override void Awake()
    {
        targetGraphic ??= gameObject.GetComponent<Graphic>();
        if (targetGraphic is Image img) normalSprite = img.sprite;
        Refresh();
    }

    internal override void SaveBuilt(ref BuiltState s)
    {
        s.b0 = interactableValue; s.o0 = targetGraphic; s.o1 = highlightedSprite; s.o2 = pressedSprite;
        s.n0 = onPointerEnter.Count; s.n1 = onPointerExit.Count;
    }

    internal override void RestoreBuilt(in BuiltState s)
    {
        // Writes the field, not the property, so no Refresh runs here; a Graphic restores its own
        // tint.
        interactableValue = s.b0; targetGraphic = (Graphic?)s.o0; highlightedSprite = (Sprite?)s.o1; pressedSprite = (Sprite?)s.o2;
        onPointerEnter.KeepFirst(s.n0); onPointerExit.KeepFirst(s.n1);
        // Clearing normalSprite makes the next capture read the image's sprite again.
        IsHovered = false; IsPressed = false; normalSprite = null;
    }

    internal void PointerEnter() { IsHovered = true; Refresh(); onPointerEnter.Invoke(); }
    /// <summary>
    /// Leaving also ends the press, so the pressed look does not stay behind.
    /// </summary>
    internal void PointerExit() { IsHovered = false; IsPressed = false; Refresh(); onPointerExit.Invoke(); }
    internal void PointerDown() { IsPressed = true; Refresh(); }
    internal void PointerUp() { IsPressed = false; Refresh(); }

    /// <summary>The pointer was pressed and released on this control.</summary>
    internal abstract void Activate();

    /// <summary>
    /// Walks from this object up to the root: one CanvasGroup with interactable off, at any level,
    /// blocks the control.
    /// </summary>
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is not null && !g.interactable) return false;
        }
        return true;
    }

    private void Refresh()
    {
        if (targetGraphic is null) return;
        bool on = interactable;
        // Disabled wins over pressed, and pressed over hovered.
        targetGraphic.tint = !on ? disabledColor : IsPressed ? pressedColor : IsHovered ? highlightedColor : normalColor;
        if (targetGraphic is Image img && (highlightedSprite is not null || pressedSprite is not null))
        {
            // Must run before the assignment below, or a hover sprite could be kept as the normal
            // one.
            normalSprite ??= img.sprite;
            img.sprite = IsPressed && pressedSprite is not null ? pressedSprite
                : IsHovered && highlightedSprite is not null ? highlightedSprite : normalSprite;
        }
    }
}
