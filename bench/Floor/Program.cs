using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// The floor: what a MonoGame DesktopGL window at 1280×720 costs when it only clears and presents, with the game's
// frame timing (fixed 60 Hz step, vertical sync). Usage: Floor [--frames N]; prints the same window figures as the game.
int? limit = null;
for (int i = 0; i < args.Length; i++)
    if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0) limit = n;
using var game = new Hollerun.Floor.FloorGame(limit);
game.Run();
Console.WriteLine(game.Summary());

namespace Hollerun.Floor
{
    internal sealed class FloorGame : Game
    {
        private readonly int? limit;
        private int frames, presented, gaps;
        private long drawStart, lastPresent;
        private double drawSum, drawMax;
        private bool last;

        public FloorGame(int? limit)
        {
            this.limit = limit;
            _ = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = 1280,
                PreferredBackBufferHeight = 720,
                SynchronizeWithVerticalRetrace = true,
                GraphicsProfile = GraphicsProfile.HiDef,
            };
            Window.Title = "Floor";
            IsFixedTimeStep = true;
            TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
            InactiveSleepTime = TimeSpan.Zero;
        }

        protected override void Update(GameTime gameTime)
        {
            if (last) return;
            frames++;
            if (limit is { } l && frames >= l) last = true;
        }

        protected override void Draw(GameTime gameTime)
        {
            drawStart = Stopwatch.GetTimestamp();
            GraphicsDevice.Clear(new Color(51, 77, 115));
        }

        protected override void EndDraw()
        {
            base.EndDraw();
            long now = Stopwatch.GetTimestamp();
            double ms = Stopwatch.GetElapsedTime(drawStart, now).TotalMilliseconds;
            drawSum += ms;
            if (ms > drawMax) drawMax = ms;
            if (presented > 0 && Stopwatch.GetElapsedTime(lastPresent, now).TotalMilliseconds > 25) gaps++;
            lastPresent = now;
            presented++;
            if (last) Exit();
        }

        public string Summary() => System.FormattableString.Invariant(
            $"{{\"frames\":{frames},\"frames_presented\":{presented},\"draw_ms_mean\":{(presented == 0 ? 0 : drawSum / presented):F4},\"draw_ms_max\":{drawMax:F4},\"present_gaps_25ms\":{gaps}}}");
    }
}
