/*
 * Checks the promotion service's weighted draws of apps, pictures and gift icons, its conditions
 * for showing at all, and the referrer added to click URLs. Tests that draw call Bare on a fresh
 * rig, then let Ready parse a catalogue, cache its pictures and apply it, so nothing has to be
 * downloaded. Shares are measured over many draws and compared within a tolerance, so the expected
 * numbers are proportions rather than exact counts.
 */
using Hollerun.CrossPromo;

namespace Hollerun.Tests.Promo;

/// <summary>What the promotion service draws, and the click URL it builds.</summary>
public sealed class ChoiceTests
{
    /// <summary>
    /// For a share near 0.75 the standard deviation over 4000 draws is about 0.007, so a tolerance
    /// of 0.03 is over four deviations wide; fewer draws would need wider ranges.
    /// </summary>
    private const int Draws = 4000;

    /// <summary>Reads a catalogue whose listed pictures are already cached, except those named in <paramref name="absent"/>.</summary>
    private static SelfAd Ready(PromoRig rig, string catalogue, params string[] absent)
    {
        // Every single quote becomes a double one, so a catalogue given here cannot hold an
        // apostrophe inside a name.
        var doc = SelfAd.JsonSelfAd.Read(catalogue.Replace('\'', '"'), out var problem) ?? throw new InvalidOperationException(problem);
        foreach (var entry in doc.icon ?? new List<string>())
        {
            var name = entry.Split(',')[0];
            if (!absent.Contains(name)) rig.CachePicture(SelfAdDefine.icon_url + name);
        }
        foreach (var app in doc.app ?? new List<SelfAd.JsonSelfAdJsonApp>())
            foreach (var entry in (app.portrait_pic ?? new List<string>()).Concat(app.lanscape_pic ?? new List<string>()))
            {
                var name = entry.Split(',')[0];
                if (!absent.Contains(name)) rig.CachePicture(SelfAdDefine.pic_url + name);
            }
        rig.Promo.ApplyCatalogue(doc);
        return rig.Promo;
    }

    /// <summary>
    /// The id goes into the default picture names: App("com.a", 1) lists com.a_p.png and
    /// com.a_l.png, so a drawn picture tells which app won. Names without P.png or L.png, such as
    /// x.png, pass through unchanged.
    /// </summary>
    private static string App(string id, int priority, string portrait = "'P.png'", string landscape = "'L.png'") =>
        "{'id':'" + id + "','url':'market://details?id=" + id + "','priority':" + priority +
        ",'portrait_pic':[" + portrait.Replace("P.png", id + "_p.png") + "],'lanscape_pic':[" + landscape.Replace("L.png", id + "_l.png") + "]}";

    /// <summary>
    /// A negative share marks the case where no draw may succeed. With priorities 1 and 3 the
    /// second app is due 3 / (1 + 3) = 0.75 of the draws.
    /// </summary>
    public static TheoryData<int, int, double> Weights => new()
    {
        { 1, 3, 0.75 },
        { 0, 5, 1.0 },
        { 0, 0, -1 },
    };

    [Theory]
    [MemberData(nameof(Weights))]
    public void Apps_are_drawn_in_proportion_to_their_priority(int first, int second, double secondShare)
    {
        using var rig = new PromoRig();
        rig.Bare();
        var promo = Ready(rig, "{'show':'true','icon':['i.png'],'app':[" + App("com.a", first) + "," + App("com.b", second) + "]}");

        int a = 0, b = 0, none = 0;
        for (int i = 0; i < Draws; i++)
        {
            var unit = promo.GetAvaiableAd("quit", true);
            if (unit is null) none++;
            else if (unit.assetName == "com.a_p.png") a++;
            else b++;
        }

        if (secondShare < 0)
        {
            Assert.Equal(Draws, none);
            return;
        }
        Assert.Equal(0, none);
        // The range below would let an app of priority 0 slip in for up to 3% of the draws, so its
        // count is checked exactly.
        if (first == 0) Assert.Equal(0, a);
        Assert.InRange(b / (double)Draws, secondShare - 0.03, secondShare + 0.03);
    }

    [Fact]
    public void Pictures_of_an_app_and_gift_icons_are_drawn_by_their_own_priorities()
    {
        using var rig = new PromoRig();
        rig.Bare();
        var promo = Ready(rig, "{'show':'true','icon':['i1.png,1','i2.png,3'],'app':[" + App("com.a", 1, "'x.png,2','y.png,1'") + "]}");

        int x = 0, i2 = 0;
        for (int i = 0; i < Draws; i++)
        {
            if (promo.GetAvaiableAd("quit", true)!.assetName == "x.png") x++;
            if (promo.GetRandomIcon()!.icon == "i2.png") i2++;
        }

        Assert.InRange(x / (double)Draws, 2 / 3.0 - 0.03, 2 / 3.0 + 0.03);
        Assert.InRange(i2 / (double)Draws, 0.72, 0.78);
    }

    [Fact]
    public void Huge_priorities_are_summed_without_wrapping_around()
    {
        using var rig = new PromoRig();
        rig.Bare();
        // Two priorities of 2147483647 add up to 4294967294, which would wrap to -2 in 32 bits; a
        // correct sum gives each app half the draws.
        var promo = Ready(rig, "{'show':'true','icon':['i.png'],'app':[" + App("com.a", int.MaxValue) + "," + App("com.b", int.MaxValue) + "]}");

        int a = Enumerable.Range(0, Draws).Count(_ => promo.GetAvaiableAd("quit", true)!.assetName == "com.a_p.png");

        Assert.InRange(a / (double)Draws, 0.46, 0.54);
    }

