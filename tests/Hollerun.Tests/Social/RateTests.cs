/*
 * Exercises the rating prompt from the rule that decides when it is due to what a tap or a
 * dismissal leaves behind. A test first builds a RatingLab, which registers the game in a new
 * world, and only then reaches RateController and DataStatistics through their static instances.
 * Most dialog tests get an opened dialog from ShownDialog, drive it with taps or the back key, and
 * step frames until its closing animation is over. Results are read from the debug log, the live
 * statistics, the stored record and the count of store pages opened.
 */
using Hollerun.Data;
using Hollerun.Scenes;
using Hollerun.Social;
using Hollerun.Tests.UI;
using Hollerun.UI;

namespace Hollerun.Tests.Social;

public class RateTests
{
    /// <summary>
    /// The booleans are spelled out by hand because C# would print True and False, which JSON does
    /// not accept. The default of 3 finished rounds is the winTimes = 3 that the due test looks for
    /// in the log.
    /// </summary>
    private static MemoryPreferenceBackend Statistics(int played, bool rated, int finished = 3) => Screens.Store(
        ("DataStatistics", "{\"isRated\":" + (rated ? "true" : "false") + ",\"playtimes\":" + played + ",\"wintimes\":" + finished + "}"));

    /// <summary>
    /// Five is due only once: 5 is due while 15 is not, and from there the tens count (10, 20).
    /// Zero plays are due as well, and a rated player is not asked even at 10.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(5, false, true)]
    [InlineData(6, false, false)]
    [InlineData(10, false, true)]
    [InlineData(15, false, false)]
    [InlineData(20, false, true)]
    [InlineData(10, true, false)]
    public void The_prompt_is_due_at_five_and_every_ten_plays_until_rated(int played, bool rated, bool due)
    {
        using var lab = new RatingLab(Statistics(played, rated));

        Assert.Equal(due, RateController.Instance!.IsShowRate());
        Assert.True(lab.T.World.Log.Contains("RateController IsShowRate show = " + (due ? "True" : "False") + ", winTimes = 3"));
    }

    /// <summary>The game's own rating dialog, from its template, shown and past its show animation.</summary>
    private static UITipRate ShownDialog(RatingLab lab)
    {
        var dialog = UIDialog.Create<UITipRate>(lab.Canvas.transform, SocialUi.RateTemplate)!;
        dialog.Show(true, null, null);
        // The dialog ignores taps until it has finished opening, so the frames must run before a
        // test taps a star.
        lab.T.Step(Screens.Seconds(0.8));
        return dialog;
    }

    /// <summary>
    /// Stars are numbered from 1 and the list from 0. Reading activeSelf, not the state inherited
    /// from parents, keeps the answer meaningful when the dialog itself is hidden.
    /// </summary>
    private static bool Lit(UITipRate dialog, int star) =>
        dialog.mStars[star - 1].isOn && dialog.mStars[star - 1].transform.Find("Lit")!.gameObject.activeSelf;

    /// <summary>
    /// Every count is recorded as a rating, but the store page opens for 4 and 5 only.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void A_tapped_star_lights_up_to_itself_closes_the_dialog_and_only_then_rates(int stars, bool store)
    {
        using var lab = new RatingLab();
        var dialog = ShownDialog(lab);
        // What the dialog looks like at the moment the rating is recorded.
        float? factorAtRating = null;
        bool? activeAtRating = null;
        // The sink runs while the log line is being written, so it sees the dialog in that very
        // moment; a look after the step would find it already hidden.
        lab.T.World.Log.AddSink(l =>
        {
            if (!l.Text.StartsWith("RateController Rate star = ", StringComparison.Ordinal)) return;
            // The maximum over the tweens is 0 only when none of them is still above 0.
            factorAtRating = dialog.aniDialog!.Max(tw => tw.Factor);
            activeAtRating = dialog.gameObject.activeSelf;
        });

        lab.Tap(SocialUi.StarName(stars));

        // With 3 tapped, stars 1 to 3 must be lit and 4 and 5 dark.
        for (int s = 1; s <= 5; s++) Assert.Equal(s <= stars, Lit(dialog, s));
        Assert.True(lab.T.World.Log.Contains("Starnum: " + stars));
        Assert.True(dialog.gameObject.activeSelf);
        // The close animation is 0.3 s; the tap's release came one frame ago.
        lab.T.Step(Screens.Seconds(0.3) - 2);
        // Two frames short of the end nothing may be recorded or opened yet; the step of two
        // frames below crosses that point.
        Assert.False(DataStatistics.Instance!.isRated);
        Assert.Equal(0, lab.StoreOpened);
        for (int s = 1; s <= 5; s++) Assert.Equal(s <= stars, Lit(dialog, s));
        lab.T.Step(2);

        // Both captured values start as null, so these two checks also fail if the rating line was
        // never logged.
        Assert.Equal(0f, factorAtRating);
        Assert.True(activeAtRating);
        Assert.False(dialog.gameObject.activeSelf);
        Assert.True(DataStatistics.Instance!.isRated);
        // This reads the document written to the store, whereas the line above reads the
        // statistics in memory.
        Assert.True(lab.StoredRated);
        Assert.Equal(store ? 1 : 0, lab.StoreOpened);
        Assert.Equal(1, lab.T.World.Log.CountOf("RateController Rate star = " + stars));
        Assert.False(RateController.Instance!.IsShowRate());
    }

