/*
 * Plays the main menu frame by frame in a test world and checks what it shows, stores and passes
 * on to the round. Each test begins with Screens.Launch: an empty store brings up the tutorial,
 * while Screens.Returning gives a player who is past it. Tests then act through clicks, pointer
 * moves and the back key, and step frames in between, because windows close and scenes load over
 * time. Saved data, statistics and the ad manager are reached through static instances, so they
 * are read after the launch that sets them up.
 */
using Hollerun.Ads;
using Hollerun.Data;
using Hollerun.Game;
using Hollerun.Social;
using Hollerun.Tests.UI;

namespace Hollerun.Tests.Menu;

public class MainMenuTests
{
    /// <summary>
    /// Looks the component up on each call, so after another launch it gives the new menu, not a
    /// stale one.
    /// </summary>
    private static MainMenu Menu(TestWorld t) => t.Named("MainMenu").GetComponent<MainMenu>()!;

    [Fact]
    public void The_first_launch_shows_the_tutorial_once_and_stores_the_flag_at_once()
    {
        // Both launches share this store, which makes the second one a restart by the same player.
        var store = new MemoryPreferenceBackend();
        var t = Screens.Launch("MainMenu", store);
        Assert.True(t.Shown("TutorialImage"));
        Assert.True(t.Shown("UIGuide"));
        // Already stored before OK is pressed.
        Assert.False(DataGameUser.Instance!.GetisFirstTime());
        // Looks at the saved text as well as the flag in memory, because only the saved text
        // survives if the game is closed while the tutorial is open.
        Assert.Contains("\"isFirstTime\":false", t.World.Preferences.GetString("DataGameUserSave"), StringComparison.Ordinal);

        t = Screens.Launch("MainMenu", store);
        Assert.False(t.Shown("TutorialImage"));
        Assert.False(t.Shown("UIGuide"));
        Assert.False(Menu(t).disableGameStart);
    }

    [Fact]
    public void The_tutorial_blocks_play_until_a_moment_after_OK()
    {
        var t = Screens.Launch("MainMenu");
        var menu = Menu(t);
        Assert.True(menu.disableGameStart);
        // The click is ignored while play is disabled, so no round is counted.
        t.Click("PlayButton");
        t.Step();
        Assert.Equal(0, DataStatistics.Instance!.playTimes);

        t.Step(Screens.Seconds(0.8));
        // A baseline, so only the sound of the OK button is measured.
        int clicks = menu.audioSource!.OneShotCount;
        t.Click("TutorialOkButton");
        Assert.False(t.Shown("TutorialImage"));
        Assert.Equal(clicks + 1, menu.audioSource!.OneShotCount);
        // Stops one frame short of 0.2 seconds to pin the moment play is freed. At 60 frames a
        // second, play is still blocked after 11 frames and free after the 12th.
        t.Step(Screens.Seconds(0.2) - 1);
        Assert.True(menu.disableGameStart);
        t.Step();
        Assert.False(menu.disableGameStart);
        t.Step(Screens.Seconds(0.3));
        Assert.False(t.Shown("UIGuide"));

        t.Click("PlayButton");
        t.Step();
        Assert.Equal(1, DataStatistics.Instance!.playTimes);
        Assert.Equal("GameScene", t.World.ActiveSceneName);
    }

    [Fact]
    public void The_back_key_on_the_tutorial_closes_only_the_tutorial_and_frees_play()
    {
        var t = Screens.Launch("MainMenu");
        t.Step(Screens.Seconds(1));
        t.PressBack();
        Assert.False(t.Shown("UIQuitWindow"));
        // The guide closes with its animation; then the picture goes and play comes back 0.2 s later.
        // The menu notices the closed guide on its next frame.
        t.Step(Screens.Seconds(0.3) + 1);
        Assert.False(t.Shown("UIGuide"));
        Assert.False(t.Shown("TutorialImage"));
        // Guide and picture are gone by now, but play stays blocked for the last 0.2 seconds.
        Assert.True(Menu(t).disableGameStart);
        t.Step(Screens.Seconds(0.2));
        Assert.False(Menu(t).disableGameStart);
        Assert.False(t.Shown("UIQuitWindow"));
        // The menu's quit flow logs this word, so a count of zero shows that the press went to the
        // guide and did not also reach the menu.
        Assert.Equal(0, t.World.Log.CountOf("Escape"));

        // With nothing open, the next press reaches the menu's quit flow.
        t.PressBack();
        Assert.True(t.Shown("UIQuitWindow"));
        Assert.Equal(1, t.World.Log.CountOf("Escape"));
    }