    [Fact]
    public void Installed_apps_are_never_offered_and_icons_need_their_app_ready_in_both_orientations()
    {
        using var rig = new PromoRig();
        rig.Bare(rig.HostJson(installed: "[\"com.inst\"]"));
        // An icon's third field names its app. Leaving out com.half_l.png makes com.half ready in
        // portrait only, which is enough for a portrait draw but not for its icon.
        var promo = Ready(rig,
            "{'show':'true','icon':['i_inst.png,1,com.inst','i_half.png,1,com.half','i_full.png,1,com.full','i_any.png,1'],'app':[" +
            App("com.inst", 5) + "," + App("com.half", 5) + "," + App("com.full", 5) + "]}",
            "com.half_l.png");

        var icons = Enumerable.Range(0, 400).Select(_ => promo.GetRandomIcon()!.icon).Distinct().Order().ToList();
        var apps = Enumerable.Range(0, 400).Select(_ => promo.GetAvaiableAd("quit", true)!.assetName).Distinct().Order().ToList();
        var any = promo.Icons.Single(i => i.icon == "i_any.png");
        // An icon without an app id draws among the ready apps that are not installed, while
        // i_full.png leads only to com.full. The icon of an installed app gives null instead of
        // falling back on another app.
        var behindAny = Enumerable.Range(0, 400).Select(_ => promo.GetAvaiableAd(any, true)!.assetName).Distinct().Order().ToList();

        Assert.Equal(new[] { "i_any.png", "i_full.png" }, icons);
        Assert.Equal(new[] { "com.full_p.png", "com.half_p.png" }, apps);
        Assert.Equal(new[] { "com.full_p.png", "com.half_p.png" }, behindAny);
        Assert.True(promo.Portraits.Single(u => u.id == "com.inst").packageInstalled);
        var full = promo.Icons.Single(i => i.icon == "i_full.png");
        Assert.Equal("com.full_p.png", promo.GetAvaiableAd(full, true)!.assetName);
        Assert.Null(promo.GetAvaiableAd(promo.Icons.Single(i => i.icon == "i_inst.png"), true));
    }

    /// <summary>
    /// The first three rows each break one condition: the switch is matched with its case, so
    /// 'True' counts as off, then the icon or the portrait picture is not cached.
    /// </summary>
    [Theory]
    [InlineData("'True'", "", false)]
    [InlineData("'true'", "i.png", false)]
    [InlineData("'true'", "com.a_p.png", false)]
    [InlineData("'true'", "", true)]
    public void Promotion_is_shown_only_when_switched_on_with_an_icon_and_a_portrait_app_ready(string show, string absent, bool expected)
    {
        using var rig = new PromoRig();
        rig.Bare();
        var promo = Ready(rig, "{'show':" + show + ",'icon':['i.png'],'app':[" + App("com.a", 1) + "]}", absent);

        Assert.Equal(expected, promo.IsShowAd());
    }

    /// <summary>
    /// A space becomes %20 rather than a plus, and ü gives two codes, one for each UTF-8 byte.
    /// Encoding = and &amp; keeps the whole referrer a single parameter of the store link.
    /// </summary>
    [Theory]
    [InlineData("utm_source=com.example.game&utm_campaign=pic1.jpg,quit", "utm_source%3Dcom.example.game%26utm_campaign%3Dpic1.jpg%2Cquit")]
    [InlineData("a b+c", "a%20b%2Bc")]
    [InlineData("ü", "%C3%BC")]
    [InlineData("AZaz09-_.!~*'()", "AZaz09-_.!~*'()")]
    [InlineData("/?#%", "%2F%3F%23%25")]
    public void The_referrer_is_percent_encoded_as_upper_case_utf8_bytes(string text, string encoded) =>
        Assert.Equal(encoded, SelfAdUnitData.EncodeReferrer(text));

    [Fact]
    public void Click_urls_name_the_picture_and_the_occasion()
    {
        using var rig = new PromoRig();
        rig.Bare();
        var promo = Ready(rig, "{'show':'true','icon':['gift.png'],'app':[" + App("com.a", 1) + "]}");
        // Decoded, the referrer is utm_source=com.hollerun.game&utm_campaign=com.a_p.png, then a
        // comma and the occasion; for an ad reached through an icon, the icon's file name takes
        // that last place.
        const string link = "market://details?id=com.a&referrer=utm_source%3Dcom.hollerun.game%26utm_campaign%3Dcom.a_p.png%2C";

        Assert.Equal(link + "interstitial", promo.GetAvaiableAd("interstitial", true)!.url);
        Assert.Equal(link + "quit", promo.GetAvaiableAd("quit", true)!.url);
        var icon = promo.GetAvaiableAd(promo.Icons[0], true)!;
        Assert.Equal(link + "gift.png", icon.url);
        Assert.Equal(promo.Portraits[0].assets[0].assetUrl, icon.texutre);

        // No download marks this hand-built unit's picture as loaded, so the test sets the flag.
        // The link L has no question mark and still gets &referrer= appended.
        var odd = new SelfAdUnitData(new List<string> { "new pic+ü.png" }, "L", 1, "com.x", "", "");
        odd.assets[0].isLoaded = true;
        Assert.Equal("L&referrer=utm_source%3Dcom.hollerun.game%26utm_campaign%3Dnew%20pic%2B%C3%BC.png%2Cquit", odd.GetAdAsset("quit")!.url);
    }
}
