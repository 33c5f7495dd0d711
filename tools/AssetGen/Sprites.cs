/*
 * Renders the ninja's run, jump and idle frames as 128 by 128 PNGs, taking each pose from Ninja
 * and drawing it through Gfx.Render.
 */
using SkiaSharp;

namespace Hollerun.AssetGen;

public static class Sprites
{
    public static void Characters(string dir)
    {
        for (int i = 0; i < 4; i++)
        {
            var pose = Ninja.Run(i);
            Gfx.Render(Path.Combine(dir, $"ninja_run_{i}.png"), 128, 128, c => Ninja.Draw(c, pose));
        }
        // Frame 4 is the standing pose, not a fifth stride.
        Gfx.Render(Path.Combine(dir, "ninja_run_4.png"), 128, 128, c => Ninja.Draw(c, Ninja.Stand()));
        Gfx.Render(Path.Combine(dir, "ninja_jump.png"), 128, 128, c => Ninja.Draw(c, Ninja.Jump()));
        for (int i = 0; i < 4; i++)
        {
            var pose = Ninja.Idle(i);
            Gfx.Render(Path.Combine(dir, $"ninja_idle_{i}.png"), 128, 128, c => Ninja.Draw(c, pose));
        }
    }
}
