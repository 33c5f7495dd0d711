/*
 * Holds the state and looks of the canvas controls and the events they raise. UiSystem reports the
 * pointer through PointerEnter, PointerDown, PointerUp and PointerExit, and each of them has
 * Refresh recompute the target graphic's tint and sprite. A release over the pressed control calls
 * Activate, which a button turns into a click and a toggle into a flip, while a slider follows
 * DragTo as long as the pointer is held. Toggle and slider store a new value before raising their
 * event, so listeners already read the new state.
 */
using System.Numerics;

namespace Hollerun.Engine;

/// <summary>A list of handlers, invoked in the order they were added.</summary>
public sealed class UiEvent
{
    private readonly List<Action> handlers = new();
    public void AddListener(Action a) => handlers.Add(a);
    public void RemoveListener(Action a) => handlers.Remove(a);
    public void RemoveAllListeners() => handlers.Clear();
    public int Count => handlers.Count;

    public void Invoke()
    {
        // Count is read again on each turn, so a handler may add listeners while it runs and they
        // are called in the same pass; a foreach would throw.
        for (int i = 0; i < handlers.Count; i++) handlers[i]();
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> handlers = new();
    public void AddListener(Action<T> a) => handlers.Add(a);
    public void RemoveListener(Action<T> a) => handlers.Remove(a);
    public void RemoveAllListeners() => handlers.Clear();
    public int Count => handlers.Count;

    public void Invoke(T value)
    {
        for (int i = 0; i < handlers.Count; i++) handlers[i](value);
    }
}

/// <summary>Something drawn in a canvas: a colour, and whether it catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.White;
    public bool raycastTarget { get; set; } = true;

    /// <summary>
    /// Reading this can change the object: a missing RectTransform is added, with its default
    /// anchors and size.
    /// </summary>
    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The colour after the tint of an owning selectable (hover, pressed, disabled).</summary>
    public Color tint { get; set; } = Color.White;
}

public enum ImageType { Simple, Sliced }

public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }
    public ImageType type { get; set; }
    public bool preserveAspect { get; set; }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public sealed class Text : Graphic
{
    /// <summary>
    /// Raycast skips labels by default, so the pointer reaches the graphic behind them.
    /// </summary>
    public Text() => raycastTarget = false;

    public string text { get; set; } = "";
    public float fontSize { get; set; } = 32;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public Color outlineColor { get; set; } = Color.Clear;
}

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
    /// The look to return to after a highlighted or pressed sprite, taken in Awake or just before
    /// the first swap.
    /// </summary>
    private Sprite? normalSprite;

    public UiEvent onPointerEnter { get; } = new();
    public UiEvent onPointerExit { get; } = new();

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    protected internal override void Awake()
    {
        // A graphic assigned before Awake is kept; otherwise the one on the same object is used,
        // and with none Refresh does nothing.
        targetGraphic ??= gameObject.GetComponent<Graphic>();
        if (targetGraphic is Image img) normalSprite = img.sprite;
        Refresh();
    }

    internal void PointerEnter() { IsHovered = true; Refresh(); onPointerEnter.Invoke(); }
    /// <summary>
    /// Leaving drops the pressed look, but UiSystem still remembers the pressed control, so coming
    /// back and releasing over it activates it.
    /// </summary>
    internal void PointerExit() { IsHovered = false; IsPressed = false; Refresh(); onPointerExit.Invoke(); }
    internal void PointerDown() { IsPressed = true; Refresh(); }
    internal void PointerUp() { IsPressed = false; Refresh(); }

    /// <summary>The pointer was pressed and released on this control.</summary>
    internal abstract void Activate();

    /// <summary>
    /// Checks the control's own flag and active state, then climbs from its own object to the root;
    /// a single CanvasGroup with interactable off on that path blocks it.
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
        // The disabled tint depends on the control's own flag alone, not on the CanvasGroups that
        // IsInteractable checks.
        bool on = interactable;
        targetGraphic.tint = !on ? disabledColor : IsPressed ? pressedColor : IsHovered ? highlightedColor : normalColor;
        if (targetGraphic is Image img && (highlightedSprite is not null || pressedSprite is not null))
        {
            // Must come before the assignment below, which overwrites the sprite being remembered.
            normalSprite ??= img.sprite;
            img.sprite = IsPressed && pressedSprite is not null ? pressedSprite
                : IsHovered && highlightedSprite is not null ? highlightedSprite : normalSprite;
        }
    }
}

