using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Hollerun.Floor
{
    /// <summary>
    /// The round floor: what a round of the game shows, drawn by MonoGame in the cheapest way, written down here on
    /// its own rather than replayed from the game's draw calls (so that it cannot inherit what the game draws more than
    /// it shows). The game's own pictures, each scaled once at load to the size the round shows it at (panels sliced
    /// once), all on one atlas page; every frame one opaque copy of the background and one blended, point-sampled batch
    /// of everything else at one texel a pixel, plus the runner's ribbon. The course scrolls, the runner runs and
    /// leaps, the meter and the score change, and every <c>cycle</c> frames the game-over panel is up for
    /// <c>over</c> frames (a dim layer, its card, captions, a live meter and three buttons), as an autopilot round falls and retries.
    /// Labels are quads of their size from a text-like alpha pattern: what they cost is their pixels, not their letters.
    /// </summary>
    internal sealed class Round : IDisposable
    {
        private readonly GraphicsDevice device;
        private readonly SpriteBatch batch;
        private readonly BasicEffect effect;
        private readonly Texture2D background;
        private readonly Texture2D atlas;
        private readonly Dictionary<string, Rectangle> at = new();
        private readonly VertexPositionColor[] strip = new VertexPositionColor[44];
        private readonly (float X, float Y)[] trail = new (float, float)[22];
        private readonly int cycle, over;
        private int frame;

        // Sizes in pixels of a 1280×720 window, as the round shows them.
        private static readonly (string Name, string File, int W, int H, int Border)[] Pieces =
        [
            ("platform_long", "platform_k0_v0.png", 209, 39, 0),
            ("platform_short", "platform_k0_v1.png", 144, 39, 0),
            ("coin", "coin.png", 42, 42, 0),
            ("spike", "spike.png", 63, 42, 0),
            ("plus10", "coin_plus10.png", 63, 42, 0),
            ("run0", "ninja_run_0.png", 84, 84, 0),
            ("run1", "ninja_run_1.png", 84, 84, 0),
            ("run2", "ninja_run_2.png", 84, 84, 0),
            ("run3", "ninja_run_3.png", 84, 84, 0),
            ("jump", "ninja_jump.png", 84, 84, 0),
            ("score_panel", "panel.png", 230, 84, 48),
            ("voice_panel", "panel.png", 560, 108, 48),
            ("card", "panel.png", 560, 600, 48),
            ("meter_plate", "panel.png", 480, 60, 48),
            ("over_meter", "slider_bg.png", 250, 24, 0),
            ("share", "button.png", 240, 60, 0),
            ("score_coin", "coin.png", 56, 56, 0),
            ("pause", "button_round.png", 88, 88, 0),
            ("pause_icon", "icon_pause.png", 53, 53, 0),
            ("mic", "icon_mic.png", 36, 36, 0),
            ("meter", "slider_bg.png", 330, 26, 0),
            ("track", "slider_bg.png", 370, 28, 0),
            ("slider_fill", "slider_fill.png", 370, 28, 0),
            ("knob", "slider_knob.png", 40, 40, 0),
            ("button", "button.png", 240, 96, 0),
            ("retry_icon", "icon_retry.png", 48, 48, 0),
            ("home_icon", "icon_home.png", 48, 48, 0),
        ];

        // Labels: (name, width, height).
        private static readonly (string Name, int W, int H)[] Labels =
        [
            ("score_text", 52, 58), ("meter_text", 77, 28), ("sensitivity_text", 95, 28), ("notice_text", 256, 14),
            ("over_title", 330, 64), ("over_caption", 90, 34), ("over_number", 60, 72), ("button_text", 90, 36),
        ];

        public Round(GraphicsDevice device, string assets, int cycle, int over)
        {
            this.device = device;
            this.cycle = Math.Max(0, cycle);
            this.over = Math.Max(0, over);
            batch = new SpriteBatch(device);
            effect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = false, LightingEnabled = false };
            effect.Projection = Matrix.CreateOrthographicOffCenter(0, 1280, 720, 0, 0, 1);
            background = Load(Path.Combine(assets, "background.png"));
            atlas = Pack(assets);
        }

        private Texture2D Load(string path) => Texture2D.FromFile(device, path, DefaultColorProcessors.PremultiplyAlpha);

        /// <summary>Every piece drawn once at its size (linear filtering, a panel in nine slices) and copied onto one page.</summary>
        private Texture2D Pack(string assets)
        {
            const int Width = 1024;
            var places = new List<(string Name, Rectangle Where)>();
            int x = 0, y = 0, shelf = 0;
            void Place(string name, int w, int h)
            {
                if (x + w > Width) { y += shelf + 1; x = 0; shelf = 0; }
                places.Add((name, new Rectangle(x, y, w, h)));
                x += w + 1;
                shelf = Math.Max(shelf, h);
            }
            foreach (var p in Pieces) Place(p.Name, p.W, p.H);
            foreach (var l in Labels) Place(l.Name, l.W, l.H);
            Place("white", 1, 1);
            int height = y + shelf;
            using var target = new RenderTarget2D(device, Width, height, false, SurfaceFormat.Color, DepthFormat.None);
            var sources = new Dictionary<string, Texture2D>();
            device.SetRenderTarget(target);
            device.Clear(Color.Transparent);
            batch.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
            foreach (var p in Pieces)
            {
                if (!sources.TryGetValue(p.File, out var t)) sources[p.File] = t = Load(Path.Combine(assets, p.File));
                var r = places.First(q => q.Name == p.Name).Where;
                if (p.Border == 0) batch.Draw(t, r, Color.White);
                else Sliced(t, r, p.Border);
            }
            batch.End();
            device.SetRenderTarget(null);
            var pixels = new Color[Width * height];
            target.GetData(pixels);
            foreach (var t in sources.Values) t.Dispose();
            // Labels: white strokes of a text's density, premultiplied.
            foreach (var l in Labels)
            {
                var r = places.First(q => q.Name == l.Name).Where;
                for (int j = 0; j < r.Height; j++)
                    for (int i = 0; i < r.Width; i++)
                    {
                        bool ink = j > r.Height / 5 && j < r.Height * 4 / 5 && (i % 9 < 3 || (j % 7 < 2 && i % 9 < 7));
                        pixels[(r.Y + j) * Width + r.X + i] = ink ? Color.White : Color.Transparent;
                    }
            }
            var white = places.First(q => q.Name == "white").Where;
            pixels[white.Y * Width + white.X] = Color.White;
            var page = new Texture2D(device, Width, height, false, SurfaceFormat.Color);
            page.SetData(pixels);
            foreach (var (name, where) in places) at[name] = where;
            return page;
        }

        private void Sliced(Texture2D t, Rectangle r, int border)
        {
            int b = Math.Min(border, Math.Min(r.Width, r.Height) / 2);
            int[] sx = [0, border, t.Width - border, t.Width], sy = [0, border, t.Height - border, t.Height];
            int[] tx = [r.X, r.X + b, r.Right - b, r.Right], ty = [r.Y, r.Y + b, r.Bottom - b, r.Bottom];
            for (int j = 0; j < 3; j++)
                for (int i = 0; i < 3; i++)
                    batch.Draw(t, new Rectangle(tx[i], ty[j], tx[i + 1] - tx[i], ty[j + 1] - ty[j]),
                        new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]), Color.White);
        }

        private void Put(string name, float x, float y, Color? tint = null) =>
            batch.Draw(atlas, new Vector2(MathF.Round(x), MathF.Round(y)), at[name], tint ?? Color.White);

        /// <summary>The left part of a piece, <paramref name="share"/> of its width (a bar filled that far).</summary>
        private void Part(string name, float x, float y, float share, Color? tint = null)
        {
            var r = at[name];
            var part = new Rectangle(r.X, r.Y, Math.Clamp((int)(r.Width * share), 0, r.Width), r.Height);
            batch.Draw(atlas, new Vector2(x, y), part, tint ?? Color.White);
        }

        /// <summary>A plain colour of that size (one white texel, stretched: the same for every sampler).</summary>
        private void Fill(float x, float y, float w, float h, Color colour) =>
            batch.Draw(atlas, new Rectangle((int)x, (int)y, (int)w, (int)h), at["white"], colour);

        public void DrawFrame()
        {
            int f = frame++;
            float t = f / 60f;
            batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            batch.Draw(background, Vector2.Zero, Color.White);
            batch.End();

            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            // The course: three platforms scrolling left, two coins and a spike on them, a +10 that rises.
            float scroll = (f * 5) % 1500;
            for (int i = 0; i < 3; i++)
            {
                float px = 1300 - ((scroll + i * 500) % 1500);
                float py = 560 - i * 70 + 30 * MathF.Sin(i * 2.1f);
                Put(i == 2 ? "platform_short" : "platform_long", px, py);
                if (i < 2) Put("coin", px + 80, py - 60);
                else Put("spike", px + 40, py - 42);
            }
            Put("plus10", 110, 570 - (f % 60));
            // The runner: a leap now and then, the run cycle otherwise.
            float leap = MathF.Max(0, MathF.Sin(t * 1.7f)) * 140;
            float rx = 270, ry = 430 - leap;
            Put(leap > 5 ? "jump" : "run" + (f / 6 % 4), rx, ry);
            batch.End();
            Ribbon(rx + 30, ry + 60);

            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            // The HUD.
            Put("score_panel", 20, 20, new Color(0.1f, 0.1f, 0.2f) * 0.55f);
            Put("score_coin", 36, 34);
            Put("score_text", 90, 33);
            Put("pause", 1172, 18);
            Put("pause_icon", 1189.6f, 32.6f);
            Put("voice_panel", 20, 116, new Color(0.08f, 0.07f, 0.18f) * 0.4f);
            Put("mic", 36, 130);
            float level = 0.5f + 0.45f * MathF.Sin(t * 3.1f);
            Put("meter", 86, 135, new Color(0.15f, 0.15f, 0.25f) * 0.95f);
            Part("meter", 86, 135, level, new Color(0.2f, 0.8f, 0.3f));
            Fill(86 + 330 * level, 138, 3, 20, Color.White * 0.7f);
            Fill(86 + 330 * 0.3f, 130, 5, 36, new Color(0.2f, 0.8f, 0.3f));
            Fill(86 + 330 * 0.6f, 130, 5, 36, new Color(1f, 0.6f, 0.1f));
            Put("meter_text", 423, 133, new Color(0.3f, 0.9f, 0.4f));
            Put("sensitivity_text", 35, 181);
            Put("track", 190, 181);
            Part("slider_fill", 190, 181, 0.5f);
            Put("knob", 355, 175);
            Fill(280, 22, 740, 40, new Color(0.07f, 0.09f, 0.2f));
            Put("notice_text", 522, 36);
            if (cycle > 0 && over > 0 && f % cycle >= cycle - over)
            {
                // The game-over panel.
                Fill(0, 0, 1280, 720, new Color(0.05f, 0.04f, 0.12f) * 0.6f);
                Put("card", 360, 40);
                Put("over_title", 475, 77, new Color(0.9f, 0.22f, 0.27f));
                Put("over_caption", 483, 190);
                Put("over_caption", 707, 190);
                Put("over_number", 498, 251, new Color(0.96f, 0.64f, 0.38f));
                Put("over_number", 722, 251, new Color(0.16f, 0.62f, 0.56f));
                Put("meter_plate", 400, 350, new Color(0.08f, 0.07f, 0.18f) * 0.92f);
                Put("mic", 414, 362);
                Put("over_meter", 458, 368, new Color(0.15f, 0.15f, 0.25f) * 0.95f);
                Part("over_meter", 458, 368, level, new Color(0.2f, 0.8f, 0.3f));
                Put("meter_text", 720, 366, new Color(0.3f, 0.9f, 0.4f));
                Put("button", 392, 424);
                Put("button", 648, 424);
                Put("home_icon", 410, 448);
                Put("retry_icon", 666, 448);
                Put("button_text", 470, 454);
                Put("button_text", 726, 454);
                Put("share", 520, 550);
                Put("button_text", 600, 562);
            }
            batch.End();
        }

        /// <summary>The runner's ribbon: a strip of 44 vertices along its last 22 places, as the round's trail.</summary>
        private void Ribbon(float x, float y)
        {
            Array.Copy(trail, 0, trail, 1, trail.Length - 1);
            trail[0] = (x, y);
            if (frame == 1) Array.Fill(trail, (x, y));
            for (int i = 0; i < trail.Length; i++)
            {
                float half = 6f * (1 - i / (float)trail.Length);
                var (px, py) = trail[i];
                var c = new Color(255, 200, 80) * (0.6f * (1 - i / (float)trail.Length));
                strip[2 * i] = new VertexPositionColor(new Vector3(px - i * 4, py - half, 0), c);
                strip[2 * i + 1] = new VertexPositionColor(new Vector3(px - i * 4, py + half, 0), c);
            }
            device.BlendState = BlendState.AlphaBlend;
            device.DepthStencilState = DepthStencilState.None;
            device.RasterizerState = RasterizerState.CullNone;
            foreach (var pass in effect.CurrentTechnique.Passes)
            {
                pass.Apply();
                device.DrawUserPrimitives(PrimitiveType.TriangleStrip, strip, 0, strip.Length - 2);
            }
        }

        public void Dispose()
        {
            atlas.Dispose();
            background.Dispose();
            effect.Dispose();
            batch.Dispose();
        }
    }
}
