/*
 * Checks how a promotion document becomes the game's icon, portrait and landscape lists, and which
 * picture requests follow from it. Tests of the reading alone pass a text through
 * SelfAd.JsonSelfAd.Read and ApplyCatalogue and compare the result as one line of text. Tests of
 * the fetch put the document on the rig's local server, call Init and step frames until the fetch
 * and the downloads have ended, then look at the requests and the log. Documents are written with
 * single quotes and turned into JSON just before use. A test creates its own PromoRig, so server,
 * log and data folder are not carried from one test to the next.
 */
using Hollerun.CrossPromo;
using Hollerun.Tests.UI;
using Hollerun.Util;

namespace Hollerun.Tests.Promo;

/// <summary>The promotion catalogue: its reading, where it stops, and the picture requests it starts.</summary>
public sealed class CatalogueTests
{
    /// <summary>
    /// The one package that the catalogue test reports as installed on the phone. It ends in "d",
    /// so App's default landscape picture for it is l_d.png.
    /// </summary>
    private const string Installed = "com.hollerun.installed";

    /// <summary>
    /// Lets the documents be written without escaped quotes. Every apostrophe becomes a double
    /// quote, so a title or name in a test document cannot contain one.
    /// </summary>
    private static string J(string singleQuoted) => singleQuoted.Replace('\'', '"');

    /// <summary>
    /// Builds one app entry in single quotes. The picture arguments are the inside of a JSON array:
    /// an empty portrait or a null landscape leaves the whole member out. "ID" in the landscape
    /// text becomes the last character of the id, so com.a gets l_a.png and entries can be told
    /// apart. The key "lanscape_pic" must keep this spelling, because the reader finds the
    /// landscape pictures under it.
    /// </summary>
    private static string App(string id, int priority, string portrait, string? landscape = "'l_ID.png'") =>
        "{'id':'" + id + "','url':'market://details?id=" + id + "','priority':" + priority + ",'title':'T','desc':'D'" +
        (portrait.Length > 0 ? ",'portrait_pic':[" + portrait + "]" : "") +
        (landscape is null ? "" : ",'lanscape_pic':[" + landscape.Replace("ID", id[^1..]) + "]") + "}";

    /// <summary>
    /// Builds a whole document in which any member can be missing. An empty show, or null for icons
    /// or apps, omits the member, while an empty string for icons or apps gives an empty array; the
    /// two are different cases for the reader. The switch is written as a text, not as a JSON
    /// boolean.
    /// </summary>
    private static string Doc(string show, string? icons, string? apps) =>
        "{" + string.Join(",", new[] { show.Length > 0 ? "'show':'" + show + "'" : null, icons is null ? null : "'icon':[" + icons + "]", apps is null ? null : "'app':[" + apps + "]" }
            .Where(x => x is not null)) + "}";

