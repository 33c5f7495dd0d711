/*
 * Holds a sprite and its drawing options, saved along with the base graphic's colours.
 */
using System.Numerics;

namespace Hollerun.Engine.UI;

public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }
    public ImageType type { get; set; }
    public bool preserveAspect { get; set; }

    internal override void SaveBuilt(ref BuiltState s)
    {
        base.SaveBuilt(ref s);
        // Graphic already uses b0, so preserveAspect goes in b1.
        s.o0 = sprite; s.n0 = (int)type; s.b1 = preserveAspect;
    }

    internal override void RestoreBuilt(in BuiltState s)
    {
        base.RestoreBuilt(in s);
        sprite = (Sprite?)s.o0; type = (ImageType)s.n0; preserveAspect = s.b1;
    }
}
