using System.Globalization;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using Vector2 = Microsoft.Xna.Framework.Vector2;
using XColor = Microsoft.Xna.Framework.Color;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Hollerun.Desktop.Rendering;

/// <summary>
/// Every textured quad of a frame (pictures, glyphs, baked labels) goes through here to the sprite batch, so that a
/// draw trace (<see cref="DrawTrace"/>) sees exactly what the frame draws.
/// </summary>
internal sealed class Quads(SpriteBatch batch) : IFontStashRenderer
{
    public SpriteBatch Batch { get; } = batch;
    public GraphicsDevice GraphicsDevice => Batch.GraphicsDevice;

    /// <summary>Set while tracing (HOLLERUN_DRAW_TRACE).</summary>
    public DrawTrace? Trace { get; set; }

    /// <summary>Whether the batch now copies opaque pictures (no blending) rather than blending.</summary>
    public bool Copying { get; set; }

    /// <summary>The target pixels of one unit the quads are given in (the letterboxed window's scale).</summary>
    public Vector2 Scale { get; set; } = Vector2.One;

    public void Draw(XTexture texture, Vector2 position, Rectangle? source, XColor color, float rotation, Vector2 scale, float depth) =>
        Draw(texture, position, source, color, scale, SpriteEffects.None);

    /// <summary>
    /// Called before each blended quad with whether it may be point-sampled (set by the renderer, which switches the
    /// batch's sampler when that changes).
    /// </summary>
    public Action<bool>? SelectSampler { get; set; }

    /// <summary>A quad drawn one texel to one target pixel: point sampling shows it exactly as linear filtering would.</summary>
    public bool OneToOne(Vector2 scale) =>
        MathF.Abs(MathF.Abs(scale.X) - 1f) < 1e-3f && MathF.Abs(MathF.Abs(scale.Y) - 1f) < 1e-3f && Scale == Vector2.One;

    /// <param name="point">Whether it may be point-sampled; by default when it is drawn one to one.</param>
    public void Draw(XTexture texture, Vector2 position, Rectangle? source, XColor color, Vector2 scale, SpriteEffects effects, bool? point = null)
    {
        if (!Copying) SelectSampler?.Invoke(point ?? OneToOne(scale));
        Trace?.Quad(texture, position, source ?? texture.Bounds, scale, Scale, Copying);
        Batch.Draw(texture, position, source, color, 0f, Vector2.Zero, scale, effects, 0f);
    }
}
