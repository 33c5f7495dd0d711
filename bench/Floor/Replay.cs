/*
 * Reads a text trace in two passes over one shared reader. The constructor checks the header,
 * scans the whole file for the distinct source rectangles of its quads, packs them onto textures
 * and goes back to the first frame. After that a call of DrawFrame consumes the lines of one
 * frame: F opens a frame, Q is a quad, S a ribbon. The reader's position is the replay's only
 * record of which frame comes next. Only the sizes of the pictures come from the trace; their
 * pixels are a generated pattern.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Hollerun.Floor
{
    /// <summary>
    /// Draws the frames of a draw trace of the game one per frame (again from the start at its end): each quad from
    /// one atlas that holds every picture the trace draws once, point-sampled, opaque quads copied and the others
    /// blended, in the trace's order; the ribbons as vertex-coloured strips. The trace is read as it is drawn, so that
    /// memory holds only the atlas and one frame.
    /// </summary>
    internal sealed class Replay : IDisposable
    {
        private readonly GraphicsDevice device;
        private readonly SpriteBatch batch;
        private readonly BasicEffect effect;
        private readonly StreamReader reader;
        private readonly Dictionary<(int Texture, int X, int Y, int W, int H), (Texture2D Page, Rectangle Source)> pictures = new();
        private readonly List<Texture2D> pages = new();
        private readonly VertexPositionColor[] strip = new VertexPositionColor[256];
        /// <summary>
        /// The value of opaque counts only while batching is true: it is the mode of the batch now
        /// open.
        /// </summary>
        private bool batching, opaque;

        public Replay(GraphicsDevice device, string path)
        {
            this.device = device;
            batch = new SpriteBatch(device);
            effect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = false, LightingEnabled = false };
            // One unit is one pixel with y growing downwards, so ribbon points use the same
            // coordinates as the quads that SpriteBatch draws on a 1280×720 back buffer.
            effect.Projection = Matrix.CreateOrthographicOffCenter(0, 1280, 720, 0, 0, 1);
            reader = new StreamReader(path);
            if (reader.ReadLine() != "hollerun-draw-trace 1") throw new InvalidDataException(path + " is not a draw trace");
            // Pack reads to the end of the file, so Rewind must follow before a frame can be
            // drawn.
            Pack();
            Rewind();
        }

        private void Rewind()
        {
            reader.BaseStream.Position = 0;
            // Moving the stream alone is not enough: the reader would still hand out the text it
            // had buffered from the old position.
            reader.DiscardBufferedData();
            reader.ReadLine();
            // Up to the first frame.
            while (reader.Peek() >= 0 && reader.Peek() != 'F') reader.ReadLine();
        }

        /// <summary>Every picture the trace draws, once, on pages of 2048 pixels across as high as they need.</summary>
        private void Pack()
        {
            var seen = new HashSet<(int, int, int, int, int)>();
            string? line;
            while ((line = reader.ReadLine()) is not null)
            {
                if (!line.StartsWith("Q ", StringComparison.Ordinal)) continue;
                var f = line.Split(' ');
                seen.Add((Int(f[1]), Int(f[2]), Int(f[3]), Int(f[4]), Int(f[5])));
            }
            const int PageWidth = 2048, MaxHeight = 2048;
            // Tallest first, so the first picture on a shelf sets its height and the later ones on
            // it fit underneath.
            var order = seen.OrderByDescending(p => p.Item5).ThenByDescending(p => p.Item4).ToList();
            var placed = new List<((int, int, int, int, int) Key, int Page, int X, int Y)>();
            int page = 0, x = 0, y = 0, shelf = 0;
            var heights = new List<int>();
            var extra = new List<((int, int, int, int, int) Key, int W, int H)>();
            foreach (var p in order)
            {
                int w = p.Item4, h = p.Item5;
                if (w > PageWidth || h > MaxHeight)
                {
                    // Larger than a page: a page of its own.
                    extra.Add((p, w, h));
                    continue;
                }
                // The row is full, so a new shelf starts below it. With 1500×100 followed by
                // 600×80, 1500 + 600 exceeds 2048, and the second picture goes to x 0, y 100.
                if (x + w > PageWidth) { y += shelf; x = 0; shelf = 0; }
                // This comes after the shelf change, so y is already the top of the shelf the
                // picture would start. The finished page's height is noted here; the last page's
                // is added after the loop.
                if (y + h > MaxHeight) { heights.Add(y + shelf); page++; x = 0; y = 0; shelf = 0; }
                placed.Add((p, page, x, y));
                x += w;
                shelf = Math.Max(shelf, h);
            }
            heights.Add(y + shelf);
            // A page is only as high as its shelves. The minimum of 1 covers a trace with no
            // picture for the shared pages, since a texture can't have height 0.
            for (int i = 0; i < heights.Count; i++) pages.Add(new Texture2D(device, PageWidth, Math.Max(1, heights[i]), false, SurfaceFormat.Color));
            foreach (var (key, w, h) in extra)
            {
                // The index is taken before the page is added, so it is the one the new page gets.
                placed.Add((key, pages.Count, 0, 0));
                pages.Add(new Texture2D(device, w, h, false, SurfaceFormat.Color));
            }
            // One buffer as large as the largest picture serves them all; SetData takes just the
            // first w * h entries. Max throws on an empty list, hence the separate case.
            var data = new Color[placed.Count == 0 ? 0 : placed.Max(p => p.Key.Item4 * p.Key.Item5)];
            foreach (var (key, pg, px, py) in placed)
            {
                int w = key.Item4, h = key.Item5;
                for (int j = 0; j < w * h; j++)
                {
                    int u = j % w, v = j / w;
                    // Alpha repeats along the diagonals from 0 to 252 in steps of 4: at u 10, v 5
                    // it is 15 * 4 = 60.
                    byte a = (byte)(((u + v) & 63) * 4);
                    data[j] = new Color(a, (byte)(u * 7), (byte)(v * 5), a);
                }
                var rect = new Rectangle(px, py, w, h);
                pages[pg].SetData(0, rect, data, 0, w * h);
                pictures[key] = (pages[pg], rect);
            }
        }

        private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);
        /// <summary>
        /// The invariant culture keeps the point as decimal separator whatever the machine's
        /// locale.
        /// </summary>
        private static float Num(string s) => float.Parse(s, CultureInfo.InvariantCulture);

        public void DrawFrame()
        {
            if (reader.Peek() < 0) Rewind();
            reader.ReadLine(); // F
            // Stops in front of the next F without consuming it, so that the next call starts
            // there.
            while (reader.Peek() >= 0 && reader.Peek() != 'F')
            {
                var line = reader.ReadLine()!;
                var f = line.Split(' ');
                if (f[0] == "Q")
                {
                    // The key has the same five fields that Pack collected; a quad Pack had not
                    // seen would throw here.
                    var (texture, source) = pictures[(Int(f[1]), Int(f[2]), Int(f[3]), Int(f[4]), Int(f[5]))];
                    Begin(f[10] == "o");
                    float w = Num(f[8]), h = Num(f[9]);
                    // The scale stretches the source to the traced size: 64 pixels drawn 96 wide
                    // give 1.5.
                    batch.Draw(texture, new Vector2(Num(f[6]), Num(f[7])), source, Color.White, 0f, Vector2.Zero,
                        new Vector2(w / source.Width, h / source.Height), SpriteEffects.None, 0f);
                }
                else if (f[0] == "S")
                {
                    int n = Math.Min(Int(f[1]), strip.Length);
                    for (int i = 0; i < n; i++)
                        strip[i] = new VertexPositionColor(new Vector3(Num(f[2 + 2 * i]), Num(f[3 + 2 * i]), 0), new Color(255, 200, 80) * 0.6f);
                    // Deferred quads reach the device only at End, so without this call earlier
                    // quads would be drawn over the ribbon. The device states are set afterwards
                    // because the batch applies its own when it ends.
                    End();
                    device.BlendState = BlendState.AlphaBlend;
                    device.DepthStencilState = DepthStencilState.None;
                    device.RasterizerState = RasterizerState.CullNone;
                    foreach (var pass in effect.CurrentTechnique.Passes)
                    {
                        pass.Apply();
                        // A strip of n points has n - 2 triangles; fewer than three points draw
                        // nothing.
                        if (n >= 3) device.DrawUserPrimitives(PrimitiveType.TriangleStrip, strip, 0, n - 2);
                    }
                }
            }
            End();
        }

        /// <summary>
        /// Keeps the open batch while the mode stays the same, so a run of like quads shares one
        /// batch. A change of mode ends it first, which preserves the trace's order.
        /// </summary>
        private void Begin(bool copy)
        {
            if (batching && copy == opaque) return;
            End();
            opaque = copy;
            batch.Begin(SpriteSortMode.Deferred, copy ? BlendState.Opaque : BlendState.AlphaBlend, SamplerState.PointClamp,
                DepthStencilState.None, RasterizerState.CullNone);
            batching = true;
        }

        private void End()
        {
            if (!batching) return;
            batch.End();
            batching = false;
        }

        public void Dispose()
        {
            reader.Dispose();
            foreach (var p in pages) p.Dispose();
            effect.Dispose();
            batch.Dispose();
        }
    }
}
