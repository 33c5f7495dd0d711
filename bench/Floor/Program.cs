using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// The floors: what a MonoGame DesktopGL window at 1280×720 costs when it only clears and presents (the empty window);
// when it draws exactly the quads and ribbons of a draw trace of the game (HOLLERUN_DRAW_TRACE), frame by frame, from
// one atlas with the cheapest states (the replay floor); or when it draws what a round shows, written down on its own
// (the round floor, Round.cs), so that what the game draws more than it shows is not in it. All with the game's frame
// timing (fixed 60 Hz step, vertical sync).
// Usage: Floor [--frames N] [--replay TRACE | --round [--over CYCLE,FRAMES]]; prints the same window figures as the game.
Hollerun.Desktop.Host.StartupTrace.Mark("main");
int? limit = null;
string? replay = null;
bool round = false;
int cycle = 1100, over = 100;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0) limit = n;
    if (args[i] == "--replay" && i + 1 < args.Length) replay = args[i + 1];
    if (args[i] == "--round") round = true;
    if (args[i] == "--screenshot" && i + 1 < args.Length) Hollerun.Floor.FloorGame.ScreenshotPath = args[i + 1];
    if (args[i] == "--over" && i + 1 < args.Length && args[i + 1].Split(',') is [var c, var o]
        && int.TryParse(c, out var cv) && int.TryParse(o, out var ov)) (cycle, over) = (cv, ov);
}
using (var game = new Hollerun.Floor.FloorGame(limit, replay, round ? (cycle, over) : null))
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
        private readonly (int Cycle, int Over)? roundPlan;
        private Round? round;
        private int frames, presented, gaps;
        private long drawStart, lastPresent;
        private double drawSum, drawMax;
        private bool last;

        public FloorGame(int? limit, string? replayPath, (int Cycle, int Over)? roundPlan)
        {
            this.limit = limit;
            this.replayPath = replayPath;
            this.roundPlan = roundPlan;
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
            else if (roundPlan is { } plan)
                round = new Round(GraphicsDevice, Path.Combine(AppContext.BaseDirectory, "RoundAssets"), plan.Cycle, plan.Over);
            Hollerun.Desktop.Host.StartupTrace.Mark("content loaded");
        }

        protected override void UnloadContent()
        {
            replay?.Dispose();
            round?.Dispose();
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
            replay?.DrawFrame();
            round?.DrawFrame();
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
            if (last && ScreenshotPath is not null) Screenshot(ScreenshotPath);
            if (last) Exit();
        }

        /// <summary>--screenshot PATH: the last frame is saved as a PNG (to look at what a floor draws).</summary>
        public static string? ScreenshotPath { get; set; }

        private void Screenshot(string path)
        {
            var pp = GraphicsDevice.PresentationParameters;
            var pixels = new Color[pp.BackBufferWidth * pp.BackBufferHeight];
            GraphicsDevice.GetBackBufferData(pixels);
            for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
            using var shot = new Texture2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight);
            shot.SetData(pixels);
            using var file = File.Create(path);
            shot.SaveAsPng(file, shot.Width, shot.Height);
            ScreenshotPath = null;
        }

        public string Summary() => System.FormattableString.Invariant(
            $"{{\"frames\":{frames},\"frames_presented\":{presented},\"draw_ms_mean\":{(presented == 0 ? 0 : drawSum / presented):F4},\"draw_ms_max\":{drawMax:F4},\"present_gaps_25ms\":{gaps}}}");
    }
}
