using System.Text.Json;

namespace Hollerun.EndToEnd.Tests;

/// <summary>The rating prompt in the executable, under the simulated phone host.</summary>
public sealed class RatingTests
{
    private const string StoreLink = "market://details?id=com.hollerun.game";

    [Fact]
    public async Task The_fifth_game_over_asks_for_a_rating_and_four_stars_open_the_store_page()
    {
        using var app = new AppProcess();
        File.WriteAllText(app.PathInData("preferences.json"),
            JsonSerializer.Serialize(new Dictionary<string, string> { ["DataGameUserSave"] = "{\"BestScore\":0,\"isFirstTime\":false}" }));
        // A phone with no ads: the prompt is the only thing over the game-over panel.
        File.WriteAllText(app.PathInData("host.json"), "{\"params\": {}}");
        // With the talk key held the runner runs off the course; with seed 3 each round ends about 4 s after it starts
        // (across the starting platform and off its end: the first game over near frame 280, then 240 frames after
        // each retry). Retry after each of the first four; the fifth (play count 5: the menu's play and four retries)
        // brings the prompt.
        File.WriteAllLines(app.PathInData("rounds.txt"),
        [
            "30 click PlayButton",
            "60 key Space down",
            "320 click RetryButton",
            "580 click RetryButton",
            "840 click RetryButton",
            "1100 click RetryButton",
            "1380 click Star4",
            "1440 quit",
        ]);
        var log = app.PathInData("run.log");

        var run = await app.RunAsync(["--headless", "--host", app.PathInData("host.json"), "--mic", "keyboard", "--seed", "3",
            "--input", app.PathInData("rounds.txt"), "--frames", "3000", "--log", log], TimeSpan.FromSeconds(120));

        Assert.True(run.ExitCode == 0 && !run.TimedOut, run.Describe());
        var summary = run.Summary();
        Assert.Equal(1439, summary.GetProperty("frames").GetInt32());
        var lines = File.ReadAllLines(log);
        Assert.DoesNotContain(lines, l => l.Contains("nothing to click", StringComparison.Ordinal));
        for (int round = 1; round <= 4; round++)
            Assert.Contains("I RateController IsShowRate show = False, winTimes = " + round, lines);
        int prompt = Array.IndexOf(lines, "I RateController IsShowRate show = True, winTimes = 5");
        Assert.True(prompt >= 0, "no prompt at the fifth game over");
        int shown = Array.FindIndex(lines, l => l.StartsWith("I UIDialog OnShow UITipRate", StringComparison.Ordinal));
        int tapped = Array.IndexOf(lines, "I input: click Star4");
        int rated = Array.IndexOf(lines, "I RateController Rate star = 4");
        Assert.True(prompt < shown && shown < tapped && tapped < rated, "prompt " + prompt + ", shown " + shown + ", tap " + tapped + ", rated " + rated);

        var opened = new List<string>();
        foreach (var line in File.ReadLines(app.PathInData("host-events.jsonl")))
        {
            using var doc = JsonDocument.Parse(line);
            if (doc.RootElement.GetProperty("call").GetString() == "openURL") opened.Add(doc.RootElement.GetProperty("args")[0].GetString()!);
        }
        Assert.Equal([StoreLink], opened);

        var prefs = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(app.PathInData("preferences.json")))!;
        var stats = JsonDocument.Parse(prefs["DataStatistics"]).RootElement;
        Assert.True(stats.GetProperty("isRated").GetBoolean(), prefs["DataStatistics"]);
        Assert.Equal(5, stats.GetProperty("playtimes").GetInt32());
        Assert.Equal(5, stats.GetProperty("wintimes").GetInt32());
    }
}
