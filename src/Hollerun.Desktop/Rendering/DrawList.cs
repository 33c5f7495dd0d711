using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using Vector2 = Microsoft.Xna.Framework.Vector2;
using XColor = Microsoft.Xna.Framework.Color;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Hollerun.Desktop.Rendering;

/// <summary>
/// The frame as a flat list of draw items, made by one walk of the world and the canvases (<see cref="FrameWalk"/>)
/// and then read by the batcher, the draw trace and the figures. Kept between frames, so that steady drawing does not
/// allocate. The glyphs of text come here too: it is the text library's renderer.
/// </summary>
internal sealed class DrawList(GraphicsDevice device) : IFontStashRenderer
{
    private DrawItem[] items = new DrawItem[256];
    private VertexPositionColor[] vertices = new VertexPositionColor[256];

    public GraphicsDevice GraphicsDevice { get; } = device;

    public int Count { get; private set; }
    public int VertexCount { get; private set; }

    public ref readonly DrawItem this[int i] => ref items[i];

    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, Count);
    public VertexPositionColor[] Vertices => vertices;

    /// <summary>The target pixels of one unit the items are given in (the letterboxed window's scale).</summary>
    public Vector2 TargetScale { get; set; } = Vector2.One;

    /// <summary>The sorting order given to the items added from now on.</summary>
    public int SortKey { get; set; }

    public void Clear()
    {
        // The textures are not held past the frame.
        Array.Clear(items, 0, Count);
        Count = 0;
        VertexCount = 0;
    }

    /// <summary>A quad drawn one texel to one target pixel: point sampling shows it exactly as linear filtering would.</summary>
    public bool OneToOne(Vector2 scale) =>
        MathF.Abs(MathF.Abs(scale.X) - 1f) < 1e-3f && MathF.Abs(MathF.Abs(scale.Y) - 1f) < 1e-3f && TargetScale == Vector2.One;

    /// <summary>
    /// A blended quad, point-sampled when <paramref name="point"/> says so (by default when drawn one to one);
    /// <paramref name="version"/>: which picture a texture that is drawn over holds (<see cref="DrawItem.Version"/>).
    /// </summary>
    public void Quad(XTexture texture, Vector2 position, Rectangle source, XColor color, Vector2 scale, SpriteEffects effects, bool? point = null,
        int version = 0) =>
        Add(texture, position, source, color, scale, effects, (point ?? OneToOne(scale)) ? DrawState.Point : DrawState.Filtered, version);

    /// <summary>An opaque picture copied at its own size (see <see cref="DrawState.Copy"/>).</summary>
    public void Copy(XTexture texture, Vector2 position, Rectangle source, XColor color, Vector2 scale, SpriteEffects effects) =>
        Add(texture, position, source, color, scale, effects, DrawState.Copy, 0);

    private void Add(XTexture texture, Vector2 position, Rectangle source, XColor color, Vector2 scale, SpriteEffects effects, DrawState state,
        int version)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = new DrawItem
        {
            Texture = texture, Position = position, Source = source, Color = color, Scale = scale, Effects = effects, State = state,
            SortKey = SortKey, Version = version,
        };
    }

    /// <summary>Room for a ribbon of up to <paramref name="max"/> vertices, written from the returned index on.</summary>
    public Span<VertexPositionColor> StripSpace(int max)
    {
        if (VertexCount + max > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, VertexCount + max));
        return vertices.AsSpan(VertexCount, max);
    }

    /// <summary>Adds the ribbon of the first <paramref name="count"/> vertices written into <see cref="StripSpace"/>.</summary>
    public void Strip(int count)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = new DrawItem { First = VertexCount, Count = count, SortKey = SortKey };
        VertexCount += count;
    }

    // The text library's glyph quads.
    void IFontStashRenderer.Draw(XTexture texture, Vector2 position, Rectangle? source, XColor color, float rotation, Vector2 scale, float depth) =>
        Quad(texture, position, source ?? texture.Bounds, color, scale, SpriteEffects.None);
}
