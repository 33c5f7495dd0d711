using Hollerun.UI;

namespace Hollerun.Tests.UI;

/// <summary>Records that are not being saved are said on the screen, not only on the terminal, for as long as it lasts.</summary>
public sealed class NotSavedNoticeTests
{
    private static IReadOnlyList<string> Notices(TestWorld t) => t.World.FindObjectOfType<NoticeBar>(includeInactive: false)!.Lines;

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("GameScene")]
    public void A_save_that_fails_is_on_screen_until_a_save_works_again(string scene)
    {
        var store = Screens.Returning();
        var t = Screens.Launch(scene, store);
        Assert.DoesNotContain(PreferenceStore.NotSavedNotice, Notices(t));

        store.WriteFailure = "Access to the path is denied";
        t.World.Preferences.Save();
        t.Step();
        t.Step(Screens.Seconds(1));
        Assert.Contains(PreferenceStore.NotSavedNotice, Notices(t)); // it stays while nothing was saved

        store.WriteFailure = null;
        t.World.Preferences.Save();
        t.Step();
        Assert.DoesNotContain(PreferenceStore.NotSavedNotice, Notices(t));
    }

    [Fact]
    public void Records_that_cannot_be_saved_for_the_whole_run_are_on_screen_from_the_start()
    {
        // An unreadable file that cannot be set aside: nothing is written over it in this run.
        var store = new MemoryPreferenceBackend { ReadFailure = "Permission denied", AsideFailure = "Read-only file system" };
        var t = Screens.Launch("MainMenu", store);
        Assert.NotNull(t.World.Preferences.SavesBlocked);
        Assert.Contains(PreferenceStore.NotSavedNotice, Notices(t));
        Assert.Equal(0, store.Writes);
    }
}
