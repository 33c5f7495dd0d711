using System.Numerics;

namespace Hollerun.Engine.UI;

public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }
    public ImageType type { get; set; }
    public bool preserveAspect { get; set; }
}
