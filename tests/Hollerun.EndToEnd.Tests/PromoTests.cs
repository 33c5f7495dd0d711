using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Hollerun.Tests.Promo;

namespace Hollerun.EndToEnd.Tests;

/// <summary>The executable against the sample configuration server, served on the loopback address.</summary>
public sealed class PromoTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

    private static readonly Regex QuitClick = new(
        "^market://details\\?id=com\\.hollerun\\.(moonhopper|skyfisher|pixelgarden)&referrer=utm_source%3Dcom\\.hollerun\\.game%26utm_campaign%3D[a-z0-9_]+\\.jpg%2Cquit$");

    private static string Md5(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(s)));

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
        var remoteConfig = Path.GetDirectoryName(Path.GetDirectoryName(HostTests.RepoFile("samples/promo/remote_config/conf/normal.conf")))!;
        using var server = new PromoServer();
        server.ServeFolder(Path.GetDirectoryName(remoteConfig)!);
        using var app = new AppProcess();
        File.WriteAllText(app.PathInData("preferences.json"), "{\"DataGameUserSave\":\"{\\\"BestScore\\\":120,\\\"isFirstTime\\\":false}\"}");
        var host = File.ReadAllText(HostTests.RepoFile("samples/host/promo.json")).Replace("\"../promo/\"", "\"" + server.Base + "\"");
        File.WriteAllText(app.PathInData("host.json"), host);
        var script = app.PathInData("script.txt");

        // First launch: the catalogue, then every picture, then Escape and a click on the promotion.
        File.WriteAllLines(script, ["420 key Escape down", "422 key Escape up", "480 click QuitAdImage"]);
        var first = await app.RunAsync(["--frames", "500", "--mic", "none", "--host", app.PathInData("host.json"), "--input", script,
            "--log", app.PathInData("first.log"), "--screenshot", app.PathInData("quit.png")], Timeout);

        Assert.True(first.ExitCode == 0 && !first.TimedOut, first.Describe());
        var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(remoteConfig, "conf", "normal.conf"))).RootElement;
        var wanted = catalogue.GetProperty("icon").EnumerateArray().Select(i => server.Base + "remote_config/icon/" + i.GetString()!.Split(',')[0])
            .Concat(catalogue.GetProperty("app").EnumerateArray().SelectMany(a => a.GetProperty("portrait_pic").EnumerateArray().Concat(a.GetProperty("lanscape_pic").EnumerateArray()))
                .Select(p => server.Base + "remote_config/pic/" + p.GetString()!.Split(',')[0]))
            .ToList();
        var cached = Directory.GetFiles(app.PathInData("cache")).Select(Path.GetFileName).Order().ToList();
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
        Assert.Equal(["/remote_config/conf/normal.conf"], server.Requests.Skip(before));
        opened = OpenedUrls(app);
        Assert.True(opened.Count == 2 && QuitClick.IsMatch(opened[1]), string.Join("\n", opened) + "\n" + second.Describe());
    }
}
