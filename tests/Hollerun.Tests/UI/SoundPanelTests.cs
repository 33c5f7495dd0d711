/*
 * Checks that the sound and music toggles on three kinds of panel follow the stored settings,
 * write changes back, and switch the right audio source. Most tests call Build, which sets up a
 * bare world with an AdManager and one panel, runs a frame, and returns the pieces in a Panel.
 * They then click toggles by object name and compare the toggle, the source and the stored
 * setting. Settings and the current manager are read through the statics DataSetting.Instance and
 * AdManager.gadmanager, so these reflect whatever was built last. The final test skips Build and
 * exercises ToggleActiveObjects alone.
 */
using System.Numerics;
using Hollerun.Ads;
using Hollerun.Data;
using Hollerun.Scenes;
using Hollerun.UI;
using uTools;

namespace Hollerun.Tests.UI;

public class SoundPanelTests
{
    /// <summary>
    /// The nullable fields depend on how Build was called: music is null without a music toggle,
    /// tip is set just for UITipControl, and menu and ownMusic just for UIMenu.
    /// </summary>
    private sealed class Panel
    {
        public TestWorld t = null!;
        public AdManager manager = null!;
        public Toggle sound = null!;
        public Toggle? music;
        public UIMenu? menu;
        public UITipControl? tip;
        public AudioSource? ownMusic;
    }

    /// <summary>A scene with an AdManager and one sound panel of the given kind, run to the panel's first frame.</summary>
    private static Panel Build(string kind, MemoryPreferenceBackend store, bool withMusicToggle = true)
    {
        var (t, canvas) = Screens.Bare(store);
        var p = new Panel { t = t };
        t.World.Build(() =>
        {
            // The manager has to come first, because the panels below take their click source from
            // it, and the tip control its music source too.
            p.manager = Dialogs.AddAdManager(t.World, canvas, "Audio/music_game.wav");
            var click = p.manager.mSound;
            if (kind == "UITipControl")
            {
                p.tip = Dialogs.AddTipControl(canvas.transform, p.manager.mMusic!, () => { }, () => { }, () => { }, click);
                // Clearing the reference before the dialog is shown means its set-up finds no
                // music toggle. p.music is read afterwards, so it becomes null as well.
                if (!withMusicToggle) p.tip.ToggleMusic = null;
                p.sound = p.tip.ToggleSound!;
                p.music = p.tip.ToggleMusic;
                p.tip.ShowUITipControl();
                return;
            }
            var panel = UiKit.Panel(canvas.transform, "SoundPanel", new Vector2(0.5f, 0.5f), new Vector2(300, 200));
            p.sound = UiKit.Toggle(panel.transform, "SoundToggle", "icon_sound_on", "icon_sound_off", new Vector2(0.5f, 0.3f), new Vector2(200, 76), null, click);
            if (withMusicToggle)
                p.music = UiKit.Toggle(panel.transform, "MusicToggle", "icon_music_on", "icon_music_off", new Vector2(0.5f, 0.7f), new Vector2(200, 76), null, click);
            if (kind == "UIHome")
                panel.gameObject.AddComponent<UIHome>(h => { h.ToggleSound = p.sound; h.ToggleMusic = p.music; });
            else
            {
                // UIMenu gets a music source of its own, separate from the manager's. That is why
                // its row in the music test expects the manager's music to play on.
                var own = t.Object("MenuMusic");
                p.ownMusic = own.AddComponent<AudioSource>(a =>
                {
                    a.clip = AudioSystem.Clip("Audio/music_menu.wav");
                    a.loop = true;
                    a.playOnAwake = true;
                });
                p.menu = panel.gameObject.AddComponent<UIMenu>(m => { m.ToggleSound = p.sound; m.ToggleMusic = p.music; m.Music = p.ownMusic; });
            }
        });
        // The tests assert right after Build, so the panel's start-up, which applies the stored
        // values, must have run by then.
        t.Step();
        return p;
    }

