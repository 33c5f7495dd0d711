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

    internal override void SaveBuilt(ref BuiltState s) { s.c0 = color; s.c1 = tint; s.b0 = raycastTarget; }
    internal override void RestoreBuilt(in BuiltState s) { color = s.c0; tint = s.c1; raycastTarget = s.b0; }
}
