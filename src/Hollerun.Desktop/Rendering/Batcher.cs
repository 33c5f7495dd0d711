using Microsoft.Xna.Framework.Graphics;
using Matrix = Microsoft.Xna.Framework.Matrix;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XColor = Microsoft.Xna.Framework.Color;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Hollerun.Desktop.Rendering;

/// <summary>
/// Submits a <see cref="DrawList"/> to the graphics device: quads through a sprite batch that is begun again only
/// where the drawing state changes (copy, point-sampled, filtered), ribbons as triangle strips between its batches,
/// so that the drawing order stays that of the list.
/// </summary>
internal sealed class Batcher : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly BasicEffect trailEffect;
    /// <summary>
    /// Clipped to the device's scissor rectangle: a rehearsal draws into one pixel only (its shaders and uploads are
    /// those of the frame, its pixels none), a kept frame only where it changed.
    /// </summary>
    private readonly RasterizerState scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private bool batching;
    private DrawState state;

    public Batcher(GraphicsDevice device)
    {
        this.device = device;
        Batch = new SpriteBatch(device);
        trailEffect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = false, LightingEnabled = false };
        trailEffect.Projection = Matrix.CreateOrthographicOffCenter(0, Renderer.Width, Renderer.Height, 0, 0, 1);
        trailEffect.View = Matrix.Identity;
        trailEffect.World = Matrix.Identity;
    }

    /// <summary>The sprite batch (also lent to the text drawer for baking labels before a list is submitted).</summary>
    public SpriteBatch Batch { get; }

    /// <summary>
    /// Draws the list into the current target and viewport, scaled by <paramref name="transform"/>; a
    /// <paramref name="clipped"/> list is rasterised into the device's scissor rectangle only. With
    /// <paramref name="bounds"/> (the target pixels each item can touch), only the items that reach into
    /// <paramref name="within"/> are drawn.
    /// </summary>
    public void Submit(DrawList list, Matrix transform, bool clipped, ReadOnlySpan<Rectangle> bounds = default, Rectangle within = default)
    {
        var rasterizer = clipped ? scissored : RasterizerState.CullNone;
        var items = list.Items;
        bool some = bounds.Length == items.Length && !bounds.IsEmpty;
        for (int i = 0; i < items.Length; i++)
        {
            if (some && !bounds[i].Intersects(within)) continue;
            ref readonly var item = ref items[i];
            if (item.IsStrip)
            {
                End();
                Strip(list, item, rasterizer);
                continue;
            }
            if (!batching || item.State != state)
            {
                End();
                Begin(item.State, transform, rasterizer);
            }
            Batch.Draw(item.Texture, item.Position, item.Source, item.Color, 0f, Microsoft.Xna.Framework.Vector2.Zero, item.Scale,
                item.Effects, 0f);
        }
        End();
    }

    /// <summary>
    /// Fills <paramref name="area"/> of the target with one opaque colour, clipped to the scissor rectangle: the same
    /// pixels as a clear with that colour (which would clear the whole viewport).
    /// </summary>
    public void Fill(XTexture white, Rectangle whiteSource, Rectangle area, XColor color)
    {
        Batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, scissored);
        Batch.Draw(white, area, whiteSource, color);
        Batch.End();
    }

    /// <summary>Copies a picture of the viewport's size into it, one texel to one pixel.</summary>
    public void Copy(XTexture picture)
    {
        Batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        Batch.Draw(picture, Microsoft.Xna.Framework.Vector2.Zero, XColor.White);
        Batch.End();
    }

    private void Begin(DrawState s, Matrix transform, RasterizerState rasterizer)
    {
        if (s == DrawState.Copy)
            Batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, rasterizer, null, transform);
        else
            Batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, s == DrawState.Point ? SamplerState.PointClamp : SamplerState.LinearClamp,
                DepthStencilState.None, rasterizer, null, transform);
        batching = true;
        state = s;
    }

    private void End()
    {
        if (!batching) return;
        Batch.End();
        batching = false;
    }

    private void Strip(DrawList list, in DrawItem item, RasterizerState rasterizer)
    {
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = rasterizer;
        var passes = trailEffect.CurrentTechnique.Passes;
        for (int i = 0; i < passes.Count; i++)
        {
            passes[i].Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleStrip, list.Vertices, item.First, item.Count - 2);
        }
    }

    public void Dispose()
    {
        scissored.Dispose();
        trailEffect.Dispose();
        Batch.Dispose();
    }
}