    [Fact]
    public void A_second_show_starts_with_every_star_off_and_rates_once_per_tap()
    {
        using var lab = new RatingLab();
        var dialog = ShownDialog(lab);
        lab.T.Click(SocialUi.StarName(4));
        lab.T.Step(Screens.Seconds(0.5));
        Assert.False(dialog.gameObject.activeSelf);

        // The same dialog instance is shown again, so stars lit by the first tap would still be on
        // unless the show clears them.
        dialog.Show(true, null, null);
        lab.T.Step();
        for (int s = 1; s <= 5; s++) Assert.False(Lit(dialog, s), "star " + s + " is still lit");
        lab.T.Step(Screens.Seconds(0.8));
        lab.Tap(SocialUi.StarName(2));
        lab.T.Step(Screens.Seconds(0.5));

        Assert.False(dialog.gameObject.activeSelf);
        // Listeners added a second time by the second show would log the later tap twice. The one
        // store page belongs to the four stars, as two stars open none.
        Assert.Equal(1, lab.T.World.Log.CountOf("RateController Rate star = 4"));
        Assert.Equal(1, lab.T.World.Log.CountOf("RateController Rate star = 2"));
        Assert.Equal(1, lab.T.World.Log.CountOf("Starnum: 2"));
        Assert.Equal(1, lab.StoreOpened);
    }

    [Theory]
    [InlineData("close button")]
    [InlineData("back key")]
    public void Dismissing_stores_nothing_and_the_prompt_comes_back(string how)
    {
        // Ten unrated plays make the prompt due, which lets the last assertion show that
        // dismissing leaves it due.
        using var lab = new RatingLab(Statistics(10, rated: false));
        var dialog = ShownDialog(lab);
        int clicked = 0;
        dialog.SetClickCallback(() => clicked++);
        // Taken after the opening, so that only writes caused by the dismissal can change the
        // count.
        int writes = lab.Store.Writes;

        if (how == "close button") lab.Tap(SocialUi.CloseButtonName);
        else lab.T.PressBack();
        // The close button's callback runs at once, before the animation; the back key does not run it.
        Assert.Equal(how == "close button" ? 1 : 0, clicked);
        lab.T.Step(Screens.Seconds(0.5));

        Assert.False(dialog.gameObject.activeSelf);
        Assert.False(DataStatistics.Instance!.isRated);
        Assert.Equal(writes, lab.Store.Writes);
        Assert.False(lab.StoredRated);
        Assert.Equal(0, lab.StoreOpened);
        Assert.Equal(0, lab.LinesStarting("RateController Rate star = "));
        Assert.True(RateController.Instance!.IsShowRate());
    }

    [Theory]
    [InlineData("a second star", 5)]
    [InlineData("the close button", 0)]
    [InlineData("the back key", 0)]
    public void Once_a_star_is_chosen_the_closing_dialog_keeps_that_rating(string then, int second)
    {
        using var lab = new RatingLab();
        var dialog = ShownDialog(lab);
        // A tap takes two frames, far less than the closing animation, so the next input arrives
        // while the dialog is still visible.
        lab.Tap(SocialUi.StarName(4));

        switch (then)
        {
            case "a second star": lab.Tap(SocialUi.StarName(second)); break;
            case "the close button": lab.Tap(SocialUi.CloseButtonName); break;
            default: lab.T.PressBack(); break;
        }
        // If the second tap on star 5 were accepted, all five would be lit here.
        for (int s = 1; s <= 5; s++) Assert.Equal(s <= 4, Lit(dialog, s));
        lab.T.Step(Screens.Seconds(0.5));

        Assert.False(dialog.gameObject.activeSelf);
        Assert.True(lab.StoredRated);
        Assert.Equal(1, lab.LinesStarting("RateController Rate star = "));
        Assert.Equal(1, lab.T.World.Log.CountOf("RateController Rate star = 4"));
        Assert.Equal(1, lab.StoreOpened);
    }

    [Fact]
    public void A_template_without_five_stars_gets_no_listeners_until_a_show_finds_five()
    {
        using var lab = new RatingLab();
        var go = lab.T.Object("FourStars", lab.Canvas);
        go.AddComponent<RectTransform>(r => r.Stretch());
        var toggles = new List<Toggle>();
        for (int i = 0; i < 5; i++)
        {
            var star = lab.T.Object("S" + (i + 1), go);
            star.AddComponent<RectTransform>();
            toggles.Add(star.AddComponent<Toggle>());
        }
        // Five toggles exist but the dialog is given four, which leaves the fifth to be added
        // later.
        var dialog = go.AddComponent<UITipRate>(d => d.mStars = toggles.Take(4).ToList());
        dialog.Show(false, null, null);
        Assert.All(toggles.Take(4), tg => Assert.False(tg.isOn));

        foreach (var tg in toggles.Take(4)) tg.isOn = true;
        lab.T.Step(Screens.Seconds(0.5));
        // The toggles were switched on directly, without a pointer, so a missing Starnum line
        // means that no listener heard the change.
        Assert.Equal(0, lab.LinesStarting("Starnum: "));
        Assert.True(dialog.gameObject.activeSelf);
        Assert.False(DataStatistics.Instance!.isRated);

        // The next show tries again, and finds the five stars the template now has.
        toggles[4].isOn = false;
        dialog.mStars.Add(toggles[4]);
        dialog.Show(false, null, null);
        // The first four were left on above, so this show has to switch them off, and must do so
        // without counting that as a choice.
        Assert.All(toggles, tg => Assert.False(tg.isOn));
        toggles[4].isOn = true;
        lab.T.Step(Screens.Seconds(0.5));
        Assert.Equal(1, lab.T.World.Log.CountOf("Starnum: 5"));
        Assert.True(DataStatistics.Instance!.isRated);
        Assert.Equal(1, lab.StoreOpened);
    }
}
