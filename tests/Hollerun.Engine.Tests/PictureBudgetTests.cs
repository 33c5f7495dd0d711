using Hollerun.Engine.Rendering;
using P = Hollerun.Engine.Rendering.PictureBudget.Picture;

namespace Hollerun.Engine.Tests;

/// <summary>Which textures of large pictures a window lets go.</summary>
public sealed class PictureBudgetTests
{
    private const long Promo = 2048L * 2048 * 4;

    public static TheoryData<string, P[], int, int[]> Cases => new()
    {
        // Drawn lately, or asked for by the scene on now: kept.
        { "drawn lately", [new(900, false, true, Promo), new(990, false, true, Promo)], 1000, [] },
        { "asked for by this scene", [new(0, true, true, 1 << 20)], 1000, [] },
        // Another scene's picture, or a promotion no longer shown: let go.
        { "undrawn for long", [new(0, false, true, 1 << 20), new(999, false, true, 1 << 20)], 1000, [0] },
        // Made in memory: nothing could make it again.
        { "cannot be decoded again", [new(0, false, false, Promo)], 1000, [] },
        // Over the budget: the longest undrawn first, never one drawn in the last frames, asked for or not.
        { "over the budget", [new(960, false, true, Promo), new(940, true, true, Promo), new(999, false, true, Promo), new(950, false, true, Promo)], 1000, [1, 3] },
        { "over the budget, all on screen", [new(999, false, true, Promo), new(1000, false, true, Promo), new(998, false, true, Promo)], 1000, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_textures_let_go_are_those_no_longer_shown_and_the_oldest_over_the_budget(string name, P[] pictures, int frame, int[] gone)
    {
        Assert.True(PictureBudget.MaxBytes < 3 * Promo, name);
        Assert.Equal(gone, PictureBudget.LetGoOrder(pictures, frame));
    }
}
