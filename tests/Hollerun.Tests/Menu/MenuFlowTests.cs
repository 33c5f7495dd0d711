/*
 * Follows one player from the menu through a paused round, home, out and into a restart, checking
 * that the music and sound switches hold across scenes and launches.
 */
using Hollerun.Ads;
using Hollerun.Data;
using Hollerun.Tests.UI;

namespace Hollerun.Tests.Menu;

public class MenuFlowTests
{
    [Fact]
    public void A_whole_visit_from_the_menu_through_a_paused_round_back_home_and_out()
    {
        var store = Screens.Returning();
        var t = Screens.Launch("MainMenu", store);
        var menuMusic = AdManager.gadmanager!.mMusic!;
        Assert.True(menuMusic.isPlaying);

        // Music off in the menu is heard at once...
        t.Click("MusicToggle");
        Assert.False(menuMusic.isPlaying);

        // ...and in the round, whose music is its own clip.
        t.Click("PlayButton");
        t.Step(2);
        Assert.Equal("GameScene", t.World.ActiveSceneName);
        // Read again after the scene change, because the static now refers to the round's manager
        // with its own clip; menuMusic still points at the menu's.
        var game = AdManager.gadmanager!;
        Assert.Equal("Audio/music_game.wav", game.mMusic!.clip!.name);
        Assert.False(game.mMusic.isPlaying);

        t.Click("PauseButton");
        // Gives the pause window some frames to open before its switches are clicked.
        t.Step(20);
        t.Click("MusicToggle");
        Assert.True(game.mMusic.isPlaying);
        t.Click("SoundToggle");
        Assert.False(game.mSound!.enabled);
        t.Click("HomeButton");
        // The extra frame lets the menu scene load after the window's closing time.
        t.Step(Screens.Seconds(0.3) + 1);
        Assert.Equal("MainMenu", t.World.ActiveSceneName);
        Assert.True(AdManager.gadmanager!.mMusic!.isPlaying);
        Assert.False(AdManager.gadmanager.mSound!.enabled);

        t.PressBack();
        t.Step(Screens.Seconds(1));
        t.Click("QuitExitButton");
        Assert.True(t.World.Application.quitRequested);
        // Pausing and going home add nothing to the count; only the start from the menu does.
        Assert.Equal(1, DataStatistics.Instance!.playTimes);

        // A restart reads the switches the player left.
        t = Screens.Launch("MainMenu", store);
        Assert.True(AdManager.gadmanager!.mMusic!.isPlaying);
        Assert.False(AdManager.gadmanager.mSound!.enabled);
        Assert.False(t.Named("SoundToggle").GetComponent<Toggle>()!.isOn);
    }
}
