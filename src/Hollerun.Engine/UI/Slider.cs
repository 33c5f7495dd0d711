/*
 * Converts a pointer position to a value, and the value to anchors for the fill and handle. DragTo
 * goes through the value setter, which clamps, redraws and then raises onValueChanged; Start draws
 * the initial state.
 */
using System.Numerics;

namespace Hollerun.Engine.UI;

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
            // Math.Clamp throws if minValue is greater than maxValue.
            float v = Math.Clamp(value, minValue, maxValue);
            // An unchanged value raises no event, so a listener setting the same value again does
            // not loop.
            if (v == val) return;
            val = v;
            UpdateVisuals();
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>
    /// An empty range gives 0 instead of dividing by zero.
    /// </summary>
    public float normalizedValue => maxValue > minValue ? (val - minValue) / (maxValue - minValue) : 0;

    internal override void Activate() { }

    internal override void SaveBuilt(ref BuiltState s) { base.SaveBuilt(ref s); s.f0 = val; s.n2 = onValueChanged.Count; }

    internal override void RestoreBuilt(in BuiltState s)
    {
        base.RestoreBuilt(in s);
        // Bypasses the setter so that restoring raises no event.
        val = s.f0;
        onValueChanged.KeepFirst(s.n2);
    }

    internal void DragTo(Vector2 canvasPoint)
    {
        var r = gameObject.GetComponent<RectTransform>()?.CanvasRect();
        if (r is null || r.Value.width <= 0) return;
        // With x 100 and width 200, a pointer at 150 gives t 0.25; a range of 0 to 10 then gives
        // 2.5.
        float t = Math.Clamp((canvasPoint.X - r.Value.x) / r.Value.width, 0, 1);
        value = minValue + t * (maxValue - minValue);
    }

    protected internal override void Start() => UpdateVisuals();

    private void UpdateVisuals()
    {
        float t = normalizedValue;
        if (fillRect is not null)
        {
            fillRect.anchorMin = new Vector2(0, 0);
            // At t 0.25 the fill covers the left quarter of its parent.
            fillRect.anchorMax = new Vector2(t, 1);
            fillRect.sizeDelta = Vector2.Zero;
            fillRect.anchoredPosition = Vector2.Zero;
        }
        if (handleRect is not null)
        {
            // Only the position changes; the handle keeps its sizeDelta.
            handleRect.anchorMin = new Vector2(t, 0.5f);
            handleRect.anchorMax = new Vector2(t, 0.5f);
            handleRect.anchoredPosition = Vector2.Zero;
        }
    }
}
