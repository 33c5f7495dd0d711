/*
 * Checks how the text settings of the ads become values, first through the plain text helpers and
 * then through AdConfig. The AdConfig tests serve the text under test from a simulated host, run
 * 0.2 s of frames, create an AdConfig by hand, call one parse method and compare its fields and
 * the log. The last test launches the menu with no host and expects neither a configuration nor a
 * parse.
 */
using Hollerun.Ads;
using Hollerun.Util;

namespace Hollerun.Tests.Ads;

public class ConfigTests
{
    private static string Pairs(IEnumerable<KeyValuePair<string, string>> list) => string.Join(" ", list.Select(kv => "(" + kv.Key + "," + kv.Value + ")"));

    /// <summary>
    /// A piece between semicolons becomes a pair when it holds exactly one '='. In the first case
    /// the empty piece, "c" (no '=') and "d=e=f" (two) drop out, while "=x" and "y=" stay with an
    /// empty side.
    /// </summary>
    [Theory]
    [InlineData("a=1;;b=2;c;d=e=f;=x;y=", "(a,1) (b,2) (,x) (y,)")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData(" a = 1 ", "( a , 1 )")]
    [InlineData("a=1;a=2", "(a,1) (a,2)")]
    [InlineData(";;;", "")]
    [InlineData("=", "(,)")]
    [InlineData("url=https://x.example/p?q", "(url,https://x.example/p?q)")]
    public void Option_lists_keep_order_duplicates_and_untrimmed_text(string? text, string expected) =>
        Assert.Equal(expected, Pairs(AdConfig.ParserParams(text)));

    /// <summary>
    /// Outer spaces and a sign are accepted. Text that is no whole number, or is too large for an
    /// int such as 2147483648, gives the fallback instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("42", 0, 42)]
    [InlineData(" 4 ", 3, 4)]
    [InlineData("-1", 0, -1)]
    [InlineData("+7", 0, 7)]
    [InlineData("abc", 3, 3)]
    [InlineData("", 5, 5)]
    [InlineData(null, 9, 9)]
    [InlineData("1.5", 0, 0)]
    [InlineData("2147483647", 0, 2147483647)]
    [InlineData("2147483648", 1, 1)]
    [InlineData("0x10", 0, 0)]
    [InlineData("1 2", 0, 0)]
    public void Whole_numbers_parse_or_fall_back(string? text, int def, int expected) =>
        Assert.Equal(expected, Utils.ParserInt(text, def));

    [Theory]
    [InlineData("v,f", new[] { "v", "f" })]
    [InlineData("v, f", new[] { "v", " f" })]
    [InlineData("v,,f", new[] { "v", "", "f" })]
    [InlineData(",", new[] { "", "" })]
    public void Lists_split_at_every_comma(string text, string[] expected) => Assert.Equal(expected, Utils.SplitStr(text));

    /// <summary>
    /// Null and "" give null, whereas "," gives two empty texts, so a caller has to test for null
    /// before it walks the result.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_list_text_gives_no_array(string? text) => Assert.Null(Utils.SplitStr(text));

    /// <summary>
    /// A network counts as switched on when its value is exactly "1"; "true" does not. Keys keep
    /// their spaces, hence " fb". "admob=0" yields no provider and still sets isInit, because the
    /// text itself was not empty.
    /// </summary>
    [Theory]
    [InlineData("admob=1;fb=0;own=1", "admob,own", true)]
    [InlineData("admob=0", "", true)]
    [InlineData("", "", false)]
    [InlineData("admob=1;admob=1", "admob,admob", true)]
    [InlineData("admob=true; fb=1;x=1", " fb,x", true)]
    public void Providers_are_the_networks_switched_on_in_order(string text, string providers, bool isInit)
    {
        using var h = Hosted.Start(Hosted.HostJson(new Dictionary<string, string> { ["ad_provider"] = text }));
        h.Seconds(0.2); // the parameters become readable once the host was asked for them
        var conf = new AdConfig();
        conf.ParseProvider();
        Assert.Equal(providers, string.Join(",", conf.providers));
        Assert.Equal(isInit, conf.isInit);
        Assert.Contains("ParseProvider providerStr = " + text, h.World.Log.Lines.Select(l => l.Text));
    }

    /// <summary>
    /// The expected text lists four switches, showInterval, adSort joined by '|', showVideoTimes,
    /// menuVideoInterval and showDelay. Two spaces in a row mean an empty adSort. A "times" that is
    /// no number falls back to 3, while a missing one leaves 0; of two entries with the same key
    /// the last wins.
    /// </summary>
    public static TheoryData<string, string, string> AdOptsCases => new()
    {
        // ad_opts, full_opts_extra, expected fields
        { "banner_on=1;full_on=1;video_on=1;rewardedvideo_on=1", "times=3;full_seq=v,f,f;video_cap=2;video_menu=30;delay=5", "B F V R 3 v|f|f 2 30 5" },
        { "banner_on=1;banner_on=0", "", "- - - - 0  0 0 0" },
        { "banner_on=true;full_on= 1", "times=abc", "- - - - 3  0 0 0" },
        { "", "times= 4 ", "- - - - 4  0 0 0" },
        { "", "full_seq=v, f", "- - - - 0 v| f 0 0 0" },
        { "", "full_seq=", "- - - - 0  0 0 0" },
        { "", "video_cap=-1;video_menu=x;delay=", "- - - - 0  -1 0 0" },
        { "video_on=1", "times=2;times=6", "- - V - 6  0 0 0" },
    };

    [Theory]
    [MemberData(nameof(AdOptsCases))]
    public void Ad_options_set_switches_and_numbers(string adOpts, string extra, string expected)
    {
        using var h = Hosted.Start(Hosted.HostJson(new Dictionary<string, string> { ["ad_opts"] = adOpts, ["full_opts_extra"] = extra }));
        h.Seconds(0.2);
        var c = new AdConfig();
        c.ParseAdOpts();
        var got = string.Join(" ", c.showBanner ? "B" : "-", c.showInterstitial ? "F" : "-", c.showVideo ? "V" : "-", c.showRewardedVideo ? "R" : "-",
            c.showInterval, string.Join("|", c.adSort), c.showVideoTimes, c.menuVideoInterval, c.showDelay);
        Assert.Equal(expected, got);
        // The line about the extra options is written just when that text is not empty, and it
        // shows the numbers after parsing, not the raw ones.
        bool extraLine = h.World.Log.Lines.Any(l => l.Text.StartsWith("ParseAdOpts adOptExtraStr: ", StringComparison.Ordinal));
        Assert.Equal(extra.Length > 0, extraLine);
        if (extra.Length > 0)
            Assert.Contains("ParseAdOpts adOptExtraStr: " + extra + ", showInterval: " + c.showInterval + ", showDelay: " + c.showDelay,
                h.World.Log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Without_a_host_no_configuration_exists_and_parameters_read_empty()
    {
        var t = UI.Screens.Launch("MainMenu", UI.Screens.Returning());
        t.Step(UI.Screens.Seconds(3));
        Assert.Null(AdSdk.Instance!.adConfg);
        // Without a host a parameter reads as "", not null, the same answer as for a name the host
        // does not know.
        Assert.Equal("", AdSdk.GetOnlineParam("ad_provider"));
        Assert.False(AdSdk.Instance.IsAdConfInited());
        Assert.DoesNotContain(t.World.Log.Lines, l => l.Text.StartsWith("ParseProvider", StringComparison.Ordinal));
    }
}