public sealed class Button : Selectable
{
    public UiEvent onClick { get; } = new();

    internal override void Activate() => onClick.Invoke();
}

/// <summary>An on/off switch; its value-changed event fires whenever the value changes, from the pointer or from code.</summary>
public sealed class Toggle : Selectable
{
    private bool on = true;

    public UiEvent<bool> onValueChanged { get; } = new();

    public bool isOn
    {
        get => on;
        set
        {
            // Setting the current value again raises nothing, so a listener that writes the same
            // value back does not loop.
            if (on == value) return;
            on = value;
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the value without notifying the listeners (scene set-up).</summary>
    public void SetIsOnWithoutNotify(bool value) => on = value;

    internal override void Activate() => isOn = !isOn;
}

/// <summary>A horizontal slider between <see cref="minValue"/> and <see cref="maxValue"/>.</summary>
public sealed class Slider : Selectable
{
    private float val;

    public float minValue { get; set; }
    public float maxValue { get; set; } = 1f;
    public UiEvent<float> onValueChanged { get; } = new();
    public RectTransform? fillRect { get; set; }
    public RectTransform? handleRect { get; set; }

    public float value
    {
        get => val;
        set
        {
            // Clamping comes before the comparison: in a range of 0 to 1 with the value at 1,
            // setting 5 raises no event. Math.Clamp throws if minValue is above maxValue.
            float v = Math.Clamp(value, minValue, maxValue);
            if (v == val) return;
            val = v;
            UpdateVisuals();
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>
    /// An empty or reversed range gives 0 instead of a division by zero.
    /// </summary>
    public float normalizedValue => maxValue > minValue ? (val - minValue) / (maxValue - minValue) : 0;

    /// <summary>
    /// DragTo has already set the value while the pointer was held, so the release has nothing to
    /// add.
    /// </summary>
    internal override void Activate() { }

    internal void DragTo(Vector2 canvasPoint)
    {
        // CanvasRect includes the scales, so it is in the same space as the pointer position.
        var r = gameObject.GetComponent<RectTransform>()?.CanvasRect();
        if (r is null || r.Value.width <= 0) return;
        float t = Math.Clamp((canvasPoint.X - r.Value.x) / r.Value.width, 0, 1);
        // With the rectangle at x = 100 and 200 wide, a pointer at 150 gives t = 0.25, which is
        // 2.5 in a range of 0 to 10. Going through the setter updates the visuals and raises the
        // event.
        value = minValue + t * (maxValue - minValue);
    }

    /// <summary>
    /// The setter returns early when the value is unchanged, so a slider left at its initial value
    /// gets its fill and handle placed here.
    /// </summary>
    protected internal override void Start() => UpdateVisuals();

    private void UpdateVisuals()
    {
        float t = normalizedValue;
        if (fillRect is not null)
        {
            fillRect.anchorMin = new Vector2(0, 0);
            fillRect.anchorMax = new Vector2(t, 1);
            // With no extra size the fill covers exactly the span between its anchors: t = 0.25 in
            // a parent 200 wide gives 50 units.
            fillRect.sizeDelta = Vector2.Zero;
            fillRect.anchoredPosition = Vector2.Zero;
        }
        if (handleRect is not null)
        {
            // Both anchors share one point, so the handle keeps the size in its sizeDelta and only
            // its position follows the value, at half the parent's height.
            handleRect.anchorMin = new Vector2(t, 0.5f);
            handleRect.anchorMax = new Vector2(t, 0.5f);
            handleRect.anchoredPosition = Vector2.Zero;
        }
    }
}