    /// <summary>
    /// Rows of case name, single-quoted document and the line Describe must give. The order of
    /// reading explains the results: show, then icons, then apps, and for an app its portrait list
    /// before its landscape list. With icons 'a.png,2','b.png,x','c.png' the x ends the reading at
    /// the second icon, so a.png:2 stays and neither c.png nor any app is read. A picture without a
    /// number has priority 1, an app without one has 0.
    /// </summary>
    public static TheoryData<string, string, string> Documents => new()
    {
        { "an icon with only a name", Doc("true", "'a.png'", ""), "show=on | icons a.png:1: | portrait - | landscape -" },
        { "an icon with a priority", Doc("true", "'a.png,5'", ""), "show=on | icons a.png:5: | portrait - | landscape -" },
        { "an icon with a package and a fourth field", Doc("true", "'a.png,5,com.x,more'", ""), "show=on | icons a.png:5:com.x | portrait - | landscape -" },
        { "blanks around a priority", Doc("true", "'a.png, 7 '", App("com.a", 1, "'p.png, 7 '")), "show=on | icons a.png:7: | portrait com.a:1(p.png:7) | landscape com.a:1(l_a.png:1)" },
        { "signed priorities", Doc("true", "'a.png,-2','b.png,+4'", ""), "show=on | icons a.png:-2: b.png:4: | portrait - | landscape -" },
        { "a letter as priority stops at that icon", Doc("true", "'a.png,2','b.png,x','c.png'", App("com.a", 1, "'p.png'")), "show=on | icons a.png:2: | portrait - | landscape -" },
        { "an empty priority after a trailing comma stops there", Doc("true", "'a.png,'", App("com.a", 1, "'p.png'")), "show=on | icons - | portrait - | landscape -" },
        { "show True with a capital", Doc("True", "'a.png'", ""), "show=off | icons a.png:1: | portrait - | landscape -" },
        { "show yes", Doc("yes", "'a.png'", ""), "show=off | icons a.png:1: | portrait - | landscape -" },
        { "show true with nothing after it", Doc("true", null, null), "show=on | icons - | portrait - | landscape -" },
        { "no show member", Doc("", "'a.png'", App("com.a", 2, "'p.png'")), "show=off | icons a.png:1: | portrait com.a:2(p.png:1) | landscape com.a:2(l_a.png:1)" },
        { "no icon member: no app is read", Doc("true", null, App("com.a", 2, "'p.png'")), "show=on | icons - | portrait - | landscape -" },
        { "no app member", Doc("true", "'a.png'", null), "show=on | icons a.png:1: | portrait - | landscape -" },
        { "an app without portrait_pic stops the apps there", Doc("true", "'a.png'", App("com.a", 2, "'p.png'") + "," + App("com.b", 2, "") + "," + App("com.c", 2, "'q.png'")),
            "show=on | icons a.png:1: | portrait com.a:2(p.png:1) | landscape com.a:2(l_a.png:1)" },
        { "an app without lanscape_pic keeps its portrait entry", Doc("true", "'a.png'", App("com.a", 2, "'p1.png','p2.png,3','p3.png'", null) + "," + App("com.c", 2, "'q.png'")),
            "show=on | icons a.png:1: | portrait com.a:2(p1.png:1,p2.png:3,p3.png:1) | landscape -" },
        { "a malformed picture priority drops the app being built", Doc("true", "'a.png'", App("com.a", 2, "'p.png'") + "," + App("com.b", 2, "'b1.png','b2.png,z'") + "," + App("com.c", 2, "'q.png'")),
            "show=on | icons a.png:1: | portrait com.a:2(p.png:1) | landscape com.a:2(l_a.png:1)" },
        { "a malformed landscape priority keeps the portrait entry", Doc("true", "'a.png'", App("com.a", 2, "'p.png'", "'l.png,q'")),
            "show=on | icons a.png:1: | portrait com.a:2(p.png:1) | landscape -" },
        { "an app without priority, link or id", Doc("true", "'a.png'", "{'portrait_pic':['p.png'],'lanscape_pic':['l.png']}"),
            "show=on | icons a.png:1: | portrait :0(p.png:1) | landscape :0(l.png:1)" },
        { "an installed app still yields both entries", Doc("true", "'a.png'", App(Installed, 2, "'p.png'")),
            "show=on | icons a.png:1: | portrait " + Installed + ":2!(p.png:1) | landscape " + Installed + ":2!(l_d.png:1)" },
        // An escaped half of a character pair is valid JSON but no text: in a name it is a name the game does not ask
        // for (the entry stays, its picture is never fetched); in a member it stops the catalogue as a member of the
        // wrong type does. Either way what came before stays (it used to drop the whole catalogue, silently).
        { "half a pair in an icon name", Doc("true", "'a.png','\\ud800b.png,2','c.png'", App("com.a", 2, "'p.png'")),
            "show=on | icons a.png:1: \ud800b.png:2: c.png:1: | portrait com.a:2(p.png:1) | landscape com.a:2(l_a.png:1)" },
        { "half a pair in a picture name", Doc("true", "'a.png'", App("com.a", 2, "'p.png','\\udc00.png,3'")),
            "show=on | icons a.png:1: | portrait com.a:2(p.png:1,\udc00.png:3) | landscape com.a:2(l_a.png:1)" },
        { "half a pair in show", "{'show':'tr\\ud800ue','icon':['a.png'],'app':[" + App("com.a", 2, "'p.png'") + "]}",
            "show=off | icons - | portrait - | landscape -" },
        { "half a pair in an app's title", Doc("true", "'a.png'", App("com.a", 2, "'p.png'") + "," + App("com.b", 2, "'q.png'").Replace("'T'", "'\\ud800'") + "," + App("com.c", 2, "'r.png'")),
            "show=on | icons a.png:1: | portrait com.a:2(p.png:1) | landscape com.a:2(l_a.png:1)" },
        { "half a pair in an app's url", Doc("true", "'a.png'", App("com.a", 2, "'p.png'") + "," + App("com.b", 2, "'q.png'").Replace("id=com.b", "id=\\udbff")),
            "show=on | icons a.png:1: | portrait com.a:2(p.png:1) | landscape com.a:2(l_a.png:1)" },
        { "half a pair in an app's id", Doc("true", "'a.png'", App("com.a", 2, "'p.png'") + "," + App("com.b", 2, "'q.png'").Replace("'id':'com.b'", "'id':'\\ud800com.b'")),
            "show=on | icons a.png:1: | portrait com.a:2(p.png:1) | landscape com.a:2(l_a.png:1)" },
    };

