/*
 * Checks when the Sdk lets a video play and what it remembers afterwards. Rewarded videos come
 * from three sides here: a direct call, the switch of menus and the return from the background.
 * All three count in PopVideoTimes, while the plain video after a game over leaves that counter
 * and the current video alone. The tests start a host, wait for the networks, trigger one of these
 * paths and compare the counter with the recorded showVideo calls. The menu interval also lives in
 * the stored lastDT text, which outlasts a launch.
 */
using System.Numerics;
using System.Text.Json;
using Hollerun.Ads;
using Hollerun.Tests.UI;

namespace Hollerun.Tests.Video;

/// <summary>The rewarded-video path, the menu-switch video, the long-absence rule and the video entry of the game-over ad.</summary>
public class VideoPolicyTests
{
    private static object Network(double ready = 0.5, double seconds = 0.5, double fill = 1, string result = "finished") =>
        new { ready_seconds = ready, video_seconds = seconds, fill, result };

    /// <summary>
    /// A play is let through while the counter is not above the cap. With cap 2 the counters 0, 1
    /// and 2 pass, which makes three plays; with -1 even 0 is too high. Without a cap the result is
    /// that of cap 0.
    /// </summary>
    [Theory]
    [InlineData("", true, 1)]
    [InlineData("video_cap=2", true, 3)]
    [InlineData("video_cap=-1", false, 0)]
    public void The_per_run_cap_of_N_lets_N_plus_one_rewarded_videos_play(string cap, bool canWatchFirst, int plays)
    {
        using var h = VideoHost.Start(VideoHost.HostJson(VideoHost.Params("vg=1", cap), Network()));
        h.WaitForReadyVideo();
        Assert.Equal(canWatchFirst, h.Sdk.canWatchVideo());

        for (int i = 0; i < 5; i++)
        {
            // A video has to be ready before all five attempts, so a show that does nothing was
            // stopped by the cap and not by an empty network.
            Assert.True(h.Until(() => h.Sdk.IsVideoReady(), 5), "no video ready before attempt " + (i + 1));
            h.Sdk.ShowRewardedVideo();
            h.WaitForVideoEnd();
        }

        Assert.Equal(plays, h.Sdk.PopVideoTimes);
        Assert.Equal(plays, h.CountOf("vg.showVideo"));
        Assert.Equal(plays, h.CountOf("vg.videoFinished"));
        Assert.Equal(plays > 0, h.Sdk.GetCurrentVideo() is not null);
        Assert.False(h.Sdk.canWatchVideo());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rewarded_video_with_no_ready_network_changes_neither_the_counter_nor_the_current_video(bool afterOnePlay)
    {
        // No fill after the first play: once it is over, no network has a video again.
        using var h = VideoHost.Start(VideoHost.HostJson(VideoHost.Params("vg=1", "video_cap=5"), Network(ready: afterOnePlay ? 0.5 : 60, fill: 0)));
        Assert.True(h.Until(() => h.Sdk.adVideoList.Count > 0));
        if (afterOnePlay)
        {
            h.WaitForReadyVideo();
            h.Sdk.ShowRewardedVideo();
            h.WaitForVideoEnd();
            h.Seconds(1);
        }
        // Null before the first play, otherwise the adapter of the finished one. The refused show
        // must leave the same object in place, so that how the last video ended stays readable.
        var before = h.Sdk.GetCurrentVideo();
        Assert.Equal(afterOnePlay, before is not null);
        Assert.False(h.Sdk.IsVideoReady());

        h.Sdk.ShowRewardedVideo();

        Assert.Equal(afterOnePlay ? 1 : 0, h.Sdk.PopVideoTimes);
        Assert.Same(before, h.Sdk.GetCurrentVideo());
        Assert.Equal(afterOnePlay ? 1 : 0, h.CountOf("vg.showVideo"));
        Assert.True(h.Sdk.canWatchVideo());
    }

    [Fact]
    public void The_current_video_tells_how_the_last_rewarded_video_ended_until_it_is_deleted()
    {
        using var h = VideoHost.Start(VideoHost.HostJson(VideoHost.Params("u3d=1"), Network()));
        h.Sdk.DeleteCurrentVideo(); // nothing to forget yet
        Assert.Null(h.Sdk.GetCurrentVideo());
        h.WaitForReadyVideo();

        h.Sdk.ShowRewardedVideo();
        h.WaitForVideoEnd();
        h.Step();
        var current = h.Sdk.GetCurrentVideo();

        Assert.Equal("u3d", current?.ToString());
        Assert.True(current!.videoFinish);
        h.Sdk.DeleteCurrentVideo();
        Assert.Null(h.Sdk.GetCurrentVideo());
        // Deleting drops the reference and also clears the finish flag on the adapter, so a second
        // look cannot count the same video again. The local still holds the adapter, which makes
        // that visible.
        Assert.False(current.videoFinish);
    }

    /// <summary>
    /// NotADate is a JSON string that does not parse as a date, NotAText is the JSON number 12
    /// where a string is expected. They fail at different stages of reading.
    /// </summary>
    public enum Stored { Absent, MinutesAgo, NotADate, NotAText }

    /// <summary>
    /// The last two columns differ in one row: with the interval over and a video ready, the time
    /// is stored even if rewarded videos are off and nothing plays.
    /// </summary>
    [Theory]
    [InlineData(Stored.Absent, 0, "video_menu=30", true, true, true, true)]      // fresh install
    [InlineData(Stored.MinutesAgo, 10, "video_menu=30", true, true, false, false)]
    [InlineData(Stored.MinutesAgo, 31, "video_menu=30", true, true, true, true)]
    [InlineData(Stored.MinutesAgo, 0.5, "", true, true, true, true)]             // no interval: any time above zero
    [InlineData(Stored.Absent, 0, "video_menu=30", false, true, true, false)]    // rewarded videos off: the interval restarts
    [InlineData(Stored.Absent, 0, "video_menu=30", true, false, false, false)]   // no ready network: nothing stored
    [InlineData(Stored.NotADate, 0, "video_menu=30", true, true, true, true)]    // unreadable: as if absent
    [InlineData(Stored.NotAText, 0, "video_menu=30", true, true, true, true)]
    public void The_menu_switch_video_keeps_its_interval_in_the_stored_time(Stored stored, double minutesAgo, string menu, bool rewarded,
        bool ready, bool storesNow, bool plays)
    {
        // Same form as the game writes: the text of the date, wrapped once more as a JSON string.
        string? storedText = stored switch
        {
            Stored.MinutesAgo => JsonSerializer.Serialize(VideoHost.Epoch.AddMinutes(-minutesAgo).ToString()),
            Stored.NotADate => JsonSerializer.Serialize("the day before yesterday"),
            Stored.NotAText => "12",
            _ => null,
        };
        var store = storedText is null ? Screens.Returning() : Screens.Store(
            ("DataGameUserSave", "{\"BestScore\":0,\"isFirstTime\":false}"), ("lastDT", storedText));
        using var h = VideoHost.Start(VideoHost.HostJson(VideoHost.Params("vg=1", menu, rewarded: rewarded), Network(ready: ready ? 0.5 : 600)),
            store: store);
        Assert.True(h.Until(() => h.Sdk.adVideoList.Count > 0));
        if (ready) h.WaitForReadyVideo();
        var at = h.Now;

        h.Sdk.ShowSwitchMenuVideo();

        string? after = PlayerPrefs.HasKey("lastDT") ? PlayerPrefs.GetString("lastDT") : null;
        Assert.Equal(storesNow ? JsonSerializer.Serialize(at.ToString()) : storedText, after);
        // A stored date is expected back even when it is too recent for a play; without a readable
        // one and with nothing stored now, lastDT stays at MinValue.
        var expectedLast = storesNow ? at
            : stored == Stored.MinutesAgo ? DateTime.Parse(VideoHost.Epoch.AddMinutes(-minutesAgo).ToString())
            : DateTime.MinValue;
        Assert.Equal(expectedLast, h.Sdk.lastDT);
        Assert.Equal(plays ? 1 : 0, h.Sdk.PopVideoTimes);
        Assert.Equal(plays, h.Player.IsPlaying);
        bool unreadable = stored is Stored.NotADate or Stored.NotAText;
        Assert.Equal(unreadable ? 1 : 0, h.World.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("ShowSwitchMenuVideo: stored lastDT")));
    }

