using Hollerun.CrossPromo;
using Hollerun.Tests.UI;

namespace Hollerun.Tests.Promo;

/// <summary>
/// With the work done in the frame that asks for it (as in a headless run), the real menu with the sample catalogue
/// shows the same promotion in the same frames every time; held work moves the promotion to the frame it is let go.
/// </summary>
public sealed class RepeatTests
{
    private const string Installed = "[\"com.hollerun.towerstack\"]";

    /// <summary>What the menu shows, frame by frame: the catalogue's state, the pictures in, the gift icon and its app.</summary>
    private static string Frame(PromoRig rig)
    {
        var gift = rig.World.FindObjectOfType<UIGiftIcon>();
        var icons = rig.Promo.Icons;
        return rig.World.Time.frameCount + ": " + (rig.Promo.FetchDone ? "catalogue" : "-") + ", " + icons.Count(i => i.isLoaded) + "/" + icons.Count + " icons, " +
               (rig.T.Shown("GiftIcon") ? "gift " + gift?.Current?.icon + " " + gift?.uiGift?.sprite?.texture.width : "no gift");
    }

    /// <summary>The menu's first <paramref name="frames"/> frames; with <paramref name="held"/>, the work is let go before frame <paramref name="letGoAt"/>.</summary>
    private static List<string> Menu(int frames, int seed, bool held = false, int letGoAt = 0)
    {
        using var rig = new PromoRig();
        rig.Server.ServeFolder(PromoRig.SamplePromo);
        var workers = held ? rig.Hold() : null;
        rig.Launch("MainMenu", rig.HostJson("own=1", Installed), seed);
        var trace = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            if (workers is not null && i == letGoAt) workers.ReleaseTo(InFrameScheduler.Instance);
            rig.T.Step();
            trace.Add(Frame(rig));
        }
        return trace;
    }

    private static int FirstGift(List<string> trace) => trace.FindIndex(f => f.Contains(": catalogue", StringComparison.Ordinal) && f.Contains(" gift ", StringComparison.Ordinal));

    [Fact]
    public void Two_runs_with_the_same_seed_show_the_same_promotion_in_the_same_frames()
    {
        var first = Menu(240, seed: 3);
        var second = Menu(240, seed: 3);

        Assert.Equal(first, second);
        int gift = FirstGift(first);
        Assert.True(gift >= 0, "no gift icon in\n" + string.Join("\n", first));
        // The catalogue, all its icons and the gift icon arrive in one frame: the frame the catalogue was asked for.
        Assert.Equal(gift, first.FindIndex(f => f.Contains(": catalogue", StringComparison.Ordinal)));
        Assert.Matches(@": catalogue, (\d+)/\1 icons, gift icon_\w+\.png 192$", first[gift]);
    }

    [Fact]
    public void Work_held_back_shows_the_promotion_only_after_it_is_let_go()
    {
        var prompt = Menu(240, seed: 3);
        int atOnce = FirstGift(prompt);
        int letGoAt = atOnce + 60;

        var late = Menu(240, seed: 3, held: true, letGoAt: letGoAt);

        // Until the work is let go, the menu shows no catalogue and no gift icon, and runs on.
        Assert.All(late.Take(letGoAt), f => Assert.EndsWith(": -, 0/0 icons, no gift", f, StringComparison.Ordinal));
        int shown = FirstGift(late);
        // Then the catalogue is taken over at the next look of its poll (every 0.1 s of game time).
        Assert.InRange(shown, letGoAt, letGoAt + TestWorld.Frames(0.1) + 1);
        Assert.Equal(prompt[atOnce].Split(": ")[1], late[shown].Split(": ")[1]);
    }
}