    /// <summary>Each place a half character pair stops or skips is named in the log.</summary>
    [Theory]
    [InlineData("{'show':'\\ud800'}", "FetchConfig: ", "\"show\" holds half of a character pair")]
    [InlineData("{'show':'true','icon':['a.png'],'app':[{'id':'com.b','title':'\\udfff','portrait_pic':['q.png'],'lanscape_pic':['r.png']}]}",
        "FetchConfig: ", "app 0: \"title\" holds half of a character pair")]
    [InlineData("{'show':'true','icon':['\\ud800.png'],'app':[]}", "SelfAdIconData ", "skipped: the name would change the address")]
    [InlineData("{'show':'true','icon':['a.png'],'app':[{'id':'com.b','portrait_pic':['q\\ud800.png'],'lanscape_pic':['r.png']}]}",
        "SelfAdUnitAsset ", "skipped: the name would change the address")]
    public void Half_a_character_pair_is_named_in_the_log_where_it_stops_or_skips(string document, string start, string line)
    {
        // The documents carry the half pair as a JSON escape, so the served bytes are plain ASCII
        // and the lone half appears only once the JSON is decoded.
        using var rig = new PromoRig();
        rig.Bare();
        rig.Server.Set("/remote_config/conf/normal.conf", Answer.Text(J(document)));

        rig.Promo.Init(SelfAdDefine.conf_url + "normal.conf");
        // Waits for both stages, since two of the cases are refusals of the document's members and
        // the other two are refusals of picture names.
        rig.StepUntil(() => rig.Promo.FetchDone && rig.DownloadsDone, "the catalogue and its downloads");

        // Both parts must stand in the same log line: the start tells which stage spoke, the rest
        // names the member or the reason.
        Assert.Contains(rig.Log.Lines, l => l.Text.StartsWith(start, StringComparison.Ordinal) && l.Text.Contains(line, StringComparison.Ordinal));
    }

    /// <summary>
    /// Flattens the promotion state into one comparable line, so a failed case shows the whole
    /// difference at once. An icon is written name:priority:package, and the package is empty when
    /// the document gave none, hence the trailing colon in "a.png:1:". An empty list is written
    /// "-".
    /// </summary>
    private static string Describe(SelfAd s)
    {
        // Writes an app as id:priority, then "!" if its package is installed, then its pictures in
        // brackets, for example com.a:2(p1.png:1,p2.png:3).
        static string Units(IReadOnlyList<SelfAdUnitData> list) => list.Count == 0 ? "-" : string.Join(" ", list.Select(u =>
            u.id + ":" + u.priority + (u.packageInstalled ? "!" : "") + "(" + string.Join(",", u.assets.Select(a => a.assetName + ":" + a.priority)) + ")"));
        var icons = s.Icons.Count == 0 ? "-" : string.Join(" ", s.Icons.Select(i => i.icon + ":" + i.priority + ":" + i.id));
        return "show=" + (s.ShowSwitch ? "on" : "off") + " | icons " + icons + " | portrait " + Units(s.Portraits) + " | landscape " + Units(s.Landscapes);
    }

    [Theory]
    [MemberData(nameof(Documents))]
    public void The_catalogue_is_read_in_order_and_stops_at_the_first_entry_it_cannot_use(string why, string document, string expected)
    {
        using var rig = new PromoRig();
        // The host reports the Installed package here, for every row, and that is where the "!" in
        // the expected text comes from.
        rig.Bare(rig.HostJson(installed: "[\"" + Installed + "\"]"));
        // Read only turns text into a document, or gives null and a reason; the lists change in
        // ApplyCatalogue. Calling the two directly leaves out the fetch, so these rows need no
        // server answer and no frames.
        var doc = SelfAd.JsonSelfAd.Read(J(document), out var problem);
        Assert.True(doc is not null, why + ": " + problem);

        rig.Promo.ApplyCatalogue(doc!);

        Assert.Equal(expected, Describe(rig.Promo));
    }

