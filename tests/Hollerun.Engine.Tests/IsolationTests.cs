/*
 * Tests the state that is shared by the whole process: the random generator, the installed world,
 * the static settings and the work scheduler. One part changes all of these between the Before and
 * After calls of a CleanSlateAttribute and compares them with values noted earlier. The other part
 * checks that ShuffledOrder depends on the seed and the item names, not on the order of the input.
 */
using Xunit.v3;

namespace Hollerun.Engine.Tests;

/// <summary>What a new world clears, and the two helpers that keep tests apart: the clean slate and the shuffled order.</summary>
public class IsolationTests
{
    private static int[] Draws()
    {
        var d = new int[8];
        // Eight draws out of 2^30 values each make an accidental match between two sequences
        // practically impossible, which the NotEqual check relies on.
        for (int i = 0; i < d.Length; i++) d[i] = Rng.Range(0, 1 << 30);
        return d;
    }

    private static int[] SeededDraws(int seed)
    {
        Rng.Seed(seed);
        return Draws();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_new_world_or_none_starts_the_shared_generator_afresh(bool install)
    {
        _ = new TestWorld();
        var seeded = SeededDraws(5);
        // SeededDraws has moved the generator on by eight draws. Seeding again rewinds it, so if
        // the step below left the generator alone, the next draws would equal seeded and the test
        // would fail.
        Rng.Seed(5);

        if (install) _ = new TestWorld();
        else Runtime.Uninstall();

        Assert.NotEqual(seeded, Draws());
        Assert.Equal(install, Runtime.HasWorld);
        // A seed given after the world holds.
        Assert.Equal(seeded, SeededDraws(5));
    }

    [Fact]
    public void The_clean_slate_puts_back_the_process_settings_and_takes_the_world_down()
    {
        var slate = new CleanSlateAttribute();
        var method = typeof(IsolationTests).GetMethod(nameof(The_clean_slate_puts_back_the_process_settings_and_takes_the_world_down))!;
        var test = (IXunitTest)TestContext.Current.Test!;
        var folder = Path.GetFullPath(Path.Combine(Path.GetTempPath(), "hollerun-allowed-" + Guid.NewGuid().ToString("N")));
        // Noted before anything changes, since these are the values that After has to bring back.
        var (timeout, roots, page, assets, ahead, draws) =
            (WebRequest.Timeout, WebRequest.AllowedFileRoots(), UrlOpener.MarketWebPage, Assets.Root, Assets.DecodeAhead, HostCapabilities.DrawsPictures);
        var scheduler = Workers.Scheduler;

        slate.Before(method, test);
        _ = new TestWorld();
        WebRequest.Timeout = TimeSpan.FromMilliseconds(1);
        WebRequest.AllowFileRoot(folder);
        UrlOpener.Override = _ => { };
        UrlOpener.MarketWebPage = "https://elsewhere.example/{0}";
        Assets.Root = folder;
        Assets.DecodeAhead = !ahead;
        HostCapabilities.DrawsPictures = !draws;
        bool leftDone = false;
        // Held work does not run until it is let go, so leftDone can only turn true if After
        // finishes what is still waiting.
        HeldWorkers.Install().Run(() => leftDone = true);
        slate.After(method, test);

        Assert.False(Runtime.HasWorld);
        Assert.Equal(timeout, WebRequest.Timeout);
        Assert.Equal(roots, WebRequest.AllowedFileRoots());
        Assert.Null(UrlOpener.Override);
        Assert.Equal(page, UrlOpener.MarketWebPage);
        Assert.Equal(assets, Assets.Root);
        Assert.Equal(ahead, Assets.DecodeAhead);
        Assert.Equal(draws, HostCapabilities.DrawsPictures);
        Assert.Same(scheduler, Workers.Scheduler);
        Assert.True(leftDone, "the work left held was not done");
    }

    private static readonly string[] Names = Enumerable.Range(0, 40).Select(i => "Tests.Class" + i).ToArray();

    [Fact]
    public void A_seed_gives_one_order_of_all_the_items_whatever_order_they_come_in()
    {
        var order = ShuffledOrder.Shuffle(Names, n => n, 17);
        // Equal once both are sorted: nothing is lost, added or doubled.
        Assert.Equal(Names.Order(), order.Order());
        Assert.Equal(order, ShuffledOrder.Shuffle(Names.Reverse(), n => n, 17));
        Assert.Equal(order, ShuffledOrder.Shuffle(Names.OrderBy(n => n.Length).ThenByDescending(n => n), n => n, 17));
        Assert.NotEqual(Names, order);
        // The place of an item does not depend on the others: a subset keeps its relative order.
        var subset = Names.Where((_, i) => i % 3 == 0).ToArray();
        Assert.Equal(order.Where(subset.Contains), ShuffledOrder.Shuffle(subset, n => n, 17));
    }

    [Fact]
    public void Other_seeds_give_other_orders_and_put_the_first_item_in_many_places()
    {
        var orders = Enumerable.Range(1, 20).Select(s => string.Join(",", ShuffledOrder.Shuffle(Names, n => n, s))).ToList();
        Assert.Equal(orders.Count, orders.Distinct().Count());
        var firsts = Enumerable.Range(1, 20).Select(s => ShuffledOrder.Shuffle(Names, n => n, s).First()).Distinct().Count();
        // Twenty even picks out of 40 names would give about 16 different ones, so 8 leaves wide
        // room for chance yet catches a first place that hardly moves.
        Assert.True(firsts >= 8, "only " + firsts + " different first items in 20 seeds");
    }
}
