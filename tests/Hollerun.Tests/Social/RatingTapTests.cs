using System.Numerics;
using Hollerun.Data;
using Hollerun.Game;
using Hollerun.Tests.UI;

namespace Hollerun.Tests.Social;

/// <summary>
/// The rating dialog opens with the game-over panel, where the player's finger may already be on its way to Retry:
/// it takes no tap until it has finished opening and the finger has been lifted once, and its stars are not where
/// the panel's buttons are. The real round with the pointer as the desktop reports it.
/// </summary>
public sealed class RatingTapTests
{
    private static Vector2 CenterOf(TestWorld t, string name) => t.Named(name).GetComponent<RectTransform>()!.CanvasRect().center;

    /// <summary>A round whose game over brings the rating prompt, run to that game over.</summary>
    private static TestWorld ToPromptedGameOver(Action<TestWorld>? beforeFall = null)
    {
        var t = Screens.Launch("GameScene", Screens.Played(5));
        t.Step(2);
        beforeFall?.Invoke(t);
        var round = t.World.FindObjectOfType<SoundSC>()!;
        round.rb.position = new Vector2(round.rb.position.X, -30f);
        t.StepUntil(() => t.Shown("UITipRate"), "the rating prompt");
        return t;
    }

    private static void Press(TestWorld t, Vector2 at, bool down)
    {
        t.World.Input.SetPointer(at, down);
        t.Step();
    }

    [Theory]
    [InlineData("held on Retry from before the game over, lifted after the opening", false)]
    [InlineData("pressed on a star while the dialog opens, lifted after the opening", false)]
    [InlineData("tapped on a star while the dialog opens", false)]
    [InlineData("tapped on a star once the dialog has opened", true)]
    public void The_prompt_takes_a_tap_only_once_it_has_opened_and_the_pointer_was_lifted(string how, bool rates)
    {
        Vector2 retry = default;
        var t = ToPromptedGameOver(w =>
        {
            if (!how.StartsWith("held on Retry", StringComparison.Ordinal)) return;
            // Where Retry will be: the panel is laid out while hidden.
            retry = w.Named("RetryButton").GetComponent<RectTransform>()!.CanvasRect().center;
            w.World.Input.SetPointer(retry, true);
            w.Step();
        });
        var star = CenterOf(t, "Star4");
        double opening = Scenes.Dialogs.OpenDelay + Scenes.Dialogs.OpenDuration;
        switch (how)
        {
            case var _ when how.StartsWith("held on Retry", StringComparison.Ordinal):
                t.Step(Screens.Seconds(opening + 0.3));
                Press(t, retry, false);
                break;
            case var _ when how.StartsWith("pressed on a star", StringComparison.Ordinal):
                t.Step(Screens.Seconds(opening / 2)); // half faded in: the star can be seen and hit
                Press(t, star, true);
                t.Step(Screens.Seconds(opening + 0.3));
                Press(t, star, false);
                break;
            case var _ when how.StartsWith("tapped on a star while", StringComparison.Ordinal):
                t.Step(Screens.Seconds(opening / 2));
                Press(t, star, true);
                Press(t, star, false);
                break;
            default:
                t.Step(Screens.Seconds(opening + 0.1));
                Press(t, star, true);
                Press(t, star, false);
                break;
        }
        t.Step(Screens.Seconds(1));

        Assert.Equal(rates, DataStatistics.Instance!.isRated);
        Assert.Equal(!rates, t.Shown("UITipRate"));
        // Nothing reached the panel under the dialog either.
        Assert.Equal("GameScene", t.World.ActiveSceneName);
        Assert.True(t.Shown("GameOverPanel"));
        Assert.Equal(5, DataStatistics.Instance!.playTimes);
    }

    [Fact]
    public void No_star_sits_over_a_button_of_the_game_over_panel()
    {
        var t = ToPromptedGameOver();
        var buttons = new[] { "RetryButton", "GameOverHomeButton", Scenes.SocialUi.ShareButtonName }
            .Select(n => t.Named(n).GetComponent<RectTransform>()!.CanvasRect()).ToList();
        for (int i = 1; i <= 5; i++)
        {
            var star = t.Named(Scenes.SocialUi.StarName(i)).GetComponent<RectTransform>()!.CanvasRect();
            foreach (var b in buttons)
                Assert.False(star.x < b.xMax && b.x < star.xMax && star.y < b.yMax && b.y < star.yMax,
                    "Star" + i + " " + star + " overlaps a button of the game-over panel at " + b);
        }
    }
}
