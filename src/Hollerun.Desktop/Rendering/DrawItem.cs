using Microsoft.Xna.Framework.Graphics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using Vector2 = Microsoft.Xna.Framework.Vector2;
using XColor = Microsoft.Xna.Framework.Color;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Hollerun.Desktop.Rendering;

/// <summary>How the batcher submits a quad.</summary>
internal enum DrawState : byte
{
    /// <summary>
    /// An opaque picture at exactly its own size on whole pixels: copied without blending or filtering, which looks the
    /// same and which a software renderer draws at a fraction of the cost.
    /// </summary>
    Copy,
    /// <summary>Blended and point-sampled: drawn one texel to one pixel, where point sampling shows what filtering would.</summary>
    Point,
    /// <summary>Blended and filtered: a picture drawn at another scale.</summary>
    Filtered,
}

/// <summary>One thing a frame draws: a textured quad, or a ribbon (a triangle strip of the list's vertices).</summary>
internal struct DrawItem
{
    public XTexture? Texture;
    public Rectangle Source;
    /// <summary>Top-left corner in target pixels of the 1280×720 frame.</summary>
    public Vector2 Position;
    /// <summary>Destination pixels per source texel.</summary>
    public Vector2 Scale;
    /// <summary>Premultiplied.</summary>
    public XColor Color;
    public SpriteEffects Effects;
    public DrawState State;
    /// <summary>The sorting order it was drawn in (world items by theirs, the canvases and notices after them).</summary>
    public int SortKey;
    /// <summary>A ribbon's first vertex in <see cref="DrawList.Vertices"/> and its vertex count; 0 for a quad.</summary>
    public int First, Count;
    /// <summary>
    /// Which picture its texture holds, for a texture that is drawn over with another (a baked label's, see
    /// <see cref="BakedLabels{TKey, TTexture}.Entry.Version"/>); 0 for the others.
    /// </summary>
    public int Version;

    public readonly bool IsStrip => Count > 0;
}
