using System.Numerics;

namespace Hollerun.Engine.UI;

/// <summary>Something drawn in a canvas: a colour, and whether it catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.White;
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The colour after the tint of an owning selectable (hover, pressed, disabled).</summary>
    public Color tint { get; set; } = Color.White;
}
