/*
 * Holds a label's text and style, and saves and restores them in a BuiltState along with the base
 * class's part.
 */
using System.Numerics;

namespace Hollerun.Engine.UI;

public sealed class Text : Graphic
{
    /// <summary>
    /// Raycast skips it, so a label leaves the press to the graphic behind it.
    /// </summary>
    public Text() => raycastTarget = false;

    public string text { get; set; } = "";
    public float fontSize { get; set; } = 32;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public Color outlineColor { get; set; } = Color.Clear;

    internal override void SaveBuilt(ref BuiltState s)
    {
        base.SaveBuilt(ref s);
        s.o0 = text; s.f0 = fontSize; s.n0 = (int)alignment; s.c2 = outlineColor;
    }

    internal override void RestoreBuilt(in BuiltState s)
    {
        base.RestoreBuilt(in s);
        text = (string)s.o0!; fontSize = s.f0; alignment = (TextAnchor)s.n0; outlineColor = s.c2;
    }
}
