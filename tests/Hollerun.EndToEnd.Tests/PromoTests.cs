/*
 * Runs the game in a window against promotion settings and checks what it downloads, caches, shows
 * and opens. Each test first writes preferences.json, host.json and a script of frame-numbered
 * input into the AppProcess data folder, then awaits RunAsync and reads the files the run left
 * there. The first test launches twice on one data folder, so its second half depends on the cache
 * and event file from the first. The second test fills the cache itself with one generated
 * two-colour picture and judges the screenshot by counting pixels.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Hollerun.EndToEnd.Tests;

/// <summary>The executable against the sample configuration server, served on the loopback address.</summary>
public sealed class PromoTests
{
    /// <summary>
    /// Limit for a single launch, not for the whole test; a run that passes it is reported through
    /// TimedOut, which the assertions reject together with a non-zero exit code.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

    /// <summary>
    /// The referrer's own '=', '&amp;' and ',' must arrive percent-encoded (%3D, %26, %2C),
    /// otherwise the store would read utm_campaign as a separate parameter of the link. Decoded, a
    /// match reads like utm_source=com.hollerun.game&amp;utm_campaign=some_picture.jpg,quit. Both
    /// ends are anchored, so extra text fails too.
    /// </summary>
    private static readonly Regex QuitClick = new(
        "^market://details\\?id=com\\.hollerun\\.(moonhopper|skyfisher|pixelgarden)&referrer=utm_source%3Dcom\\.hollerun\\.game%26utm_campaign%3D[a-z0-9_]+\\.jpg%2Cquit$");

    /// <summary>
    /// A cached picture's file name is the MD5 of its full address in UTF-8, as 32 lower-case hex
    /// digits without an extension; upper-case digits would not match the names on disk.
    /// </summary>
    private static string Md5(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(s)));

    /// <summary>
    /// Each line of the event file is a JSON object of its own; those whose call is openURL give
    /// their first argument, in the order they were written. Events of earlier launches on the same
    /// data folder are included.
    /// </summary>
    private static List<string> OpenedUrls(AppProcess app) => File.ReadLines(app.PathInData("host-events.jsonl"))
        .Select(l => JsonDocument.Parse(l).RootElement)
        .Where(e => e.GetProperty("call").GetString() == "openURL")
        .Select(e => e.GetProperty("args")[0].GetString()!)
        .ToList();

    [Fact]
    public async Task The_sample_server_fills_the_cache_and_escape_opens_the_promotion_quit_dialog_whose_picture_opens_the_store()
    {
        // Real time in a window, so the downloads have the same seconds as a player would give them.
        WindowTests.RequireDisplay();
        // The two steps up drop normal.conf and then conf, which leaves the remote_config folder.
        var remoteConfig = Path.GetDirectoryName(Path.GetDirectoryName(HostTests.RepoFile("samples/promo/remote_config/conf/normal.conf")))!;
        using var server = new PromoServer();
        // The parent is served, so that request paths begin with /remote_config/, as the addresses
        // built below do.
        server.ServeFolder(Path.GetDirectoryName(remoteConfig)!);
        using var app = new AppProcess();
        // The record is JSON text stored as a string inside the outer JSON object, hence the
        // double escaping.
        File.WriteAllText(app.PathInData("preferences.json"), "{\"DataGameUserSave\":\"{\\\"BestScore\\\":120,\\\"isFirstTime\\\":false}\"}");
        // The search text includes its quotes, so only a whole value "../promo/" is swapped for
        // the server's address. If the sample's value changes, nothing is replaced and the game is
        // not pointed at this server.
        var host = File.ReadAllText(HostTests.RepoFile("samples/host/promo.json")).Replace("\"../promo/\"", "\"" + server.Base + "\"");
        File.WriteAllText(app.PathInData("host.json"), host);
        var script = app.PathInData("script.txt");

        // First launch: the catalogue, then every picture, then Escape and a click on the promotion.
        File.WriteAllLines(script, ["420 key Escape down", "422 key Escape up", "480 click QuitAdImage"]);
        // The run ends at frame 500, which leaves 20 frames after the click at 480 for the store
        // call to be recorded.
        var first = await app.RunAsync(["--frames", "500", "--mic", "none", "--host", app.PathInData("host.json"), "--input", script,
            "--log", app.PathInData("first.log"), "--screenshot", app.PathInData("quit.png")], Timeout);

        Assert.True(first.ExitCode == 0 && !first.TimedOut, first.Describe());
        var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(remoteConfig, "conf", "normal.conf"))).RootElement;
        // Catalogue entries are comma-separated and begin with the file name, so "a.jpg,1" gives
        // "a.jpg". Icons are looked for under icon/, portrait and landscape pictures under pic/.
        // The key "lanscape_pic" must be spelled as the catalogue spells it.
        var wanted = catalogue.GetProperty("icon").EnumerateArray().Select(i => server.Base + "remote_config/icon/" + i.GetString()!.Split(',')[0])
            .Concat(catalogue.GetProperty("app").EnumerateArray().SelectMany(a => a.GetProperty("portrait_pic").EnumerateArray().Concat(a.GetProperty("lanscape_pic").EnumerateArray()))
                .Select(p => server.Base + "remote_config/pic/" + p.GetString()!.Split(',')[0]))
            .ToList();
        var cached = Directory.GetFiles(app.PathInData("cache")).Select(Path.GetFileName).Order().ToList();
        // A picture listed twice has one address and so one cache file, hence Distinct. Comparing
        // the full sorted lists also catches a stray file in the cache, not just a missing one.
        Assert.Equal(wanted.Select(Md5).Distinct().Order(), cached);
        var log = File.ReadAllText(app.PathInData("first.log"));
        Assert.Contains("SelfAdQuitDialog ShowQuitDialog ", log, StringComparison.Ordinal);
        var opened = OpenedUrls(app);
        Assert.True(opened.Count == 1 && QuitClick.IsMatch(opened[0]), string.Join("\n", opened) + "\n" + first.Describe());
        Assert.True(File.Exists(app.PathInData("quit.png")));

        // Second launch: only the catalogue is asked for; the pictures come from the cache, so Escape soon after the
        // catalogue has arrived already finds a promotion.
        int before = server.Requests.Count;
        File.WriteAllLines(script, ["200 key Escape down", "202 key Escape up", "230 click QuitAdImage"]);
        var second = await app.RunAsync(["--frames", "250", "--mic", "none", "--host", app.PathInData("host.json"), "--input", script,
            "--log", app.PathInData("second.log")], Timeout);

        Assert.True(second.ExitCode == 0 && !second.TimedOut, second.Describe());
        // An exact list: one picture fetched again would add an entry and fail here.
        Assert.Equal(["/remote_config/conf/normal.conf"], server.Requests.Skip(before));
        opened = OpenedUrls(app);
        // The event file still holds the first launch's link at index 0, so the new one is at
        // index 1.
        Assert.True(opened.Count == 2 && QuitClick.IsMatch(opened[1]), string.Join("\n", opened) + "\n" + second.Describe());
    }
}

/// <summary>A promotion picture of the largest size allowed, shown in a window.</summary>
public sealed class LargePromotionPictureTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

    /// <summary>A 2048 × 2048 picture, red above its middle row and blue below.</summary>
    private static byte[] TwoBands()
    {
        const int side = 2048;
        // Four bytes a pixel: 2048 × 2048 × 4 = 16,777,216 bytes.
        var px = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                // Rows follow each other without padding; x = 1, y = 1 starts at (2048 + 1) × 4 =
                // 8196.
                int i = (y * side + x) * 4;
                bool top = y < side / 2;
                // 230 and 20 each lie 30 away from the limits of 200 and 50 used on the
                // screenshot, so slight changes from scaling still count as the band's colour.
                px[i] = top ? (byte)230 : (byte)20;
                px[i + 1] = 20;
                px[i + 2] = top ? (byte)20 : (byte)230;
                px[i + 3] = 255;
            }
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(px, side, side, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    private static string Md5(string s) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(s)));

    [Fact]
    public async Task A_promotion_picture_of_2048_pixels_a_side_goes_up_over_frames_and_is_shown_whole()
    {
        WindowTests.RequireDisplay();
        using var app = new AppProcess();
        // The configuration server is a folder; the cache is filled as a first launch would have filled it.
        var tree = app.PathInData("server");
        foreach (var d in new[] { "conf", "icon", "pic" }) Directory.CreateDirectory(Path.Combine(tree, "remote_config", d));
        var picture = TwoBands();
        var base_ = "file://" + tree + "/";
        Directory.CreateDirectory(app.PathInData("cache"));
        // Stores the same bytes twice: under the plain name where the server folder offers it, and
        // under the hash of its address where the cache is searched.
        void Put(string kind, string name)
        {
            File.WriteAllBytes(Path.Combine(tree, "remote_config", kind, name), picture);
            File.WriteAllBytes(Path.Combine(app.PathInData("cache"), Md5(base_ + "remote_config/" + kind + "/" + name)), picture);
        }
        Put("icon", "icon0.png");
        Put("pic", "wide.png");
        Put("pic", "tall.png");
        // The names listed here must be those given to Put. The portrait and the landscape entry
        // hold the same picture, so the bands can be expected whichever one is shown.
        File.WriteAllText(Path.Combine(tree, "remote_config", "conf", "normal.conf"),
            "{\"show\":\"true\",\"icon\":[\"icon0.png,1,com.example.app0\"],\"app\":[{\"id\":\"com.example.app0\",\"title\":\"App\",\"desc\":\"An app.\"," +
            "\"url\":\"market://details?id=com.example.app0\",\"priority\":1,\"portrait_pic\":[\"tall.png,1\"],\"lanscape_pic\":[\"wide.png,1\"]}]}");
        // The @ only lets the C# keyword serve as a name; the member is written as "params".
        File.WriteAllText(app.PathInData("host.json"), JsonSerializer.Serialize(new
        {
            @params = new Dictionary<string, string>
            {
                ["ad_provider"] = "own=1", ["ad_opts"] = "banner_on=0;full_on=1;video_on=0;rewardedvideo_on=0",
                ["full_opts_extra"] = "times=1;full_seq=f;video_cap=0;video_menu=0;delay=0", ["full_opts"] = "own_f=100", ["own_opts"] = "conf=normal.conf",
            },
            config_server = tree + "/",
        }));
        File.WriteAllText(app.PathInData("preferences.json"), "{\"DataGameUserSave\":\"{\\\"BestScore\\\":120,\\\"isFirstTime\\\":false}\"}");
        // A round and back home first: the menu built again finds the catalogue's gift icon.
        File.WriteAllLines(app.PathInData("script.txt"), ["300 click PlayButton", "330 click PauseButton", "350 click HomeButton", "420 click GiftIcon"]);

        // The gift icon is clicked at frame 420 and the run ends at 520, so the upload has 100
        // frames to finish before the picture is judged.
        var run = await app.RunAsync(["--frames", "520", "--mic", "none", "--host", app.PathInData("host.json"), "--input", app.PathInData("script.txt"),
            "--log", app.PathInData("log.txt"), "--screenshot", app.PathInData("promo.png")], Timeout);

        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        Assert.Contains("SelfAdInterstitial ShowAdInterstitial", File.ReadAllText(app.PathInData("log.txt")), StringComparison.Ordinal);
        // Both bands are on the screen, each in one piece: every strip went up where it belongs.
        var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(app.PathInData("promo.png")), StbImageSharp.ColorComponents.RedGreenBlue);
        // The extremes start the wrong way round, so the first matching pixel sets both the top
        // and the bottom row.
        int redTop = int.MaxValue, redBottom = -1, blueTop = int.MaxValue, blueBottom = -1, red = 0, blue = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                int i = (y * img.Width + x) * 3;
                int r = img.Data[i], g = img.Data[i + 1], b = img.Data[i + 2];
                if (r > 200 && g < 50 && b < 50) { red++; redTop = Math.Min(redTop, y); redBottom = Math.Max(redBottom, y); }
                if (b > 200 && g < 50 && r < 50) { blue++; blueTop = Math.Min(blueTop, y); blueBottom = Math.Max(blueBottom, y); }
            }
        // Must come before the row checks: on a blank picture redBottom is still -1 and blueTop
        // int.MaxValue, so the order check below would pass with no band on the screen.
        Assert.True(red > 20000 && blue > 20000, $"red {red}, blue {blue} pixels");
        Assert.True(redBottom < blueTop, $"red rows {redTop}-{redBottom}, blue rows {blueTop}-{blueBottom}");
        // Filled bands: no strip missing from either.
        Assert.InRange(red / (double)(redBottom - redTop + 1), 100, img.Width);
        // The quotient is the mean number of matching pixels per row of the band: 120,000 over 300
        // rows gives 400. A missing strip inside the band leaves the row span alone and lowers the
        // mean.
        Assert.InRange(blue / (double)(blueBottom - blueTop + 1), 100, img.Width);
    }
}
