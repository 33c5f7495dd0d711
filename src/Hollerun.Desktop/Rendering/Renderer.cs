using Microsoft.Xna.Framework.Graphics;
using Hollerun.Desktop.Host;
using EColor = Hollerun.Engine.Rendering.Color;
using ETexture = Hollerun.Engine.Rendering.Texture2D;
using Matrix = Microsoft.Xna.Framework.Matrix;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using Vector2 = Microsoft.Xna.Framework.Vector2;
using XColor = Microsoft.Xna.Framework.Color;

namespace Hollerun.Desktop.Rendering;

/// <summary>
/// Draws a world into a 1280×720 target in three steps a frame: the pictures' share of work ahead (uploads read
/// ahead, a pre-scaled copy, a strip of a large picture), one walk of the world and the canvases into a list of draw
/// items (<see cref="FrameWalk"/>), and the submission of that list (<see cref="Batcher"/>). Everything it needs per
/// frame is kept between frames, so steady drawing does not allocate.
/// </summary>
internal sealed class Renderer : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    private readonly GraphicsDevice device;
    private readonly Batcher batcher;
    private readonly DrawList list;
    private readonly DrawTrace? trace = DrawTrace.FromEnvironment();
    private readonly Atlas atlas;
    private readonly PictureResidency<GpuPicture> pictures;
    private readonly TextDrawer text;
    private readonly FrameWalk walk;
    private readonly GpuPicture white;
    private readonly RetainedFrame retained = new();
    private readonly RenderTargetBinding[] boundTarget = new RenderTargetBinding[1];
    /// <summary>The last frame, kept where a frame changes little (<see cref="RetainedFrame"/>); made when first needed.</summary>
    private RenderTarget2D? layer;

    /// <summary>The scene of a round, whose frames are always drawn straight to the screen.</summary>
    public const string RoundScene = "GameScene";

    /// <summary>Frames in a row drawn straight to the screen (10 s of a round) after which the kept frame's memory goes.</summary>
    public const int DropLayerAfter = 600;

    public Renderer(GraphicsDevice device)
    {
        this.device = device;
        batcher = new Batcher(device);
        list = new DrawList(device);
        atlas = new Atlas(device);
        pictures = new PictureResidency<GpuPicture>(atlas, DecodeQueue.Add, DecodeQueue.DecodeCopy, PixelPool.Shared);
        white = atlas.Add(ETexture.Solid("white", EColor.White, 1, 1));
        text = new TextDrawer();
        text.UseDevice(device);
        walk = new FrameWalk(pictures, text, white, batcher.Batch);
        // A reset device keeps no render target's pixels.
        device.DeviceReset += (_, _) => DropLayer();
    }

    public string? FontProblem => text.Problem;

    /// <summary>Label textures baked since the start.</summary>
    public int LabelsBaked => text.Bakes;

    /// <summary>Pictures put on the graphics card since the start (each time one is uploaded again, too).</summary>
    public int PicturesUploaded => pictures.PicturesUploaded;

    /// <summary>Pre-scaled copies made since the start (for figures).</summary>
    public int PicturesScaled => pictures.PicturesScaled;

    /// <summary>Large pictures on the graphics card now, and their bytes (for tests and figures).</summary>
    internal (int Count, long Bytes) LargePictures => pictures.LargePictures;

    /// <summary>How frames were drawn: whole into the kept layer, its rectangles drawn again, straight to the screen.</summary>
    internal RetainedFrame Retained => retained;

    /// <summary>
    /// Draws the frame into the current render target, scaled into <paramref name="area"/> (the letterboxed game area of
    /// the window, or the whole of a 1280×720 target); <paramref name="notice"/> and <paramref name="hint"/> go on top.
    /// Outside the area the target is black.
    /// </summary>
    public void Draw(World world, Rectangle area, string? notice, string? hint) => Draw(world, area, notice, hint, rehearsal: false);

    /// <summary>
    /// Draws the frame once without it counting as one (nothing traced, nothing counted, nothing presented): the
    /// window calls it in the time its frame clock waits before the first frame, so that what a first frame costs only
    /// once (the uploads of the scene's pictures, the software renderer compiling a shader for each drawing state, the
    /// glyphs) is paid then and the first frame is drawn as fast as the next ones.
    /// </summary>
    public void Rehearse(World world, Rectangle area)
    {
        var scissor = device.ScissorRectangle;
        device.ScissorRectangle = new Rectangle(0, 0, 1, 1);
        try { Draw(world, area, null, null, rehearsal: true); }
        finally { device.ScissorRectangle = scissor; }
    }

    private void Draw(World world, Rectangle area, string? notice, string? hint, bool rehearsal)
    {
        pictures.Scene = world.Render.Asked;
        var cam = world.Render.MainCamera;
        var background = cam is null ? XColor.Black : Opaque(cam.backgroundColor);
        var full = device.Viewport;
        bool first = pictures.Frame == 0;
        // Marks of the start-up trace, in the first frame and in its rehearsal.
        string? mark = !first ? null : rehearsal ? "rehearsal: " : "first frame: ";
        int uploadedBefore = pictures.PicturesUploaded;
        // Pictures read ahead for the scene, pre-scaled copies and the glyphs of the scene's labels go up while nothing
        // of this frame is drawn yet:
        // changing a texture that drawn quads still wait on makes the software renderer draw those first. The first
        // frame has no time to spare for them.
        if (!first)
        {
            pictures.UploadAhead();
            text.GlyphsAhead(world);
        }
        bool letterboxed = area.X > 0 || area.Y > 0 || area.Width < full.Width || area.Height < full.Height;
        list.TargetScale = new Vector2(area.Width / (float)Width, area.Height / (float)Height);
        // Then the walk: the frame's own pictures go up if any is new, the labels to bake are baked, the list is made.
        walk.Walk(world, list, identity: area.Width == Width && area.Height == Height,
            new FrameWalk.Frame(letterboxed, background, notice, hint));
        if (mark is not null) StartupTrace.Mark(mark + "pictures uploaded (" + (pictures.PicturesUploaded - uploadedBefore) + " new)");
        var clear = letterboxed ? XColor.Black : background;
        var viewport = new Viewport(area.X, area.Y, Math.Max(1, area.Width), Math.Max(1, area.Height));
        var transform = Matrix.CreateScale(list.TargetScale.X, list.TargetScale.Y, 1f);
        if (!rehearsal) trace?.Frame(list);
        // A round keeps no layer: its frames change all over, and its game-over panel is not worth the memory at the
        // round's peak. A layer left from the menu goes as the round begins.
        bool round = world.ActiveSceneName == RoundScene;
        if (round && layer is not null) DropLayer();
        var mode = rehearsal || round ? RetainedFrame.Mode.Direct
            : retained.Plan(list.Items, list.Vertices.AsSpan(0, list.VertexCount),
                new RetainedFrame.Frame(viewport.Width, viewport.Height, list.TargetScale, clear));
        if (mode == RetainedFrame.Mode.Direct)
        {
            device.Clear(clear);
            device.Viewport = viewport;
            batcher.Submit(list, transform, clipped: rehearsal);
            if (retained.DirectInARow > DropLayerAfter) DropLayer();
        }
        else
        {
            DrawKept(mode, viewport, transform, clear);
            // The copy covers the game area; only the bars beside it are cleared.
            if (letterboxed) device.Clear(XColor.Black);
            device.Viewport = viewport;
            batcher.Copy(layer!);
        }
        if (mark is not null) StartupTrace.Mark(mark + "list drawn (" + list.Count + " items)");
        list.Clear();
        device.Viewport = full;
        if (rehearsal) return;
        text.EndFrame();
        pictures.EndFrame();
    }

    /// <summary>
    /// Brings the kept layer up to this frame: drawn whole, or the list drawn again inside each changed rectangle over
    /// the clear colour. The target drawn into before is bound again afterwards.
    /// </summary>
    private void DrawKept(RetainedFrame.Mode mode, Viewport viewport, Matrix transform, XColor clear)
    {
        if (layer is not null && (layer.Width != viewport.Width || layer.Height != viewport.Height)) DropLayer();
        if (layer is null)
        {
            layer = new RenderTarget2D(device, viewport.Width, viewport.Height, false, SurfaceFormat.Color, DepthFormat.None, 0,
                RenderTargetUsage.PreserveContents);
            mode = RetainedFrame.Mode.Whole;
        }
        if (mode == RetainedFrame.Mode.Changed && retained.Dirty.IsEmpty) return;
        RenderTarget2D? before = null;
        if (device.RenderTargetCount == 1)
        {
            device.GetRenderTargets(boundTarget);
            before = boundTarget[0].RenderTarget as RenderTarget2D;
            boundTarget[0] = default;
        }
        device.SetRenderTarget(layer);
        if (mode == RetainedFrame.Mode.Whole)
        {
            device.Clear(clear);
            batcher.Submit(list, transform, clipped: false);
        }
        else
        {
            foreach (var rect in retained.Dirty)
            {
                device.ScissorRectangle = rect;
                batcher.Fill(white.Texture, white.Source, rect, clear);
                batcher.Submit(list, transform, clipped: true, retained.ItemPixels, rect);
            }
        }
        device.SetRenderTarget(before);
    }

    private void DropLayer()
    {
        retained.Forget();
        layer?.Dispose();
        layer = null;
    }

    private static XColor Opaque(EColor c) => new(Math.Clamp(c.r, 0f, 1f), Math.Clamp(c.g, 0f, 1f), Math.Clamp(c.b, 0f, 1f), 1f);

    public void Dispose()
    {
        layer?.Dispose();
        pictures.Dispose();
        text.Dispose();
        trace?.Dispose();
        atlas.Dispose();
        batcher.Dispose();
    }
}
