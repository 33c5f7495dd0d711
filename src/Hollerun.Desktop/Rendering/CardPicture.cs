using ETexture = Hollerun.Engine.Rendering.Texture2D;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace Hollerun.Desktop.Rendering;

/// <summary>
/// A picture on the graphics card as the residency sees it: the rectangle of its texture that holds it, whether it is
/// opaque, when it was last drawn, and the copies pre-scaled to the sizes it is drawn at. The card's own type
/// (<see cref="GpuPicture"/>) adds the texture.
/// </summary>
internal class CardPicture
{
    public CardPicture(Rectangle source, bool opaque, ETexture? owner, long bytes) => Set(source, opaque, owner, bytes);

    /// <summary>A record made ahead, given its picture later (<see cref="Set"/>).</summary>
    protected CardPicture() { }

    /// <summary>Makes this the record of a picture that has just gone up.</summary>
    protected void Set(Rectangle source, bool opaque, ETexture? owner, long bytes)
    {
        Source = source;
        Opaque = opaque;
        Owner = owner;
        Bytes = bytes;
        LastDrawn = 0;
        Sizes = null;
        SizeCount = 0;
    }

    public Rectangle Source { get; private set; }
    /// <summary>Every pixel fully opaque.</summary>
    public bool Opaque { get; private set; }
    /// <summary>The picture it shows (for a picture on a texture of its own, which can be let go).</summary>
    public ETexture? Owner { get; private set; }
    /// <summary>The residency's frame that last drew it.</summary>
    public int LastDrawn { get; set; }
    /// <summary>Bytes of its own texture (0 for a picture in a shared page).</summary>
    public long Bytes { get; private set; }
    /// <summary>The sizes it is drawn at, and its copies pre-scaled to them (a list through <see cref="DrawnSize.Next"/>).</summary>
    public DrawnSize? Sizes { get; set; }
    /// <summary>Sizes in <see cref="Sizes"/>.</summary>
    public int SizeCount { get; set; }
}

/// <summary>How often a picture was drawn at one size, in a row of frames, and its copy pre-scaled to that size.</summary>
internal sealed class DrawnSize
{
    public int W, H;
    /// <summary>The next size the same picture is drawn at.</summary>
    public DrawnSize? Next;
    public int Streak;
    public int LastFrame = int.MinValue;
    public bool Asked;
    public CardPicture? Scaled;
    /// <summary>The picture's premultiplied pixels for the copy, decoded on a worker.</summary>
    public CopyRequest? Pixels;
}