    [Theory]
    [InlineData("LeaderboardButton")]
    [InlineData("TutorialButton")]
    public void Play_while_the_pointer_is_on_another_button_does_nothing_until_it_leaves(string button)
    {
        var t = Screens.Launch("MainMenu", Screens.Returning());
        t.PointAt(button);
        // Each case sets one of two flags, depending on the button pointed at, so either will do.
        Assert.True(Menu(t).mouseOnLeaderboard || Menu(t).mouseOnTutorial);
        // Both ways of starting a round are tried, and both must be refused.
        t.Click("PlayArea");
        t.Click("PlayButton");
        t.Step();
        Assert.Equal("MainMenu", t.World.ActiveSceneName);
        Assert.Equal(0, DataStatistics.Instance!.playTimes);

        t.PointAt("Title");
        Assert.False(Menu(t).mouseOnLeaderboard || Menu(t).mouseOnTutorial);
        t.Click("PlayButton");
        // The round is counted and saved during the click itself, while the scene changes only on
        // the following frame.
        Assert.Equal(1, DataStatistics.Instance!.playTimes);
        Assert.Contains("\"playtimes\":1", t.World.Preferences.GetString("DataStatistics"), StringComparison.Ordinal);
        t.Step();
        Assert.Equal("GameScene", t.World.ActiveSceneName);
    }

    [Theory]
    [InlineData(false, "Authenticated", "Failed to authenticate")]
    [InlineData(true, "Failed to authenticate", "Authenticated")]
    public void Sign_in_only_writes_its_answer_and_the_menu_works_either_way(bool fail, string written, string notWritten)
    {
        // Three different numbers, so a value shown in the wrong field of the leaderboard would be
        // noticed.
        var store = Screens.Store(
            ("DataGameUserSave", "{\"BestScore\":120,\"isFirstTime\":false}"),
            ("DataStatistics", "{\"isRated\":false,\"playtimes\":5,\"wintimes\":3}"));
        // The switch is set in the callback given to the launch, in time for the menu's sign-in.
        // It is static, and both cases assign it, so neither inherits the other's value.
        var t = Screens.Launch("MainMenu", store, () => LocalSocial.failSignIn = fail);
        Assert.Equal(1, t.World.Log.CountOf(written));
        Assert.Equal(0, t.World.Log.CountOf(notWritten));
        Assert.Equal(60, t.World.Application.targetFrameRate);

        t.Click("LeaderboardButton");
        Assert.True(t.Shown("UILeaderboard"));
        Assert.Equal("120", t.Named("BestValue").GetComponent<Text>()!.text);
        Assert.Equal("5", t.Named("PlayedValue").GetComponent<Text>()!.text);
        Assert.Equal("3", t.Named("FinishedValue").GetComponent<Text>()!.text);
        Assert.Equal(fail ? "Guest" : Environment.UserName, t.Named("PlayerName").GetComponent<Text>()!.text);
        Assert.Equal(1, Menu(t).audioSource!.OneShotCount);

        t.Step(Screens.Seconds(1));
        t.Click("LeaderboardCloseButton");
        t.Step(Screens.Seconds(0.3));
        Assert.False(t.Shown("UILeaderboard"));
        t.Click("PlayButton");
        // Five rounds came from the store and this click adds the sixth.
        Assert.Equal(6, DataStatistics.Instance!.playTimes);
    }

    [Fact]
    public void The_back_key_on_the_menu_opens_the_quit_window_every_time()
    {
        var t = Screens.Launch("MainMenu", Screens.Returning());
        // The second pass shows that closing the window leaves the back key working; the log count
        // has to match the pass, 1 and then 2.
        for (int round = 1; round <= 2; round++)
        {
            t.PressBack();
            Assert.Equal(round, t.World.Log.CountOf("Escape"));
            Assert.True(t.Shown("UIQuitWindow"));
            t.Step(Screens.Seconds(1));
            // Still open: the key that opened it did not close it.
            Assert.True(t.Shown("UIQuitWindow"));
            t.Click("QuitCloseButton");
            t.Step(Screens.Seconds(0.3));
            Assert.False(t.Shown("UIQuitWindow"));
        }
        Assert.False(t.World.Application.quitRequested);
    }

