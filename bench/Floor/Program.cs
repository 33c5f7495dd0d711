using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// The floors: what a MonoGame DesktopGL window at 1280×720 costs when it only clears and presents (the empty window),
// or when it draws exactly the quads and ribbons of a draw trace of the game (HOLLERUN_DRAW_TRACE), frame by frame, from
// one atlas with the cheapest states (the same-frame floor). Both with the game's frame timing (fixed 60 Hz step,
// vertical sync). Usage: Floor [--frames N] [--replay TRACE]; prints the same window figures as the game.
Hollerun.Desktop.Host.StartupTrace.Mark("main");
int? limit = null;
string? replay = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0) limit = n;
    if (args[i] == "--replay" && i + 1 < args.Length) replay = args[i + 1];
}
using (var game = new Hollerun.Floor.FloorGame(limit, replay))
{
    Hollerun.Desktop.Host.StartupTrace.Mark("window made");
    game.Run();
    Hollerun.Desktop.Host.StartupTrace.Mark("loop ended");
    Console.WriteLine(game.Summary());
}
Hollerun.Desktop.Host.StartupTrace.Mark("window closed");
Hollerun.Desktop.Host.StartupTrace.Print();

namespace Hollerun.Floor
{
    internal sealed class FloorGame : Game
    {
        private readonly int? limit;
        private readonly string? replayPath;
        private Replay? replay;
        private int frames, presented, gaps;
        private long drawStart, lastPresent;
        private double drawSum, drawMax;
        private bool last;

        public FloorGame(int? limit, string? replayPath)
        {
            this.limit = limit;
            this.replayPath = replayPath;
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

        protected override void LoadContent()
        {
            Hollerun.Desktop.Host.StartupTrace.Mark("graphics device");
            if (replayPath is not null) replay = new Replay(GraphicsDevice, replayPath);
            Hollerun.Desktop.Host.StartupTrace.Mark("content loaded");
        }

        protected override void UnloadContent() => replay?.Dispose();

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
            replay?.DrawFrame();
            if (presented == 0) Hollerun.Desktop.Host.StartupTrace.Mark("frame drawn");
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
            if (presented == 1) Hollerun.Desktop.Host.StartupTrace.Mark("presented frame 1");
            if (last) Exit();
        }

        public string Summary() => System.FormattableString.Invariant(
            $"{{\"frames\":{frames},\"frames_presented\":{presented},\"draw_ms_mean\":{(presented == 0 ? 0 : drawSum / presented):F4},\"draw_ms_max\":{drawMax:F4},\"present_gaps_25ms\":{gaps}}}");
    }
}
