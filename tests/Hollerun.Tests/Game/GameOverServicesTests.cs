using System.Numerics;
using Hollerun.Data;
using Hollerun.Game;
using Hollerun.Scenes;
using Hollerun.Social;
using Hollerun.Tests.Social;
using Hollerun.Tests.UI;

namespace Hollerun.Tests.Game;

/// <summary>The end of a round on the real game scene: the interstitial request, the rating prompt, the share buttons.</summary>
public class GameOverServicesTests
{
    // Interstitials from "admob" at every game over, shown after the mediation's own random delay.
    private const string EveryRoundAnAd = """
        {
          "params": {
            "ad_provider": "admob=1",
            "ad_opts": "banner_on=0;full_on=1;video_on=0;rewardedvideo_on=0",
            "full_opts_extra": "times=1;full_seq=f;video_cap=0;video_menu=0;delay=0",
            "admob_ids": "admob_f=test-interstitial-admob",
            "full_opts": "admob_f=100"
          },
          "networks": { "admob": { "fill": 1, "load_seconds": 0.5 } }
        }
        """;

    /// <summary>Remembers the log position and the frame at which its object became active.</summary>
    private sealed class ActivationProbe : Component
    {
        public int line = -1;
        public int frame = -1;
        public int hostCalls = -1;
        public Func<int>? countHostCalls;

        protected internal override void OnEnable()
        {
            line = Runtime.World.Log.Lines.Count;
            frame = Runtime.World.Time.frameCount;
            hostCalls = countHostCalls?.Invoke() ?? -1;
        }
    }

    private static MemoryPreferenceBackend Player(int played, bool rated) => Screens.Store(
        ("DataGameUserSave", "{\"BestScore\":0,\"isFirstTime\":false}"),
        ("DataStatistics", "{\"isRated\":" + (rated ? "true" : "false") + ",\"playtimes\":" + played + ",\"wintimes\":0}"));

    private static SoundSC StartRound(RatingLab lab)
    {
        lab.T.World.LoadSceneNow("GameScene");
        lab.T.Step(2);
        return lab.T.World.FindObjectOfType<SoundSC>()!;
    }

    /// <summary>Drops the runner below the course; the game over runs in the next frame.</summary>
    private static void Fall(SoundSC round)
    {
        round.rb.position = new Vector2(round.rb.position.X, -9f);
        round.rb.velocity = Vector2.Zero;
    }

    private static int LineStarting(RatingLab lab, string prefix)
    {
        var lines = lab.T.World.Log.Lines;
        for (int i = 0; i < lines.Count; i++) if (lines[i].Text.StartsWith(prefix, StringComparison.Ordinal)) return i;
        return -1;
    }

    [Theory]
    [InlineData(5, false, true)]
    [InlineData(6, false, false)]
    [InlineData(10, true, false)]
    public void Game_over_asks_for_the_ad_counts_the_round_then_asks_for_the_rating_before_the_panel(int played, bool rated, bool due)
    {
        using var lab = new RatingLab(Player(played, rated), EveryRoundAnAd);
        var round = StartRound(lab);
        Assert.True(lab.T.Until(() => lab.Calls("admob.loaded").Count > 0, 600), "the interstitial never loaded");
        var panelProbe = round.gameOverPanel.AddComponent<ActivationProbe>(p => p.countHostCalls = () => lab.Phone.Events.Written.Count);
        var dialogProbe = round.uiTipRate!.gameObject.AddComponent<ActivationProbe>();

        Fall(round);
        lab.T.Step();

        Assert.True(round.gameOverPanel.activeSelf);
        int ad = LineStarting(lab, "ShowInterstitial adConfg.showInterstitial = True");
        // winTimes 1: the round was counted before the prompt policy read the statistics.
        int prompt = LineStarting(lab, "RateController IsShowRate show = " + (due ? "True" : "False") + ", winTimes = 1");
        Assert.True(ad >= 0 && prompt > ad, "the interstitial request comes first, then the prompt test");
        Assert.True(panelProbe.line > prompt, "the panel opens after the prompt test");
        Assert.Equal(1, DataStatistics.Instance!.winTimes);
        Assert.Equal(due, round.uiTipRate.gameObject.activeSelf);
        if (due)
        {
            int shown = LineStarting(lab, "UIDialog OnShow UITipRate d = ");
            Assert.True(shown > prompt && shown < panelProbe.line);
            Assert.Equal(panelProbe.frame, dialogProbe.frame);
        }
        else Assert.Equal(-1, dialogProbe.frame);

        // The ad itself opens after the policy's delay of up to three seconds, over the panel already showing; a
        // rating prompt is answered first, the ad waiting until it has gone.
        lab.T.Step(Screens.Seconds(3.5));
        if (due)
        {
            Assert.Empty(lab.Calls("admob.showInterstitial"));
            Assert.True(round.uiTipRate.gameObject.activeSelf);
            lab.T.Click(SocialUi.CloseButtonName);
            lab.T.Step(Screens.Seconds(Dialogs.OpenDuration) - 2);
            Assert.Empty(lab.Calls("admob.showInterstitial"));
            lab.T.Step(3);
            Assert.False(round.uiTipRate.gameObject.activeSelf);
        }
        int adShown = lab.Phone.Events.Written.FindIndex(e => e.call == "admob.showInterstitial");
        Assert.True(adShown >= panelProbe.hostCalls, "the ad opened before the game-over panel");
        Assert.Single(lab.Calls("admob.showInterstitial"));
        Assert.True(round.gameOverPanel.activeSelf);
    }

