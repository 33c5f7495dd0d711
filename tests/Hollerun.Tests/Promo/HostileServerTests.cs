/*
 * Runs the real menu against a local server that gives broken, oversized, late or misdirected
 * answers, and checks what the game keeps and logs. A table pairs each case's name with one action
 * that sets up the server and one that checks the outcome. The shared test applies the set-up,
 * launches the menu while the answers are held back, releases them, waits for the fetch and the
 * downloads, and then runs the check. It ends by looking through the data folder for files that do
 * not belong there. Two further tests cover a picture that never arrives and a server that is a
 * folder on disk.
 */
using System.Text;
using Hollerun.CrossPromo;
using Hollerun.Tests.UI;
using Hollerun.Util;

namespace Hollerun.Tests.Promo;

/// <summary>
/// A configuration server that misbehaves, on the loopback address, against the real menu: every case is logged
/// and skipped, the frames go on, and nothing is written outside the cache folder.
/// </summary>
public sealed class HostileServerTests
{
    /// <summary>
    /// The path without the time suffix that the game adds; the server's answers and its Requests
    /// list both go by this form.
    /// </summary>
    private const string Conf = "/remote_config/conf/normal.conf";

    /// <summary>
    /// Serve runs before the menu is launched, Check after the fetch and the downloads have ended.
    /// Whatever a case changes must therefore be in place before the first request.
    /// </summary>
    private sealed record Case(Action<PromoRig> Serve, Action<PromoRig> Check);

    /// <summary>
    /// Turns the whole entry into JSON, the arguments included, so they are written in single
    /// quotes. The extra text goes in after the priority and must bring its own leading comma.
    /// </summary>
    private static string App(string id, string portrait = "'skyfisher_p1.jpg'", string landscape = "'skyfisher_l1.jpg'", string extra = "") =>
        ("{'id':'" + id + "','url':'market://details?id=" + id + "','priority':2" + extra +
         ",'portrait_pic':[" + portrait + "],'lanscape_pic':[" + landscape + "]}").Replace('\'', '"');

    /// <summary>
    /// Only the head and the icon list have their quotes replaced, because App already returns
    /// finished JSON. The result lets a case alter an app entry with Replace on double-quoted text.
    /// </summary>
    private static string Catalogue(string icons, string apps) => ("{'show':'true','icon':[" + icons + "],'app':[").Replace('\'', '"') + apps + "]}";

    /// <summary>
    /// Names only pictures that the served sample folder holds, so with this document the advert
    /// does become ready; cases that spoil one answer start from it.
    /// </summary>
    private static readonly string Good = Catalogue("'icon_gift.png'", App("com.a"));

    private static void Serve(PromoRig rig, string catalogue) => rig.Server.Set(Conf, Answer.Text(catalogue));

    private static bool Fetched(PromoRig rig) => rig.Promo.FetchDone;

    private static bool Logged(PromoRig rig, string part) => rig.Log.Lines.Any(l => l.Text.Contains(part, StringComparison.Ordinal));

    private static void Nothing(PromoRig rig)
    {
        Assert.False(rig.Promo.ShowSwitch);
        Assert.Empty(rig.Promo.Icons);
        Assert.Empty(rig.Promo.Portraits);
        Assert.False(rig.Promo.IsShowAd());
    }

    /// <summary>
    /// The fixed seed gives the same bytes in each run, so a failure can be repeated.
    /// </summary>
    private static byte[] Big(int bytes)
    {
        var b = new byte[bytes];
        new Random(3).NextBytes(b);
        return b;
    }

