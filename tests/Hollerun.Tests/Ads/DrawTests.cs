/*
 * Checks the weighted draw that picks which network shows an ad, and the random numbers behind it.
 * ReadyAd adapters with a fixed readiness and weight go through AdSdk.Draw, which takes its number
 * from the static Utils.rng. Tests of single picks put a FixedRandom there and can read the upper
 * limits it was asked for; the test of the shares uses a seeded real generator. Creating a
 * TestWorld replaces that generator, so the world has to come before the generator is set.
 */
using Hollerun.Ads;
using Hollerun.Ads.Networks;
using Hollerun.Util;

namespace Hollerun.Tests.Ads;

public class DrawTests
{
    /// <summary>An adapter with a fixed banner readiness and weight.</summary>
    internal sealed class ReadyAd(string key, bool ready, int weight) : AdBase
    {
        /// <summary>
        /// The initial value is the constructor parameter; the methods below read this field, not
        /// the parameter.
        /// </summary>
        public bool ready = ready;
        public int shows, hides;
        public override string ToString() => key;
        public override bool IsBannerLoaded() => ready;
        public override bool IsInterstitalLoaded() => ready;
        public override void ShowBanner() => shows++;
        public override void HideBanner() => hides++;
        /// <summary>
        /// Copies the weight into the priorities inherited from AdBase and returns the adapter, so
        /// it can be created and added in one expression. An adapter on which this was not called
        /// does not carry its weight.
        /// </summary>
        public ReadyAd Weighted()
        {
            priorityBanner = weight;
            priorityInterstitial = weight;
            return this;
        }
    }

    /// <summary>
    /// Fixes the draw to banners. The last argument is the label that stands between the adapter's
    /// name and its readiness in the log.
    /// </summary>
    private static AdBase? Draw(List<AdBase> ads) => AdSdk.Draw(ads, a => a.IsBannerLoaded(), a => a.priorityBanner, ", IsBannerLoaded = ");