    [Fact]
    public void The_menu_interval_survives_a_relaunch_through_the_stored_time()
    {
        var prefs = Screens.Returning();
        // The block ends the first host before the second starts, and just prefs is handed on. The
        // new host counts from 0 again, so the refusal below is due to the stored time and not to
        // the cap.
        using (var first = VideoHost.Start(VideoHost.HostJson(VideoHost.Params("vg=1", "video_menu=30"), Network()), store: prefs))
        {
            first.WaitForReadyVideo();
            first.Sdk.ShowSwitchMenuVideo();
            Assert.Equal(1, first.Sdk.PopVideoTimes);
        }
        // The next launch starts at the same host time: the stored video was moments ago, inside the interval.
        using var second = VideoHost.Start(VideoHost.HostJson(VideoHost.Params("vg=1", "video_menu=30"), Network()), store: prefs);
        second.WaitForReadyVideo();
        second.Sdk.ShowSwitchMenuVideo();
        Assert.Equal(0, second.Sdk.PopVideoTimes);
        Assert.Equal(0, second.CountOf("vg.showVideo"));
    }

    /// <summary>
    /// The limit is strict: 60 s away is not enough, 61 s is, and both switches must be on.
    /// </summary>
    [Theory]
    [InlineData(60, true, true, 0)]
    [InlineData(61, true, true, 1)]
    [InlineData(61, true, false, 0)]   // rewarded videos off
    [InlineData(61, false, true, 0)]   // videos off
    [InlineData(3600, true, true, 1)]
    public void Coming_back_after_more_than_a_minute_plays_a_rewarded_video(double away, bool video, bool rewarded, int plays)
    {
        using var h = VideoHost.Start(VideoHost.HostJson(VideoHost.Params("vg=1;u3d=1", video: video, rewarded: rewarded), Network(seconds: 2)));
        Assert.True(h.Until(() => h.Sdk.adVideoList.Count == 2));
        h.Seconds(1);
        // A video is ready even with the switches off, so in those cases the rule and not the
        // network keeps the player empty.
        Assert.True(h.Sdk.IsVideoReady());

        h.Background(away);

        Assert.Equal(plays, h.Sdk.PopVideoTimes);
        Assert.Equal(plays == 1, h.Player.IsPlaying);
        // Either network may be picked, so the sum is compared.
        Assert.Equal(plays, h.CountOf("vg.showVideo") + h.CountOf("u3d.showVideo"));
        Assert.Equal(plays == 1 ? 0f : 1f, Time.timeScale);
        h.WaitForVideoEnd();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(plays, h.CountOf("vg.videoFinished") + h.CountOf("u3d.videoFinished"));
    }

