/*
 * Pins down when UIDialog shows, hides and calls back, which dialog takes the back key, and how
 * dialogs are created from templates. The Dialog helper builds hidden dialogs with chosen tween
 * times; tests call Show and Close, then step the world by a number of frames worked out from
 * seconds. Callbacks are counted with local counters, and log lines starting "UIDialog OnShow" or
 * "UIDialog OnClose" show how often and with what time each ran. The last two tests use
 * UIDialog.Create instead of the helper.
 */
using System.Globalization;
using Hollerun.Scenes;
using Hollerun.UI;

namespace Hollerun.Tests.UI;

public class UIDialogTests
{
    /// <summary>A dialog under the canvas whose tweens are given as "delay/duration" pairs; null for no tween list.</summary>
    private static UIDialog Dialog(TestWorld t, GameObject canvas, string name, string? tweens)
    {
        var go = t.Object(name, canvas);
        go.AddComponent<RectTransform>(r => r.Stretch());
        // Null and empty differ on purpose: a null string leaves aniDialog null, while "" gives an
        // empty list, because RemoveEmptyEntries drops the single empty piece. The dialog treats
        // the two cases differently.
        List<Tweener>? list = null;
        if (tweens is not null)
        {
            list = new List<Tweener>();
            foreach (var pair in tweens.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = pair.Split('/');
                list.Add(go.AddComponent<TweenScale>(tw =>
                {
                    // Invariant culture keeps "0.1" a tenth on machines whose decimal sign is a
                    // comma.
                    tw.delay = float.Parse(parts[0], CultureInfo.InvariantCulture);
                    tw.duration = float.Parse(parts[1], CultureInfo.InvariantCulture);
                }));
            }
        }
        var dialog = go.AddComponent<UIDialog>(d => d.aniDialog = list);
        // Starts hidden, so an active object later proves that Show ran.
        go.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// A tween's time is its delay plus its duration. In the first row that is 0.4 and 0.5, so
    /// closing takes the longer, 0.5, and showing takes 0.5 + 0.5 = 1.0. The second row gives 0.25
    /// + 0.5 = 0.75 and 1.25; the empty list gives 0 and 0.5.
    /// </summary>
    [Theory]
    [InlineData("0.1/0.3,0.0/0.5", 1.0, 0.5)]
    [InlineData("0.25/0.5", 1.25, 0.75)]
    [InlineData("", 0.5, 0.0)]
    public void Show_waits_the_longest_tween_plus_half_a_second_and_close_the_longest_tween(string tweens, double showWait, double closeWait)
    {
        var (t, canvas) = Screens.Bare();
        var dialog = Dialog(t, canvas, "Timed", tweens);
        int shown = 0, closed = 0;

        dialog.Show(true, null, () => shown++);
        Assert.True(dialog.gameObject.activeSelf);
        // Stopping one frame short and then running one more fixes the callback to an exact frame,
        // so a wait that is too short fails as surely as one too long.
        t.Step(Screens.Seconds(showWait) - 1);
        Assert.Equal(0, shown);
        t.Step();
        Assert.Equal(1, shown);

        dialog.Close(true, true, () => closed++);
        // A zero wait still resumes on the next frame.
        t.Step(Math.Max(Screens.Seconds(closeWait) - 1, 0));
        Assert.Equal(0, closed);
        Assert.True(dialog.gameObject.activeSelf);
        t.Step();
        Assert.Equal(1, closed);
        Assert.False(dialog.gameObject.activeSelf);

        // Both log lines carry the tween time alone; the extra half second of Show is not part of
        // the logged figure.
        string d = UIDialog.AnimationTime(dialog.aniDialog!).ToString(CultureInfo.InvariantCulture);
        Assert.True(t.World.Log.Contains("UIDialog OnShow Timed d = " + d));
        Assert.True(t.World.Log.Contains("UIDialog OnClose Timed d = " + d));
    }

    /// <summary>
    /// Two ways to skip the animation: no list although one is asked for, and a list with animation
    /// declined. No frame is run in this test, so everything must happen inside the calls.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("0.1/0.3", false)]
    public void Without_animation_the_callbacks_run_before_the_call_returns(string? tweens, bool playAni)
    {
        // No tween list at all means no animation even when one is asked for.
        var (t, canvas) = Screens.Bare();
        var dialog = Dialog(t, canvas, "Instant", tweens);
        int shown = 0, closed = 0;
        dialog.Show(playAni, null, () => shown++);
        Assert.Equal(1, shown);
        Assert.True(dialog.gameObject.activeSelf);
        // Skipped tweens must be put at their end, or the dialog would appear in its closed look.
        if (dialog.aniDialog is not null) Assert.All(dialog.aniDialog, tw => Assert.Equal(1f, tw.Factor));
        dialog.Close(playAni, true, () => closed++);
        Assert.Equal(1, closed);
        Assert.False(dialog.gameObject.activeSelf);
        // No wait may be left running that could call back or hide the dialog later.
        Assert.Equal(0, t.World.RoutineCount);
    }

    [Fact]
    public void An_empty_tween_list_still_waits_half_a_second_where_no_list_does_not()
    {
        var (t, canvas) = Screens.Bare();
        var empty = Dialog(t, canvas, "Empty", "");
        var none = Dialog(t, canvas, "None", null);
        int emptyShown = 0, noneShown = 0;
        empty.Show(true, null, () => emptyShown++);
        none.Show(true, null, () => noneShown++);
        // Show adds its half second to the empty list's zero, while a null list bypasses the wait
        // altogether.
        Assert.Equal((0, 1), (emptyShown, noneShown));
        t.Step(Screens.Seconds(0.5));
        Assert.Equal((1, 1), (emptyShown, noneShown));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_with_showlast_shows_the_previous_dialog_again_with_its_animation(bool showlast)
    {
        var (t, canvas) = Screens.Bare();
        var first = Dialog(t, canvas, "First", "0/0.2");
        var second = Dialog(t, canvas, "Second", "0/0.2");
        // The first dialog hands the screen to the second one.
        first.Show(false, null, null);
        first.Close(true, false, null);
        t.Step(Screens.Seconds(0.2));
        Assert.False(first.gameObject.activeSelf);
        // Passing first here is what makes it the previous dialog, the one that closing second
        // with showlast brings back.
        second.Show(false, first, null);

        int closed = 0;
        second.Close(true, showlast, () => closed++);
        t.Step(Screens.Seconds(0.2));
        Assert.Equal(1, closed);
        Assert.False(second.gameObject.activeSelf);
        Assert.Equal(showlast, first.gameObject.activeSelf);
        if (showlast)
        {
            // Shown again with its animation: the tween starts over from the closed look.
            var tween = first.aniDialog![0];
            Assert.True(tween.IsPlaying);
            Assert.True(tween.Factor < 1);
            Assert.Contains(t.World.Log.Lines, l => l.Text == "UIDialog OnShow First d = 0.2");
        }
    }

    [Fact]
    public void A_destroyed_previous_dialog_is_not_shown_again()
    {
        var (t, canvas) = Screens.Bare();
        var first = Dialog(t, canvas, "First", "0/0.2");
        var second = Dialog(t, canvas, "Second", "0/0.2");
        second.Show(false, first, null);
        EngineObject.Destroy(first.gameObject);
        // Lets the destruction take effect before second closes, so that second is left holding a
        // reference to a dead dialog.
        t.Step();
        second.DoClose();
        t.Step(Screens.Seconds(0.2));
        Assert.False(second.gameObject.activeSelf);
        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void The_back_key_closes_only_the_topmost_dialog_and_the_next_press_the_one_below()
    {
        var (t, canvas) = Screens.Bare();
        var a = Dialog(t, canvas, "A", "0/0.3");
        var b = Dialog(t, canvas, "B", "0.1/0.3");
        var hidden = Dialog(t, canvas, "Hidden", "0/0.3");
        a.Show(true, null, null);
        b.Show(true, null, null);
        // Outlasts both shows: A needs 0.3 + 0.5 = 0.8 seconds and B 0.4 + 0.5 = 0.9.
        t.Step(Screens.Seconds(1));

        t.PressBack();
        // Just over B's closing time of 0.1 + 0.3 = 0.4 seconds. A single OnClose line in the log
        // shows that the press did not reach A too.
        t.Step(Screens.Seconds(0.45));
        Assert.True(a.gameObject.activeSelf);
        Assert.False(b.gameObject.activeSelf);
        Assert.Equal(1, t.World.Log.Lines.Count(l => l.Text.StartsWith("UIDialog OnClose", StringComparison.Ordinal)));

        t.PressBack();
        t.Step(Screens.Seconds(0.35));
        Assert.False(a.gameObject.activeSelf);
        Assert.False(hidden.gameObject.activeSelf);
        Assert.Equal(2, t.World.Log.Lines.Count(l => l.Text.StartsWith("UIDialog OnClose", StringComparison.Ordinal)));
    }

    /// <summary>
    /// B stays active for 0.3 seconds while it closes, and the second press comes well within that.
    /// IsClosing, not the active state, must therefore decide who takes the key.
    /// </summary>
    [Fact]
    public void A_dialog_on_its_way_out_passes_the_back_key_to_the_one_below()
    {
        var (t, canvas) = Screens.Bare();
        var a = Dialog(t, canvas, "A", "0/0.3");
        var b = Dialog(t, canvas, "B", "0/0.3");
        a.Show(true, null, null);
        b.Show(true, null, null);
        t.Step(Screens.Seconds(1));

        t.PressBack();
        Assert.True(b.IsClosing);
        // PressBack releases the key without running a frame, so this release and the next press
        // fall before the same frame and must still count as a new press.
        t.PressBack();
        Assert.True(a.IsClosing);
        t.Step(Screens.Seconds(0.35));
        Assert.False(a.gameObject.activeSelf || b.gameObject.activeSelf);
    }

    /// <summary>
    /// The waits use scaled time and the tweens do not. Code that pauses by setting the scale to 0
    /// must therefore raise it again before a closing dialog can hide or call back.
    /// </summary>
    [Fact]
    public void Waits_stand_still_while_the_time_scale_is_zero_but_the_tweens_play()
    {
        var (t, canvas) = Screens.Bare();
        var dialog = Dialog(t, canvas, "Paused", "0/0.3");
        int shown = 0, closed = 0;
        t.World.Time.timeScale = 0;
        dialog.Show(true, null, () => shown++);
        t.Step(Screens.Seconds(3));
        Assert.Equal(0, shown);
        Assert.Equal(1f, dialog.aniDialog![0].Factor);
        t.World.Time.timeScale = 1;
        // The full 0.3 + 0.5 seconds are still due, since none of the 3 seconds at scale zero
        // counted.
        t.Step(Screens.Seconds(0.8));
        Assert.Equal(1, shown);

        t.World.Time.timeScale = 0;
        dialog.Close(true, false, () => closed++);
        t.Step(Screens.Seconds(3));
        Assert.Equal(0, closed);
        Assert.True(dialog.gameObject.activeSelf);
        t.World.Time.timeScale = 1;
        t.Step(Screens.Seconds(0.3));
        Assert.Equal(1, closed);
        Assert.False(dialog.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("UIQuitWindow", typeof(Hollerun.Ads.UIQuitWindow))]
    [InlineData("UITipControl", typeof(UITipControl))]
    [InlineData("UIGuide", typeof(UIGuide))]
    [InlineData("UILeaderboard", typeof(Hollerun.Social.UILeaderboard))]
    public void Created_dialogs_fill_their_parent_and_start_hidden_with_a_pop_and_a_fade(string template, Type type)
    {
        var (_, canvas) = Screens.Bare();
        // A holder of its own size, so that filling the parent can be told apart from filling the
        // canvas.
        var holder = UiKit.Element("Holder", canvas.transform, new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(400, 300));
        // Create takes its dialog type as a type argument, but a data row can only pass a Type,
        // hence reflection. GetMethod looks up by name alone and would throw if Create gained an
        // overload.
        var method = typeof(UIDialog).GetMethod(nameof(UIDialog.Create))!.MakeGenericMethod(type);
        var dialog = (UIDialog)method.Invoke(null, [holder.transform, template])!;
        Assert.Same(holder.transform, dialog.transform.parent);
        Assert.False(dialog.gameObject.activeSelf);
        Assert.Equal(holder.CanvasRect(), dialog.GetComponent<RectTransform>()!.CanvasRect());
        Assert.Contains(dialog.aniDialog!, tw => tw is TweenScale);
        Assert.Contains(dialog.aniDialog!, tw => tw is TweenAlpha);
    }

    [Fact]
    public void Create_with_no_name_uses_the_type_name_and_an_unknown_template_gives_nothing()
    {
        var (t, canvas) = Screens.Bare();
        var guide = UIDialog.Create<UIGuide>(canvas.transform, null);
        Assert.NotNull(guide);
        // An unknown template is reported by a null result and a log line, not an exception, so
        // callers have to check for null.
        Assert.Null(UIDialog.Create<UIGuide>(canvas.transform, "NoSuchDialog"));
        Assert.True(t.World.Log.Contains("UIDialog.Create: no template Prefabs/NoSuchDialog"));
    }
}