    [Fact]
    public void The_panel_under_the_rating_dialog_takes_no_tap_until_the_dialog_has_gone()
    {
        using var lab = new RatingLab(Player(5, rated: false));
        var round = StartRound(lab);
        Fall(round);
        lab.T.Step();
        Assert.True(round.uiTipRate!.gameObject.activeSelf);
        int played = DataStatistics.Instance!.playTimes;

        // Points of the panel's buttons away from the stars: a corner of Retry (under the dialog's window) and the
        // middle of Share (under its backdrop only). From the frame after the game over, through the show animation
        // and after it.
        var retry = lab.T.Named("RetryButton").GetComponent<RectTransform>()!.CanvasRect();
        var share = lab.T.Named(SocialUi.ShareButtonName).GetComponent<RectTransform>()!.CanvasRect();
        var retryCorner = new Vector2(retry.x + 20, retry.yMax - 12);
        for (int i = 0; i < 30; i++)
        {
            lab.QuickTap(i % 2 == 0 ? retryCorner : share.center);
            lab.Tap(retryCorner);
            lab.Tap(share.center);
        }
        lab.T.Step(Screens.Seconds(0.5));
        Assert.True(round.gameOverPanel.activeSelf);
        Assert.False(round.IsDestroyed);
        Assert.Equal(played, DataStatistics.Instance!.playTimes);
        Assert.Empty(lab.Calls("share.link"));
        Assert.False(lab.StoredRated);

        lab.Tap(SocialUi.StarName(4));
        lab.T.Step(Screens.Seconds(0.4));
        Assert.False(round.uiTipRate.gameObject.activeSelf);
        Assert.True(lab.StoredRated);
        Assert.Equal(1, lab.StoreOpened);

        lab.Tap("RetryButton");
        Assert.False(round.gameOverPanel.activeSelf);
        lab.T.Step(Screens.Seconds(0.5));
        Assert.Equal(played + 1, DataStatistics.Instance!.playTimes);
    }

    [Theory]
    [InlineData("GameScene", "ShareButton")]
    [InlineData("MainMenu", "HomeShareButton")]
    public void Each_press_of_a_share_button_shares_once_with_its_events(string scene, string button)
    {
        using var lab = new RatingLab(Player(6, rated: false));
        if (scene == "GameScene")
        {
            var round = StartRound(lab);
            Fall(round);
            lab.T.Step();
            Assert.True(round.gameOverPanel.activeSelf);
        }
        else
        {
            lab.T.World.LoadSceneNow(scene);
            lab.T.Step(2);
        }
        int before = lab.Calls("share.link").Count;

        for (int i = 0; i < 3; i++) lab.Tap(button);
        Assert.Equal(3, lab.Calls("share.link").Count - before);
        Assert.Equal(3, Analytics(lab, "FaceBookShare"));
        lab.T.Step(Screens.Seconds(1));

        Assert.Equal(3, lab.Calls("share.result").Count);
        Assert.Equal(3, Analytics(lab, "FaceBookShareSuccess"));
        var onDisk = File.ReadAllLines(Path.Combine(lab.DataDir, "host-events.jsonl"));
        Assert.Equal(3, onDisk.Count(l => l.Contains("\"call\":\"share.link\"", StringComparison.Ordinal)
                                          && l.Contains("https://hollerun.game/", StringComparison.Ordinal)));
        // A press is a share and nothing else: no click, no other host call, no scene change.
        Assert.Equal(scene, lab.T.World.ActiveSceneName);
    }

    private static int Analytics(RatingLab lab, string key) =>
        lab.Calls("UMGameAgent.onEvent").Count(l => l.Contains("\"" + key + "\",\"" + key + "\"", StringComparison.Ordinal));
}