    [Theory]
    [InlineData("QuitExitButton", false, true)]
    [InlineData("QuitExitButton", true, false)]
    [InlineData("QuitCloseButton", false, false)]
    [InlineData("QuitCloseButton", true, false)]
    public void The_quit_windows_exit_leaves_and_its_close_button_only_closes(string button, bool hostCanGoBack, bool quits)
    {
        var t = Screens.Launch("MainMenu", Screens.Returning());
        int sentBack = 0;
        // Exit prefers handing control back to the host. Only when this callback is unset does it
        // request a quit and log that there is no host.
        if (hostCanGoBack) t.World.Application.SendToBackground = () => sentBack++;
        t.PressBack();
        t.Step(Screens.Seconds(1));
        t.Click(button);
        t.Step(Screens.Seconds(0.3));
        Assert.False(t.Shown("UIQuitWindow"));
        Assert.Equal(quits, t.World.Application.quitRequested);
        // The condition joins both parts before choosing, so 1 is expected only for the exit
        // button with a host; the other three cases expect 0.
        Assert.Equal(button == "QuitExitButton" && hostCanGoBack ? 1 : 0, sentBack);
        if (button == "QuitExitButton" && !hostCanGoBack) Assert.True(t.World.Log.Contains("SentToBack: no host to go to"));
        Assert.Equal(1, Menu(t).audioSource!.OneShotCount);
        Assert.Equal("MainMenu", t.World.ActiveSceneName);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_menu_music_and_click_follow_the_stored_switches(bool music, bool sound)
    {
        // Returning takes sound first and music second, the reverse of this test's parameters.
        var t = Screens.Launch("MainMenu", Screens.Returning(sound, music));
        var manager = AdManager.gadmanager!;
        Assert.Equal("AdManager", manager.gameObject.name);
        Assert.Equal("Audio/music_menu.wav", manager.mMusic!.clip!.name);
        Assert.True(manager.mMusic.loop);
        // The two switches act differently: music keeps its clip and just does not play, while
        // sound disables the audio source that the menu's clicks use.
        Assert.Equal(music, manager.mMusic.isPlaying);
        Assert.Same(Menu(t).audioSource, manager.mSound);
        Assert.Equal(sound, manager.mSound!.enabled);
        Assert.Equal(music, t.Named("MusicToggle").GetComponent<Toggle>()!.isOn);
        Assert.Equal(sound, t.Named("SoundToggle").GetComponent<Toggle>()!.isOn);
        Assert.Same(t.Named("Canvas"), AdSdk.Instance!.canvasGo);
    }

    [Fact]
    public void The_menu_ninja_cycles_its_idle_frames_and_never_shows_the_extra_last_one()
    {
        var t = Screens.Launch("MainMenu", Screens.Returning());
        var menu = Menu(t);
        var renderer = t.Named("mario").GetComponent<SpriteRenderer>()!;
        Assert.Same(renderer, menu.ninjaSpriteRenderer);
        Assert.Equal(5, menu.ninjaSprites.Count);
        var seen = new List<string>();
        int highest = 0;
        for (int i = 0; i < 80; i++)
        {
            t.Step();
            highest = Math.Max(highest, menu.currentIndex);
            // frameCount is back at 0 when a sprite's turn begins, so each turn is recorded once.
            // Eight entries in 80 steps means ten frames a sprite.
            if (menu.frameCount == 0) seen.Add(renderer.sprite!.name);
        }
        Assert.Equal(
            ["ninja_idle_0", "ninja_idle_1", "ninja_idle_2", "ninja_idle_3", "ninja_idle_0", "ninja_idle_1", "ninja_idle_2", "ninja_idle_3"],
            seen);
        // The list holds five sprites, but the index stops at 3 and wraps to 0, so the fifth is
        // never reached.
        Assert.Equal(3, highest);
    }

    [Fact]
    public void Later_scenes_hand_their_canvas_to_the_started_service()
    {
        var t = Screens.Launch("MainMenu", Screens.Returning());
        var first = AdSdk.Instance!;
        var firstCanvas = first.canvasGo;
        // Loading the menu again builds a second canvas while the ad service from the first load
        // lives on, which is what the assertions below tell apart.
        t.World.LoadScene("MainMenu");
        t.Step(2);
        Assert.Same(first, AdSdk.Instance);
        Assert.Equal(1, t.World.Log.CountOf("Already init adsdk!"));
        // The service keeps the canvas it started with; only the adapters move to the new one.
        Assert.Same(firstCanvas, first.canvasGo);
        Assert.NotSame(t.World.Find("Canvas", false), first.canvasGo);
        // The live scene's quit window is the one the back key opens.
        t.PressBack();
        Assert.True(t.Shown("UIQuitWindow"));
    }
}