    /// <summary>
    /// With weights 30 and 70 the running totals are 30 and 100: 29 is below 30 and picks A, while
    /// 30 is not and picks B. An adapter that is not ready adds nothing, and one of weight 0 is not
    /// picked.
    /// </summary>
    public static TheoryData<int[], bool[], int, string?> Cases => new()
    {
        // weights, ready, rnd, chosen
        { [30, 70], [true, true], 0, "A" },
        { [30, 70], [true, true], 29, "A" },
        { [30, 70], [true, true], 30, "B" },
        { [30, 70], [true, true], 99, "B" },
        { [0, 50], [true, true], 0, "B" },
        { [0, 50], [true, true], 49, "B" },
        { [50, 0], [true, true], 0, "A" },
        { [50, 0], [true, true], 49, "A" },
        { [30, 70], [false, true], 0, "B" },
        { [30, 70], [true, false], 29, "A" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_draw_picks_the_first_ready_adapter_whose_running_total_exceeds_the_number(int[] weights, bool[] ready, int rnd, string? chosen)
    {
        _ = new TestWorld();
        var ads = new List<AdBase>();
        for (int i = 0; i < weights.Length; i++) ads.Add(new ReadyAd(((char)('A' + i)).ToString(), ready[i], weights[i]).Weighted());
        var random = new FixedRandom(rnd);
        Utils.rng = random;
        Assert.Equal(chosen, Draw(ads)?.ToString());
        int total = weights.Where((w, i) => ready[i]).Sum();
        // One number was drawn, with the sum of the ready weights as its limit: 100 for 30 and 70,
        // but 70 when A is not ready.
        Assert.Equal([total], random.Maxima);
    }

    /// <summary>
    /// The two ways to a total of 0: ready adapters without weight, and weighted adapters that are
    /// not ready.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0 }, new[] { true, true })]
    [InlineData(new[] { 30, 70 }, new[] { false, false })]
    public void Nothing_is_chosen_when_no_weight_is_ready(int[] weights, bool[] ready)
    {
        var t = new TestWorld();
        var ads = new List<AdBase> { new ReadyAd("A", ready[0], weights[0]).Weighted(), new ReadyAd("B", ready[1], weights[1]).Weighted() };
        var random = new FixedRandom(0);
        Utils.rng = random;
        Assert.Null(Draw(ads));
        Assert.Empty(random.Maxima); // a total of 0 draws no number
        Assert.Contains("ad = A, IsBannerLoaded = " + (ready[0] ? "True" : "False") + ", priority = " + weights[0] + ", total = 0",
            t.World.Log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void The_draw_logs_every_adapter_and_every_step_of_the_walk()
    {
        var t = new TestWorld();
        Utils.rng = new FixedRandom(40);
        var ads = new List<AdBase> { new ReadyAd("admob", true, 30).Weighted(), new ReadyAd("fb", true, 70).Weighted() };
        Draw(ads);
        // The walk goes from the highest running total down. With the number 40 the total 100
        // exceeds it and 30 does not, so the pick is fb.
        Assert.Equal(
            ["ad = admob, IsBannerLoaded = True, priority = 30, total = 30", "ad = fb, IsBannerLoaded = True, priority = 70, total = 100",
             "rnd = 40, kv.Key = 100", "rnd = 40, kv.Key = 30"],
            t.World.Log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void With_the_real_generator_each_ready_adapter_wins_by_its_share_of_the_weights()
    {
        _ = new TestWorld();
        // A fixed seed makes the 20000 draws the same on each run, so the test cannot fail now and
        // then by chance.
        Utils.Seed(1234);
        var ads = new List<AdBase> { new ReadyAd("A", true, 10).Weighted(), new ReadyAd("B", true, 30).Weighted(), new ReadyAd("C", true, 60).Weighted(), new ReadyAd("D", true, 0).Weighted() };
        const int n = 20000;
        var wins = new Dictionary<string, int> { ["A"] = 0, ["B"] = 0, ["C"] = 0, ["D"] = 0 };
        for (int i = 0; i < n; i++)
        {
            // Each draw logs its adapters and its walk; clearing keeps 20000 draws from piling up
            // in the log.
            Runtime_ClearLog();
            wins[Draw(ads)!.ToString()]++;
        }
        // Binomial standard deviation at n = 20000 is under 0.4 %; 1.5 % is well outside chance.
        Assert.InRange(wins["A"] / (double)n, 0.085, 0.115);
        Assert.InRange(wins["B"] / (double)n, 0.285, 0.315);
        Assert.InRange(wins["C"] / (double)n, 0.585, 0.615);
        Assert.Equal(0, wins["D"]);
    }

    private static void Runtime_ClearLog() => Engine.Core.Runtime.World.Log.Clear();

    [Fact]
    public void A_new_world_draws_from_a_fresh_generator_and_a_seed_given_after_it_repeats_the_draws()
    {
        _ = new TestWorld();
        var pinned = new FixedRandom(99);
        Utils.rng = pinned;

        _ = new TestWorld();
        Assert.NotSame(pinned, Utils.rng);
        // Setting up the second world took no number from the generator it replaced.
        Assert.Empty(pinned.Maxima);
        Utils.Seed(3);
        // Utils.Seed(3) must give the same numbers as System.Random with that seed, which pins
        // both the generator and the way it is called.
        var seeded = new System.Random(3);
        for (int i = 0; i < 10; i++) Assert.Equal(seeded.Next(1000), Utils.GetRandomInt(1000));
    }

    [Fact]
    public void GetRandomInt_covers_zero_to_max_minus_one_and_zero_for_an_empty_range()
    {
        Utils.Seed(5);
        Assert.Equal(0, Utils.GetRandomInt(0));
        Assert.Equal(0, Utils.GetRandomInt(-3));
        var seen = new HashSet<int>();
        // With 2000 draws from four values, missing one of them is practically impossible, so the
        // set shows the exact range 0 to 3.
        for (int i = 0; i < 2000; i++) seen.Add(Utils.GetRandomInt(4));
        Assert.Equal([0, 1, 2, 3], seen.Order());
    }
}
