using System.Text.Json;
using System.Text.RegularExpressions;

namespace Hollerun.EndToEnd.Tests;

/// <summary>
/// Headless runs with the cross-promotion repeat exactly: the catalogue and its pictures arrive in the same frame
/// whatever the machine's speed, so the same seed, files and script give the same run.
/// </summary>
public sealed class HeadlessPromoTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);

    /// <summary>Summary fields that measure the machine rather than the game.</summary>
    private static readonly HashSet<string> MachineFigures = new(StringComparer.Ordinal)
    {
        "update_ms_mean", "update_ms_max", "update_ms_max_after_start", "allocated_bytes_per_frame_after_start", "gc_after_start",
    };

    private static readonly Regex RequestTime = new(@"\?r=\d+");

    private sealed record Run(AppResult Result, Dictionary<string, string> Summary, List<string> Log, List<string> Calls);

    /// <summary>
    /// One run from a fresh data folder: the menu waits for the promotion, a click on the gift icon opens its
    /// interstitial, a click on the picture opens the store page. <paramref name="slower"/> runs the game with every
    /// method compiled fully before its first call, so its frames take other times than the first run's.
    /// </summary>
    private static async Task<Run> Play(string hostFile, bool slower)
    {
        using var app = new AppProcess();
        if (slower) app.Environment["DOTNET_TieredCompilation"] = "0";
        File.WriteAllText(app.PathInData("preferences.json"), "{\"DataGameUserSave\":\"{\\\"BestScore\\\":120,\\\"isFirstTime\\\":false}\"}");
        var script = app.PathInData("script.txt");
        File.WriteAllLines(script, ["300 click GiftIcon", "360 click AdImage"]);
        var result = await app.RunAsync(["--headless", "--frames", "420", "--seed", "5", "--mic", "none", "--host", hostFile,
            "--input", script, "--log", app.PathInData("log.txt")], Timeout);
        Assert.True(result.ExitCode == 0 && !result.TimedOut, result.Describe());
        var summary = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in result.Summary().EnumerateObject())
            if (!MachineFigures.Contains(p.Name)) summary[p.Name] = p.Value.GetRawText();
        // Where the run kept its files, and the request time the catalogue address carries, are the run's own.
        var log = File.ReadLines(app.PathInData("log.txt")).Select(l => RequestTime.Replace(l.Replace(app.DataDir, "DATA", StringComparison.Ordinal), "?r=T")).ToList();
        var calls = File.ReadLines(app.PathInData("host-events.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Select(e => e.GetProperty("call").GetString() + " " + e.GetProperty("args").GetRawText())
            .ToList();
        return new Run(result, summary, log, calls);
    }

    [Theory]
    [InlineData("the sample server folder")]
    [InlineData("the sample server over http")]
    public async Task Two_headless_runs_with_the_same_seed_and_script_show_the_promotion_in_the_same_frames(string server)
    {
        using var http = new PromoServer();
        using var folder = new AppProcess();
        var hostFile = HostTests.RepoFile("samples/host/promo.json");
        if (server.EndsWith("http", StringComparison.Ordinal))
        {
            http.ServeFolder(Path.GetDirectoryName(HostTests.RepoFile("samples/promo/remote_config/conf/normal.conf"))! + "/../..");
            hostFile = folder.PathInData("promo-http.json");
            File.WriteAllText(hostFile, File.ReadAllText(HostTests.RepoFile("samples/host/promo.json")).Replace("\"../promo/\"", "\"" + http.Base + "\"", StringComparison.Ordinal));
        }

        var first = await Play(hostFile, slower: false);
        var second = await Play(hostFile, slower: true);

        // The promotion showed: the gift icon's app in the interstitial, its picture's store link opened.
        Assert.Contains(first.Log, l => l.Contains("SelfAdInterstitial ShowAdInterstitial ", StringComparison.Ordinal));
        Assert.Contains(first.Calls, c => c.StartsWith("openURL [\"market://details?id=com.hollerun.", StringComparison.Ordinal) && c.Contains("%2Cicon_", StringComparison.Ordinal));
        // And the second run did the same, frame for frame.
        Assert.Equal(first.Summary, second.Summary);
        Assert.Equal(first.Calls, second.Calls);
        Assert.Equal(first.Log, second.Log);
    }
}