    /// <summary>
    /// Looks at the child objects rather than isOn, so a toggle whose value changed without being
    /// redrawn is caught.
    /// </summary>
    private static bool ShowsOn(Toggle toggle) =>
        toggle.transform.Find("On")!.gameObject.activeSelf && toggle.transform.Find("SwitchOn")!.gameObject.activeSelf &&
        !toggle.transform.Find("Off")!.gameObject.activeSelf && !toggle.transform.Find("SwitchOff")!.gameObject.activeSelf;

    /// <summary>
    /// Not the plain negation of ShowsOn: a toggle with both On and Off active satisfies neither.
    /// Assert the look you expect instead of denying the other one.
    /// </summary>
    private static bool ShowsOff(Toggle toggle) =>
        !toggle.transform.Find("On")!.gameObject.activeSelf && toggle.transform.Find("Off")!.gameObject.activeSelf &&
        toggle.transform.Find("SwitchOff")!.gameObject.activeSelf;

    [Theory]
    [InlineData("UIHome")]
    [InlineData("UIMenu")]
    [InlineData("UITipControl")]
    public void Stored_sound_off_turns_the_toggle_off_and_disables_the_sound_source(string kind)
    {
        var p = Build(kind, Screens.Returning(sound: false));
        Assert.False(p.sound.isOn);
        Assert.True(ShowsOff(p.sound));
        Assert.False(DataSetting.Instance!.GetGameSound());
        Assert.False(p.manager.mSound!.enabled);
        Assert.Same(p.manager, AdManager.gadmanager);
        // Once from the handler, run while the toggle took the stored value, and once from the start-up line.
        Assert.Equal(2, p.t.World.Log.CountOf("ToggleSound is False"));
        // The store has music on here, so switching sound off must leave the music toggle alone.
        Assert.True(p.music!.isOn);
        Assert.True(ShowsOn(p.music));
    }

    [Theory]
    [InlineData("UIHome")]
    [InlineData("UIMenu")]
    [InlineData("UITipControl")]
    public void A_panel_without_a_music_toggle_still_sets_up_its_sound_toggle(string kind)
    {
        var p = Build(kind, Screens.Returning(sound: false), withMusicToggle: false);
        Assert.Null(p.music);
        Assert.False(p.sound.isOn);
        // Neither message may appear: with no toggle there is no handler to run and no start-up
        // line to write.
        Assert.Equal(0, p.t.World.Log.CountOf("ToggleMusic is True") + p.t.World.Log.CountOf("ToggleMusic is False"));

        // The stored value was off, so one click turns sound on. The music value was never touched
        // and must survive in the saved record.
        p.t.Click("SoundToggle");
        Assert.True(p.sound.isOn);
        Assert.True(ShowsOn(p.sound));
        Assert.True(DataSetting.Instance!.GetGameSound());
        Assert.True(p.manager.mSound!.enabled);
        // Stored at once.
        Assert.Equal("{\"sound\":true,\"music\":true}", p.t.World.Preferences.GetString("DataSettingSave"));
    }

    /// <summary>
    /// The flag tells whose source the toggle drives. UIHome and UITipControl silence the manager's
    /// music (true becomes false), while UIMenu silences its own source and leaves the manager's
    /// enabled and playing.
    /// </summary>
    [Theory]
    [InlineData("UIHome", false)]
    [InlineData("UITipControl", false)]
    [InlineData("UIMenu", true)]
    public void Music_off_is_stored_and_silences_the_panels_music_source(string kind, bool managerMusicStays)
    {
        var p = Build(kind, Screens.Returning());
        var managerMusic = p.manager.mMusic!;
        Assert.True(managerMusic.isPlaying);

        p.t.Click("MusicToggle");
        p.t.Step();
        Assert.False(DataSetting.Instance!.GetGameMusic());
        Assert.True(ShowsOff(p.music!));
        Assert.Equal(managerMusicStays, managerMusic.enabled);
        Assert.Equal(managerMusicStays, managerMusic.isPlaying);
        if (p.ownMusic is not null)
        {
            Assert.False(p.ownMusic.enabled);
            Assert.False(p.ownMusic.isPlaying);
        }

        // The next AdManager applies the stored switch to its own source.
        var next = Dialogs.AddAdManager(p.t.World, UiKit.Canvas(p.t.World, "NextCanvas"), "Audio/music_menu.wav");
        // In the UIMenu case the first manager is still playing, yet the new one must start
        // silent: it goes by the stored switch, not by what another source is doing.
        p.t.Step();
        Assert.False(next.mMusic!.enabled);
        Assert.False(next.mMusic.isPlaying);
        Assert.Same(next, AdManager.gadmanager);
    }

