using Microsoft.Xna.Framework.Graphics;
using Matrix = Microsoft.Xna.Framework.Matrix;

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
    /// <summary>A rehearsal draws into one pixel only: its shaders and uploads are those of the frame, its pixels none.</summary>
    private readonly RasterizerState onePixel = new() { CullMode = CullMode.None, ScissorTestEnable = true };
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
    /// <paramref name="rehearsal"/> rasterises into the scissor rectangle only.
    /// </summary>
    public void Submit(DrawList list, Matrix transform, bool rehearsal)
    {
        var rasterizer = rehearsal ? onePixel : RasterizerState.CullNone;
        var items = list.Items;
        for (int i = 0; i < items.Length; i++)
        {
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
        onePixel.Dispose();
        trailEffect.Dispose();
        Batch.Dispose();
    }
}