    /// <summary>
    /// Each entry holds two delegates that run only when its test does, so building the table
    /// touches no server. Set-ups replace single answers on top of the sample folder, and pictures
    /// they don't mention are served normally.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["malformed JSON"] = new(r => Serve(r, "{\"show\":\"true\",\"icon\":[\"icon_gift.png\" \"x\"]}"),
            r => { Nothing(r); Assert.True(Logged(r, "FetchConfig: not JSON")); }),
        ["JSON cut off in the middle"] = new(r => Serve(r, Good[..(Good.Length / 2)]),
            r => { Nothing(r); Assert.True(Logged(r, "FetchConfig: not JSON")); }),
        ["a number where a text is expected in the icon list"] = new(r => Serve(r, Catalogue("'icon_gift.png', 7, 'icon_moonhopper.png'", App("com.a"))),
            r =>
            {
                // Items are counted from 0, so the number 7 is item 1. The reading stops there:
                // icon_moonhopper.png after it is not taken, and the apps, which come after the
                // icons, are not read.
                Assert.Equal(new[] { "icon_gift.png" }, r.Promo.Icons.Select(i => i.icon));
                Assert.Empty(r.Promo.Portraits);
                Assert.True(Logged(r, "\"icon\" item 1 is not a text"));
            }),
        ["a number as the store link"] = new(r => Serve(r, Catalogue("'icon_gift.png'", App("com.a") + "," + App("com.b").Replace("\"market://details?id=com.b\"", "5") + "," + App("com.c"))),
            r =>
            {
                // com.c is well formed but follows the entry with the bad link, so it is not read
                // either; com.a, finished before, stays.
                Assert.Equal(new[] { "com.a" }, r.Promo.Portraits.Select(u => u.id));
                Assert.Equal(new[] { "com.a" }, r.Promo.Landscapes.Select(u => u.id));
            }),
        ["an object where the icon array is expected"] = new(r => Serve(r, "{\"show\":\"true\",\"icon\":{\"a\":\"b\"},\"app\":[" + App("com.a") + "]}"),
            r =>
            {
                // The switch is read before the icons, so it stays on even though the reading
                // stops at the next member.
                Assert.True(r.Promo.ShowSwitch);
                Assert.Empty(r.Promo.Icons);
                Assert.Empty(r.Promo.Portraits);
                Assert.True(Logged(r, "\"icon\" is not an array"));
            }),
        ["an object where a picture list is expected"] = new(r => Serve(r, Catalogue("'icon_gift.png'", App("com.a", portrait: "").Replace("\"portrait_pic\":[]", "\"portrait_pic\":{}"))),
            r => { Assert.Single(r.Promo.Icons); Assert.Empty(r.Promo.Portraits); }),
        ["a priority written as text"] = new(r => Serve(r, Catalogue("'icon_gift.png'", App("com.a").Replace("\"priority\":2", "\"priority\":\"2\""))),
            r => Assert.Empty(r.Promo.Portraits)),
        ["a priority beyond 32 bits"] = new(r => Serve(r, Catalogue("'icon_gift.png'", App("com.a").Replace("\"priority\":2", "\"priority\":1e12"))),
            r => Assert.Empty(r.Promo.Portraits)),
        ["very long strings"] = new(r => Serve(r, Catalogue("'" + new string('a', 100_000) + ".png'", App("com.a", extra: ",'desc':'" + new string('d', 100_000) + "'"))),
            r =>
            {
                // The icon entry is kept, but its name is far over the length limit, so no request
                // goes out for it. The app with the equally long description still loads, so
                // length alone does not stop the catalogue.
                Assert.False(r.Promo.Icons.Single().isLoaded);
                Assert.DoesNotContain(r.Server.Requests, p => p.StartsWith("/remote_config/icon/", StringComparison.Ordinal));
                Assert.True(r.Promo.Portraits.Single().IsLoaded());
                // A logged name or text must be shortened: an entry of 100,000 characters may not
                // reach the log in full.
                Assert.All(r.Log.Lines, l => Assert.True(l.Text.Length < 3000, "a log line of " + l.Text.Length + " characters"));
            }),
        ["very long arrays"] = new(r =>
            {
                // The same small picture 20,000 times, so the case strains the number of entries
                // and not the amount of data.
                Serve(r, Catalogue(string.Join(",", Enumerable.Repeat("'g.png'", 20_000)), App("com.a")));
                r.Server.Set("/remote_config/icon/g.png", Answer.Bytes(PromoRig.Png(8, 8)));
            },
            r =>
            {
                // Entries past the cap are dropped, but this is no reading error: the app after
                // the icon list is still taken, as the last check shows.
                Assert.Equal(SelfAd.MaxIcons, r.Promo.Icons.Count);
                Assert.All(r.Promo.Icons, i => Assert.True(i.isLoaded));
                // Fetched at most once an entry (later entries may find it cached already), and never beyond the cap.
                Assert.InRange(r.Server.Requests.Count(p => p == "/remote_config/icon/g.png"), 1, SelfAd.MaxIcons);
                Assert.Single(r.Promo.Portraits);
            }),
        ["a catalogue larger than the cap"] = new(r => Serve(r, Catalogue("'icon_gift.png'", App("com.a", extra: ",'desc':'" + new string('d', SelfAd.MaxCatalogueBytes) + "'"))),
            r => { Nothing(r); Assert.True(Logged(r, "more than " + SelfAd.MaxCatalogueBytes)); }),
        ["a server that answers slowly"] = new(r => r.Server.Set(Conf, new Answer(200, Encoding.UTF8.GetBytes(Good), DelaySeconds: 0.5)),
            r => Assert.True(r.Promo.IsShowAd())),
        ["a server that never answers"] = new(r =>
            {
                r.Server.Set(Conf, new Answer(Never: true));
                // The limit is a static setting of the engine. One second keeps the case short,
                // since the server holds the request open without an answer.
                Hollerun.Engine.Services.WebRequest.Timeout = TimeSpan.FromSeconds(1);
            },
            r => { Nothing(r); Assert.Contains(Conf, r.Server.Requests); Assert.True(Logged(r, "FetchConfig error: Request timeout")); }),
        ["a redirect within the server"] = new(r =>
            {
                // The location has no host, so it is resolved against the address of the request
                // and stays on the same server.
                r.Server.Set(Conf, new Answer(302, Location: "/remote_config/conf/moved.conf"));
                r.Server.Set("/remote_config/conf/moved.conf", Answer.Text(Good));
            },
            r => Assert.True(r.Promo.IsShowAd())),
        ["a redirect to a file address"] = new(r => r.Server.Set(Conf, new Answer(302, Location: "file:///etc/passwd")),
            r => Nothing(r)),
        ["a redirect loop"] = new(r => r.Server.Set(Conf, new Answer(302, Location: Conf)),
            r => Nothing(r)),
        ["a server error"] = new(r => r.Server.Set(Conf, Answer.Text("oops", 500)),
            r => { Nothing(r); Assert.True(Logged(r, "FetchConfig error: HTTP/1.1 500")); }),
        ["an empty body"] = new(r => Serve(r, ""),
            r => Nothing(r)),
        ["a picture that is not one"] = new(r =>
            {
                Serve(r, Good);
                // Replaces the sample picture at this address with an ordinary answer that holds
                // text, so the refusal has to come from the content and not from the status.
                r.Server.Set("/remote_config/icon/icon_gift.png", Answer.Text("<html>a page, not a picture</html>"));
            },
            r =>
            {
                Assert.False(r.Promo.Icons.Single().isLoaded);
                // The app's pictures come from the sample folder as usual; without a loaded icon
                // there is still no advert to show.
                Assert.False(r.Promo.IsShowAd());
                Assert.True(Logged(r, "skipped: not a PNG or JPEG picture"));
            }),
        ["an enormous picture"] = new(r =>
            {
                Serve(r, Good);
                // One pixel wider than the limit but only 4 high, so the file is small and is
                // refused for its dimensions, not for its bytes.
                r.Server.Set("/remote_config/icon/icon_gift.png", Answer.Bytes(PromoRig.Png(Utils.MaxPictureSide + 1, 4)));
            },
            r => { Assert.False(r.Promo.Icons.Single().isLoaded); Assert.True(Logged(r, "skipped: not a PNG or JPEG picture")); }),
        ["a picture body over the size cap"] = new(r =>
            {
                Serve(r, Good);
                // Exactly one byte over the cap, the smallest body that must be refused.
                r.Server.Set("/remote_config/pic/skyfisher_p1.jpg", Answer.Bytes(Big(AssetDownloader.MaxPictureBytes + 1)));
            },
            r => { Assert.False(r.Promo.Portraits.Single().IsLoaded()); Assert.True(Logged(r, "more than " + AssetDownloader.MaxPictureBytes)); }),
        ["a JPEG picture cut in half"] = new(r => ServeCutPicture(r, jpeg => jpeg[..(jpeg.Length / 2)]),
            r => NotCached(r, "the picture data ends before the last block")),
        ["a JPEG picture without its end marker"] = new(r => ServeCutPicture(r, jpeg => jpeg[..^2]),
            r => NotCached(r, "the file ends before its end-of-image marker")),
        // A progressive picture closed early decodes to a blurred picture: it is not whole either.
        ["a progressive JPEG picture closed after its third scan"] = new(r => ServeCutPicture(r, _ => CloseBeforeScan(Progressive(), 3)),
            r => NotCached(r, "the progressive picture ends before its last scan")),
        ["a progressive JPEG picture cut inside a refinement scan and closed"] = new(r => ServeCutPicture(r, _ =>
            {
                var jpeg = Progressive();
                // Takes the sixth and seventh scan starts, so the cut below lands halfway through
                // the sixth scan.
                int refinement = ScanStarts(jpeg)[5], next = ScanStarts(jpeg)[6];
                // The added FF D9 is the JPEG end-of-image marker. With it in place the file looks
                // closed, so the missing blocks must be noticed while the scan is decoded.
                return [.. jpeg[..((refinement + next) / 2)], 0xFF, 0xD9];
            }),
            r => NotCached(r, "the picture data ends before the last block")),
        ["names that would change the address"] = new(r => Serve(r, Catalogue(
                "'../../../outside.png','a/b.png','a\\\\b.png','..','.','a?.png','a#b.png','a\\u0001.png','a..b.png','a b.png','100%.png','ü.png','.hidden','icon_gift.png'",
                App("com.a", portrait: "'../skyfisher_p1.jpg','skyfisher_p1.jpg'"))),
            r =>
            {
                // The usable names other than icon_gift.png are not in the sample folder, so the
                // server answers 404 and they stay unloaded.
                Assert.Equal(new[] { "icon_gift.png" }, r.Promo.Icons.Where(i => i.isLoaded).Select(i => i.icon));
                // Ordinary names that the server lacks are asked for, percent-encoded; the others never leave the game.
                Assert.Equal(new[] { "/remote_config/icon/a%20b.png", "/remote_config/icon/100%25.png", "/remote_config/icon/%C3%BC.png",
                        "/remote_config/icon/.hidden", "/remote_config/icon/icon_gift.png" },
                    r.Server.RawRequests.Where(p => p.StartsWith("/remote_config/icon/", StringComparison.Ordinal)));
                // A refused picture keeps its place in the list. Index 0 is the name that climbs
                // out of the folder, index 1 the sample picture.
                Assert.Equal(2, r.Promo.Portraits.Single().assets.Count);
                Assert.False(r.Promo.Portraits.Single().assets[0].isLoaded);
                Assert.True(r.Promo.Portraits.Single().assets[1].isLoaded);
                // Of the 14 icon names nine are refused, from the one with ../ up to a..b.png, and
                // five are requested. The refused portrait name is logged with another prefix and
                // does not count here.
                Assert.Equal(9, r.Log.Lines.Count(l => l.Text.StartsWith("SelfAdIconData ", StringComparison.Ordinal) && l.Text.EndsWith("skipped: " + SelfAdDefine.UnusableNameReason, StringComparison.Ordinal)));
            }),
        ["a store link that is no web or store address"] = new(r => Serve(r, Catalogue("'icon_gift.png'", App("com.a").Replace("market://details?id=com.a", "file:///etc/passwd?x=1"))),
            r =>
            {
                // The link is not judged while the catalogue is read: the advert appears as usual
                // and the refusal comes only with the click.
                r.T.PressBack();
                r.StepUntil(() => r.T.Shown("QuitAdContent"), "the quit dialog");
                r.T.Click("QuitAdImage");
                Assert.DoesNotContain(r.Phone!.Events.Written, w => w.call == "openURL");
                Assert.True(Logged(r, "Refused to open file:///etc/passwd"));
            }),
    };

    /// <summary>
    /// Serves both as the address on the server and, without its leading slash, as the path inside
    /// the sample folder.
    /// </summary>
    private const string CutPicture = "/remote_config/pic/skyfisher_p1.jpg";

    private static void ServeCutPicture(PromoRig r, Func<byte[], byte[]> cut)
    {
        Serve(r, Good);
        // The slash has to go first: Path.Combine drops its first part when the second is rooted.
        // The progressive cases ignore these bytes and supply their own picture.
        var whole = File.ReadAllBytes(Path.Combine(PromoRig.SamplePromo, CutPicture.TrimStart('/')));
        r.Server.Set(CutPicture, Answer.Bytes(cut(whole)));
    }

    /// <summary>A progressive JPEG with refinement scans (libjpeg's own progression; the engine tests' picture).</summary>
    private static byte[] Progressive() =>
        File.ReadAllBytes(Path.Combine(PromoRig.RepoRoot, "tests", "Hollerun.Engine.Tests", "Pictures", "progressive-420.jpg"));

    /// <summary>Where each scan of a JPEG begins (its start-of-scan marker).</summary>
    private static List<int> ScanStarts(byte[] jpeg)
    {
        var starts = new List<int>();
        // Starts behind the two bytes of the start-of-image marker. A plain search for FF DA works
        // within scan data, because there JPEG follows a data byte FF with 00, so compressed data
        // does not look like a new scan.
        for (int i = 2; i + 1 < jpeg.Length; i++)
            if (jpeg[i] == 0xFF && jpeg[i + 1] == 0xDA) starts.Add(i);
        return starts;
    }

    /// <summary>The picture up to the start of scan <paramref name="scan"/> (counted from 0), closed with an end marker.</summary>
    private static byte[] CloseBeforeScan(byte[] jpeg, int scan) => [.. jpeg[..ScanStarts(jpeg)[scan]], 0xFF, 0xD9];

    /// <summary>The cut picture is fetched, refused and not kept: the next run asks for it again.</summary>
    private static void NotCached(PromoRig r, string why)
    {
        // Shows that the picture really was requested, so that the empty cache below means it was
        // refused and not merely left out.
        Assert.Contains(CutPicture, r.Server.Requests);
        Assert.False(r.Promo.Portraits.Single().IsLoaded());
        // An empty path is the answer for a picture that is not cached. Server.Base already ends
        // with a slash, so the path loses its own.
        Assert.Equal("", r.Downloader.GetCachedAssetFilePath(r.Server.Base + CutPicture.TrimStart('/')));
        Assert.True(Logged(r, "skipped: a JPEG picture that is not whole: " + why));
    }

    /// <summary>
    /// Only the names go to the theory, as plain strings that a test runner can list one by one;
    /// the test looks up the delegates by name.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_hostile_answer_is_logged_and_skipped_and_the_game_keeps_running(string name)
    {
        var c = Cases[name];
        using var rig = new PromoRig();
        // The sample folder gives the normal answers and Otherwise turns any unknown path into a
        // 404. Both are set, with the case's own answers, before Launch, because the menu asks for
        // the catalogue on its own.
        rig.Server.ServeFolder(PromoRig.SamplePromo);
        rig.Server.Otherwise = new Answer(404, "no"u8.ToArray());
        c.Serve(rig);
        // Keeps answers from reaching the game until ReleaseTo. Without it, a quick local answer
        // could arrive before the checks on the waiting frames.
        var held = rig.Hold();
        rig.Launch("MainMenu", rig.HostJson());
        rig.StepUntil(() => Logged(rig, "FetchConfig url: "), "the catalogue request");

        // The frames go on while the answer is outstanding, and show nothing of it.
        rig.StepFor(1.5);
        Assert.False(Fetched(rig));
        Assert.False(rig.T.Shown("GiftIcon"));
        held.ReleaseTo(InFrameScheduler.Instance);
        rig.StepUntil(() => Fetched(rig) && rig.DownloadsDone, name);
        // A few more frames after the last download, so that the check sees a menu that has gone
        // on running with the result.
        rig.T.Step(5);

        c.Check(rig);
        // Only cache files named by MD5, and the host's own record, are in the data folder.
        foreach (var file in rig.FilesInData())
        {
            if (file == "host-events.jsonl") continue;
            // Separators are unified for Windows. A picture stored under its own name or with an
            // extension would not match 32 lower-case hex digits.
            Assert.Matches("^cache/[0-9a-f]{32}$", file.Replace('\\', '/'));
        }
    }

    [Fact]
    public void A_picture_that_never_arrives_holds_the_queue_only_until_the_request_time_limit()
    {
        // The limit is shared by the whole process, so it is saved here and put back in the
        // finally block even when a check fails; later tests then get the former value.
        var limit = Hollerun.Engine.Services.WebRequest.Timeout;
        try
        {
            Hollerun.Engine.Services.WebRequest.Timeout = TimeSpan.FromSeconds(1);
            using var rig = new PromoRig();
            rig.Server.ServeFolder(PromoRig.SamplePromo);
            rig.Server.Set(Conf, Answer.Text(Catalogue("'icon_moonhopper.png','icon_gift.png'", App("com.a"))));
            // The picture without an answer comes first in the queue. As pictures are fetched one
            // at a time, icon_gift.png can load only after this request has timed out.
            rig.Server.Set("/remote_config/icon/icon_moonhopper.png", new Answer(Never: true));
            rig.Launch("MainMenu", rig.HostJson());

            rig.StepUntil(() => rig.Promo.FetchDone && rig.DownloadsDone, "the downloads after the time limit");

            Assert.False(rig.Promo.Icons[0].isLoaded);
            Assert.True(rig.Promo.Icons[1].isLoaded);
            // One missing icon does not keep the advert back as long as another icon and the app's
            // pictures are loaded.
            Assert.True(rig.Promo.IsShowAd());
            Assert.Contains(rig.Log.Lines, l => l.Text == "DownloadAsset " + rig.Server.Base + "remote_config/icon/icon_moonhopper.png error = Request timeout");
        }
        finally
        {
            Hollerun.Engine.Services.WebRequest.Timeout = limit;
        }
    }

    [Fact]
    public void With_a_file_server_a_name_climbing_out_of_its_folder_is_never_read()
    {
        using var rig = new PromoRig();
        // The server folder lies inside the data folder, so that the file next to it is within
        // reach of a climbing name.
        var server = Path.Combine(rig.DataDir, "server");
        var conf = Path.Combine(server, "remote_config", "conf");
        Directory.CreateDirectory(conf);
        Directory.CreateDirectory(Path.Combine(server, "remote_config", "icon"));
        // A valid picture, placed exactly where ../../../secret.png leads from the icon folder: up
        // to remote_config, to server, to the data folder. If the name were followed, it would
        // load and the first check below would fail.
        File.WriteAllBytes(Path.Combine(rig.DataDir, "secret.png"), PromoRig.Png(3, 3));
        File.WriteAllBytes(Path.Combine(server, "remote_config", "icon", "ok.png"), PromoRig.Png(3, 3));
        File.WriteAllText(Path.Combine(conf, "normal.conf"), Catalogue("'../../../secret.png','ok.png'", ""));
        var address = new Uri(server + "/").AbsoluteUri;
        rig.Launch("MainMenu", rig.HostJson(server: address));

        rig.StepUntil(() => rig.Promo.FetchDone && rig.DownloadsDone, "the catalogue");

        Assert.False(rig.Promo.Icons[0].isLoaded);
        Assert.True(rig.Promo.Icons[1].isLoaded);
        // A failed download logs its address followed by "error". No such line means that the read
        // was not even tried, which isLoaded alone could not show.
        Assert.DoesNotContain(rig.Log.Lines, l => l.Text.Contains("secret.png error", StringComparison.Ordinal));
        // The time suffix is added to a file address as well, and the document is still found,
        // since ok.png from it has loaded.
        Assert.Contains(rig.Log.Lines, l => l.Text.StartsWith("FetchConfig url: " + address + "remote_config/conf/normal.conf?r=", StringComparison.Ordinal));
    }
}