    /// <summary>
    /// Two calls make a round trip. The first finds the music playing, so it stops it, stores false
    /// and turns the toggle off; the second finds it silent and reverses all three.
    /// </summary>
    [Fact]
    public void CloseAndOpenMusic_follows_whether_the_music_plays()
    {
        var p = Build("UITipControl", Screens.Returning());
        var music = p.manager.mMusic!;
        Assert.Same(music, p.tip!.Music);
        Assert.True(music.isPlaying);

        p.tip!.CloseAndOpenMusic();
        Assert.False(music.isPlaying);
        Assert.False(DataSetting.Instance!.GetGameMusic());
        Assert.True(ShowsOff(p.music!));

        p.tip!.CloseAndOpenMusic();
        Assert.True(music.isPlaying);
        Assert.True(DataSetting.Instance!.GetGameMusic());
        Assert.True(ShowsOn(p.music!));
    }

    /// <summary>
    /// Here the source starts disabled, not just stopped, because the stored value was off. One
    /// call must get it playing again and bring the setting and the toggle along.
    /// </summary>
    [Fact]
    public void CloseAndOpenMusic_plays_again_after_the_toggle_switched_the_source_off()
    {
        var p = Build("UITipControl", Screens.Returning(music: false));
        var music = p.manager.mMusic!;
        Assert.False(music.enabled);
        Assert.False(p.music!.isOn);

        p.tip!.CloseAndOpenMusic();
        Assert.True(music.isPlaying);
        Assert.True(DataSetting.Instance!.GetGameMusic());
        Assert.True(p.music.isOn);
        Assert.True(ShowsOn(p.music));
    }

    [Fact]
    public void Toggles_click_when_the_player_flips_them_but_not_when_set_from_the_store()
    {
        var p = Build("UIHome", Screens.Returning(music: false));
        var click = p.manager.mSound!;
        Assert.False(p.music!.isOn);
        // Taking the stored "off" during start-up must not sound like a player's tap.
        Assert.Equal(0, click.OneShotCount);
        p.t.Click("MusicToggle");
        p.t.Click("SoundToggle");
        // The click of the flip that turns sound off still sounds; the next one does not.
        Assert.Equal(2, click.OneShotCount);
        p.t.Click("MusicToggle");
        // The count stays at 2 because the sound source was disabled by the previous click,
        // although the toggle itself still flips.
        Assert.Equal(2, click.OneShotCount);
        Assert.Equal("Audio/click.wav", click.LastOneShot!.name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ToggleActiveObjects_draws_the_state_from_the_first_frame_on(bool startOn)
    {
        var t = new TestWorld();
        var on = new List<GameObject> { t.Object("LitA"), t.Object("LitB") };
        var off = new List<GameObject> { t.Object("Dark") };
        Toggle toggle = null!;
        t.World.Build(() =>
        {
            var go = t.Object("Switch");
            toggle = go.AddComponent<Toggle>();
            // Set silently and before ToggleActiveObjects is added, so no change notice can reach
            // that component. It has to read the starting state from the toggle itself.
            toggle.SetIsOnWithoutNotify(startOn);
            go.AddComponent<ToggleActiveObjects>(a => { a.actives = on; a.inactives = off; });
        });
        // Nothing in the set-up assigns mToggle: the component finds the toggle on its own object,
        // already before the first frame.
        Assert.Same(toggle, toggle.GetComponent<ToggleActiveObjects>()!.mToggle);
        t.Step();
        Assert.All(on, o => Assert.Equal(startOn, o.activeSelf));
        Assert.All(off, o => Assert.Equal(!startOn, o.activeSelf));

        // No frame runs between this click and the checks, so the objects must switch during the
        // click itself.
        Assert.True(t.World.Ui.Click(toggle.gameObject));
        Assert.All(on, o => Assert.Equal(!startOn, o.activeSelf));
        Assert.All(off, o => Assert.Equal(startOn, o.activeSelf));
    }
}