    [Theory]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"show\":\"true\",\"icon\":[\"a.png\"")]
    public void A_document_that_is_not_an_object_changes_nothing(string text)
    {
        using var rig = new PromoRig();
        rig.Bare();
        // A usable catalogue is applied first so that there is something to lose. Against an empty
        // promotion, "unchanged" and "cleared" would look the same.
        var good = SelfAd.JsonSelfAd.Read(J(Doc("true", "'a.png'", App("com.a", 2, "'p.png'"))), out _)!;
        rig.Promo.ApplyCatalogue(good);
        var before = Describe(rig.Promo);

        // The null result tells a caller that there is nothing to apply, and the problem text is
        // what it can log. The cut-off document must end here too, although its show member is
        // complete.
        Assert.Null(SelfAd.JsonSelfAd.Read(text, out var problem));
        Assert.NotNull(problem);
        Assert.Equal(before, Describe(rig.Promo));
    }

    [Fact]
    public void The_fetch_asks_for_the_document_with_a_time_suffix_then_the_icons_then_each_apps_portrait_and_landscape_pictures()
    {
        using var rig = new PromoRig();
        rig.Bare();
        // b1.png stands in com.b's portrait list and again in its landscape list, which gives the
        // repeated request expected below.
        var catalogue = J(Doc("true", "'i1.png','i2.png,2'",
            App("com.a", 2, "'a1.png','a2.png'", "'al.png'") + "," + App("com.b", 1, "'b1.png'", "'shared.png','b1.png'")));
        rig.Server.Set("/remote_config/conf/normal.conf", Answer.Text(catalogue));
        // Taken before Init, so that the time suffix of the request can be checked against a lower
        // and an upper bound.
        long before = DateTimeOffset.Now.ToUnixTimeSeconds();

        rig.Promo.Init(SelfAdDefine.conf_url + "normal.conf");
        rig.StepUntil(() => rig.Promo.FetchDone && rig.DownloadsDone, "the catalogue and its downloads");

        // RawRequests keeps the query and the percent-encoding as sent; Requests, used for the
        // order below, holds the path without the query.
        var raw = rig.Server.RawRequests[0];
        Assert.StartsWith("/remote_config/conf/normal.conf?r=", raw);
        long stamp = long.Parse(raw[(raw.IndexOf('=') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        // The suffix is the current time in whole Unix seconds. Five seconds of slack on either
        // side allow for rounding and clock adjustments.
        Assert.InRange(stamp, before - 5, DateTimeOffset.Now.ToUnixTimeSeconds() + 5);
        // One at a time, in catalogue order; a picture listed twice is fetched twice.
        Assert.Equal(new[]
        {
            "/remote_config/icon/i1.png", "/remote_config/icon/i2.png",
            "/remote_config/pic/a1.png", "/remote_config/pic/a2.png", "/remote_config/pic/al.png",
            "/remote_config/pic/b1.png", "/remote_config/pic/shared.png", "/remote_config/pic/b1.png",
        }, rig.Server.Requests.Skip(1));
        Assert.Equal(1, rig.Server.MostAtOnce);
        // The logged address must carry the very suffix that was sent, so a log line can be
        // matched to its request.
        Assert.True(rig.Log.Contains("FetchConfig url: " + SelfAdDefine.conf_url + "normal.conf?r=" + stamp));
    }

    [Fact]
    public void Without_a_document_name_the_fetch_asks_for_the_games_own_package_catalogue()
    {
        using var rig = new PromoRig();
        rig.Bare();

        // With an empty address, Init falls back to a document named after the game's package,
        // com.hollerun.game plus ".conf". Waiting for the request is enough, as its answer plays
        // no part here.
        rig.Promo.Init("");
        rig.StepUntil(() => rig.Server.Requests.Count > 0, "the request");

        Assert.Equal("/remote_config/conf/com.hollerun.game.conf", rig.Server.Requests[0]);
    }

    /// <summary>
    /// An error status with a body and a good status without one must end the same way: a logged
    /// failure and nothing applied.
    /// </summary>
    [Theory]
    [InlineData(404, "missing")]
    [InlineData(200, "")]
    public void A_failed_or_empty_answer_leaves_promotion_off_for_the_run(int status, string body)
    {
        using var rig = new PromoRig();
        rig.Bare();
        rig.Server.Set("/remote_config/conf/normal.conf", Answer.Text(body, status));

        rig.Promo.Init(SelfAdDefine.conf_url + "normal.conf");
        // Waits for the logged failure and not for FetchDone, so the test also proves that the
        // failure leaves a trace.
        rig.StepUntil(() => rig.Log.Lines.Any(l => l.Text.StartsWith("FetchConfig error: ", StringComparison.Ordinal)), "the logged failure");

        Assert.Equal("show=off | icons - | portrait - | landscape -", Describe(rig.Promo));
    }

    [Fact]
    public void A_picture_cached_by_an_earlier_run_is_ready_right_after_the_parse_and_is_not_fetched_again()
    {
        using var rig = new PromoRig();
        rig.Bare();
        // The file is put in the cache before the catalogue is applied, as if an earlier run had
        // left it there. The returned path is where the game must find it.
        var cached = rig.CachePicture(SelfAdDefine.pic_url + "p1.png");

        rig.Promo.ApplyCatalogue(SelfAd.JsonSelfAd.Read(J(Doc("true", "'a.png'", App("com.a", 2, "'p1.png','p2.png'"))), out _)!);

        var p1 = rig.Promo.Portraits[0].assets[0];
        // No frame has been stepped since ApplyCatalogue, so the cached picture must have been
        // found during the parse itself.
        Assert.True(p1.isLoaded);
        Assert.Equal(cached, p1.assetUrl);
        // The cache file is named by the MD5 of the full address, not of the picture name. The
        // same name under the icon and the picture address therefore gives two files.
        Assert.Equal(rig.DataDir + "/cache/" + Utils.Md5Sum(SelfAdDefine.pic_url + "p1.png"), cached);
        Assert.False(rig.Promo.Portraits[0].assets[1].isLoaded);
        // The absence of a request proves something only after the queue has run dry; p2.png,
        // which was not cached, shows that the queue did run.
        rig.StepUntil(() => rig.DownloadsDone, "the downloads");
        Assert.DoesNotContain("/remote_config/pic/p1.png", rig.Server.Requests);
        Assert.Contains("/remote_config/pic/p2.png", rig.Server.Requests);
    }

    /// <summary>
    /// Usable names are encoded from their UTF-8 bytes: é is C3 A9 and becomes %C3%A9. Letters,
    /// digits and the marks . _ - + ~ stay as they are, and a percent sign becomes %25, so it
    /// cannot be read as the start of an escape. Refused are names with a slash, backslash,
    /// question mark, hash or control character, a lone dot, two dots in a row anywhere, and the
    /// empty name.
    /// </summary>
    [Theory]
    [InlineData("icon_gift.png", true, "icon_gift.png")]
    [InlineData("a+b~c-d_e.png", true, "a+b~c-d_e.png")]
    [InlineData("Pixel Garden.png", true, "Pixel%20Garden.png")]
    [InlineData("café.jpg", true, "caf%C3%A9.jpg")]
    [InlineData("100%.png", true, "100%25.png")]
    [InlineData("a&b=c;d@e.png", true, "a%26b%3Dc%3Bd%40e.png")]
    [InlineData("🎮.png", true, "%F0%9F%8E%AE.png")]
    [InlineData(".hidden", true, ".hidden")]
    [InlineData("a/b.png", false, null)]
    [InlineData("a\\b.png", false, null)]
    [InlineData("..", false, null)]
    [InlineData(".", false, null)]
    [InlineData("a..b.png", false, null)]
    [InlineData("a?x=1", false, null)]
    [InlineData("a#top", false, null)]
    [InlineData("tab\there", false, null)]
    [InlineData("del\u007f", false, null)]
    [InlineData("nel\u0085", false, null)]
    [InlineData("", false, null)]
    public void A_picture_name_is_percent_encoded_into_its_address_unless_it_would_change_the_address(string name, bool usable, string? encoded)
    {
        // EncodeFileName is called only for names that passed the check, so the refused rows carry
        // null and state nothing about their encoding.
        Assert.Equal(usable, SelfAdDefine.IsUsableFileName(name));
        if (usable) Assert.Equal(encoded, SelfAdDefine.EncodeFileName(name));
    }

    [Fact]
    public void A_name_of_129_characters_or_with_half_a_character_pair_is_refused()
    {
        // The limit counts characters, not bytes: é takes two bytes in UTF-8, so this name is
        // twice the limit in bytes and is still accepted.
        Assert.True(SelfAdDefine.IsUsableFileName(new string('é', SelfAdDefine.MaxFileNameLength)));
        Assert.False(SelfAdDefine.IsUsableFileName(new string('a', SelfAdDefine.MaxFileNameLength + 1)));
        // A JSON text can carry "\ud83c" alone; as UTF-8 it would be no character at all.
        Assert.False(SelfAdDefine.IsUsableFileName("half" + '\ud83c' + ".png"));
        // The second half of a pair with no first half before it, here at the very start of the
        // name.
        Assert.False(SelfAdDefine.IsUsableFileName('\udfae' + "b.png"));
    }

    [Theory]
    [InlineData("http")]
    [InlineData("file")]
    public void Names_with_spaces_and_other_letters_are_fetched_percent_encoded_and_the_campaign_keeps_the_name(string server)
    {
        using var rig = new PromoRig();
        var catalogue = J(Doc("true", "'gift icon.png'", App("com.a", 2, "'Pixel Garden é.jpg'", "'naïve 100%.jpg'")));
        // Keys are the plain names, as they would stand on a disk; both kinds of server are filled
        // from this one table. The .jpg entries hold PNG data, so the pictures must be recognised
        // by their content. The portrait is 6 pixels high and the landscape 4, which tells them
        // apart in the quit dialog.
        var files = new Dictionary<string, byte[]>
        {
            ["conf/normal.conf"] = System.Text.Encoding.UTF8.GetBytes(catalogue),
            ["icon/gift icon.png"] = PromoRig.Png(4, 4),
            ["pic/Pixel Garden é.jpg"] = PromoRig.Png(4, 6),
            ["pic/naïve 100%.jpg"] = PromoRig.Png(6, 4),
        };
        string? fileServer = null;
        if (server == "file")
        {
            // A configuration server that is a folder of the data folder, read as file: addresses.
            var root = Path.Combine(rig.DataDir, "server");
            foreach (var (path, bytes) in files)
            {
                var file = Path.Combine(root, "remote_config", path);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, bytes);
            }
            // The trailing slash marks the address as a folder, so that names joined to it land
            // inside it.
            fileServer = new Uri(root + "/").AbsoluteUri;
        }
        else foreach (var (path, bytes) in files) rig.Server.Set("/remote_config/" + path, Answer.Bytes(bytes));

        // For the http case fileServer is still null, which leaves the game with the rig's own
        // server.
        rig.Launch("MainMenu", rig.HostJson(server: fileServer));
        rig.StepUntil(() => rig.Promo.FetchDone && rig.DownloadsDone && rig.Promo.IsShowAd(), "the catalogue and its pictures");

        var icon = rig.Promo.Icons.Single();
        // The cache path is derived from the percent-encoded address. Looking it up by the plain
        // name would give another MD5 and miss the file.
        Assert.Equal(AssetDownloader.CacheFilePath(SelfAdDefine.icon_url + "gift%20icon.png"), icon.iconUrl);
        Assert.True(rig.Promo.Landscapes.Single().assets.Single().isLoaded);
        if (server == "http")
            Assert.Equal(["/remote_config/icon/gift%20icon.png", "/remote_config/pic/Pixel%20Garden%20%C3%A9.jpg", "/remote_config/pic/na%C3%AFve%20100%25.jpg"],
                rig.Server.RawRequests.Skip(1));
        rig.StepUntil(() => rig.T.Shown("GiftIcon"), "the gift icon");

        // The promotion quit dialog shows the picture; the campaign of its click names the picture as the catalogue
        // does, encoded with the rest of the referrer.
        rig.T.PressBack();
        rig.StepUntil(() => rig.T.Shown("QuitAdContent"), "the quit dialog");
        // A height of 6 means that the dialog took the portrait picture; the landscape one is 4
        // high.
        Assert.Equal(6, rig.World.FindObjectOfType<SelfAdQuitDialog>()!.uiAdImage!.sprite!.texture.height);
        rig.T.Click("QuitAdImage");
        // The phone's event log keeps each call as a line of JSON whose first argument is the
        // address. Single also fails if the click opened more than one.
        var opened = rig.Phone!.Events.Written.Where(w => w.call == "openURL")
            .Select(w => System.Text.Json.JsonDocument.Parse(w.line).RootElement.GetProperty("args")[0].GetString()).Single();
        // The referrer is encoded once, as a whole: = becomes %3D, & becomes %26, the comma %2C
        // and the space in the name %20. Had the campaign used the already encoded file name, the
        // space would read %2520.
        Assert.Equal("market://details?id=com.a&referrer=utm_source%3Dcom.hollerun.game%26utm_campaign%3DPixel%20Garden%20%C3%A9.jpg%2Cquit", opened);
    }
}