    [Fact]
    public void Pause_and_resume_before_the_parameters_arrived_show_nothing()
    {
        using var h = VideoHost.Start(VideoHost.HostJson(VideoHost.Params("vg=1"), Network(), delay: 5));
        h.Seconds(0.5);
        Assert.NotNull(h.Sdk.adConfg);
        // adConfg exists before the parameters arrive, with videos off, so the long absence below
        // finds nothing it may play.
        Assert.False(h.Sdk.adConfg!.showVideo);

        h.Background(120);
        h.Seconds(1);

        Assert.Equal(0, h.Sdk.PopVideoTimes);
        // Still empty after two minutes away: the 5 s until the parameters arrive do not run down
        // in the background, unlike the fetching of videos.
        Assert.Empty(h.Sdk.adVideoList);
        Assert.False(h.Player.IsPlaying);
        // Once the parameters are in and a video is ready, the same absence does play.
        h.WaitForReadyVideo();
        h.Background(120);
        Assert.Equal(1, h.Sdk.PopVideoTimes);
    }

    [Fact]
    public void The_game_over_video_entry_plays_a_plain_test_video_outside_the_cap()
    {
        // A play count that brings no rating prompt to this game over.
        using var h = VideoHost.Start(VideoHost.HostJson(VideoHost.Params("vg=1", "video_cap=0"), Network(seconds: 2)), "GameScene", Screens.Played(1));
        h.WaitForReadyVideo();
        var runner = h.T.Named("PlayerSprite").GetComponent<Rigidbody2D>()!;
        Assert.Equal(1f, Time.timeScale);

        // Dropping the runner to -9 ends the round within one step; with the velocity at zero no
        // leap carries it back up.
        runner.position = new Vector2(runner.position.X, -9);
        runner.velocity = Vector2.Zero;
        h.Step();
        Assert.True(h.Shown("GameOverPanel"));
        // The video follows the game over after 0 or 1 second.
        Assert.True(h.Until(() => h.Player.IsPlaying, 2), "no video after the game over");

        Assert.Equal(0f, Time.timeScale);
        Assert.False(h.Shown("VideoRewardCaption"));
        Assert.False(h.ArgsOf("vg.showVideo").Single()[1].GetBoolean());
        // This path goes round the rewarded bookkeeping: the counter stays at 0 and no current
        // video is kept, so the cap is still unused.
        Assert.Equal(0, h.Sdk.PopVideoTimes);
        Assert.Null(h.Sdk.GetCurrentVideo());
        h.WaitForVideoEnd();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, h.CountOf("vg.videoFinished"));
        // The cap of 0 still allows its one rewarded video.
        Assert.True(h.Sdk.canWatchVideo());
        Assert.True(h.Until(() => h.Sdk.IsVideoReady(), 3));
        h.Sdk.ShowRewardedVideo();
        Assert.Equal(1, h.Sdk.PopVideoTimes);
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.P)]
    public void The_round_keys_during_a_video_leave_the_round_running_after_it(KeyCode key)
    {
        using var h = VideoHost.Start(VideoHost.HostJson(VideoHost.Params("vg=1"), Network(seconds: 1.5)), "GameScene");
        h.WaitForReadyVideo();
        h.Background(61);
        Assert.True(h.Player.IsPlaying);

        h.World.Input.SetKey(key, true);
        h.Step();
        h.World.Input.SetKey(key, false);
        h.WaitForVideoEnd();
        h.Step();

        Assert.False(h.Shown("UITipControl"));
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_video_over_the_paused_game_leaves_it_paused()
    {
        using var h = VideoHost.Start(VideoHost.HostJson(VideoHost.Params("vg=1"), Network(seconds: 1.5)), "GameScene");
        h.WaitForReadyVideo();
        Time.timeScale = 0f;

        h.Sdk.ShowRewardedVideo();
        Assert.True(h.Player.IsPlaying);
        h.WaitForVideoEnd();

        // The end of a video puts back the time scale it found instead of setting 1, or a paused
        // game would start running behind the player's back.
        Assert.Equal(0f, Time.timeScale);
    }
}
